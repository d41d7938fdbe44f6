/*
 * Answers ray casts from the Jitter2 broad-phase tree, mapping the shape that was hit back to its
 * collider through _byShape, with RayFilter choosing which shapes count.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarmac.Engine.Physics;

// Queries: ray casts against the world.
public sealed partial class PhysicsWorld
{
    // ---------------------------------------------------------------- queries

    /// <summary>Casts a ray; true with the nearest hit within <paramref name="maxDistance"/>. Triggers are skipped unless asked; <paramref name="ignore"/> skips one body (a car's own wheels' rays).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, bool hitTriggers = false, RigidBody? ignore = null)
    {
        hit = default;
        if (_disposed || maxDistance <= 0f || float.IsNaN(maxDistance))
        {
            return false;
        }

        float len = direction.Length();
        if (len < 1e-6f || float.IsNaN(len))
        {
            return false;
        }

        // Builds queued components first, so a collider enabled since the last step can already be
        // hit.
        Flush();
        // With a unit direction, lambda is a distance: (0, 0, 5) becomes (0, 0, 1), and a hit 3
        // units away gives lambda 3.
        Vector3 dir = direction / len;
        // Passed through fields because _rayFilter is one delegate created in the constructor,
        // which spares a closure per cast. An ignored body that is not built has a null Native,
        // and then nothing is ignored.
        _rayHitTriggers = hitTriggers;
        _rayIgnore = ignore?.Native;
        bool found = _world.DynamicTree.RayCast(ToJ(origin), ToJ(dir), maxDistance, _rayFilter, null, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
        _rayIgnore = null;
        if (!found || proxy is not RigidBodyShape shape || !_byShape.TryGetValue(shape, out ColliderEntry? e))
        {
            return false;
        }

        hit = new RayHit(e.Collider, origin + (dir * lambda), ToV(normal), lambda);
        return true;
    }

    private bool RayFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !_byShape.TryGetValue(s, out ColliderEntry? e))
        {
            return false;
        }

        return (_rayHitTriggers || !e.IsTrigger) && (_rayIgnore == null || s.RigidBody != _rayIgnore);
    }
}
