using System.Numerics;

namespace Tarmac.Engine.Physics;

/// <summary>
/// The physics world of one scene. Placeholder until the simulation lands: it tracks bodies and colliders
/// and steps nothing.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly HashSet<Collider> _colliders = new();
    private readonly HashSet<RigidBody> _bodies = new();

    public PhysicsWorld(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    /// <summary>Gravity, m/s².</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    public void Add(Collider c) => _colliders.Add(c);

    public void Remove(Collider c) => _colliders.Remove(c);

    public void Add(RigidBody b) => _bodies.Add(b);

    public void Remove(RigidBody b) => _bodies.Remove(b);

    /// <summary>Advances the world by <paramref name="dt"/> seconds and sends trigger and collision notifications.</summary>
    public void Step(float dt)
    {
    }

    /// <summary>Casts a ray; true with the nearest hit within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, bool hitTriggers = false)
    {
        hit = default;
        return false;
    }

    public void Dispose()
    {
        _colliders.Clear();
        _bodies.Clear();
    }
}
