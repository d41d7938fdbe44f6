/*
 * Builds Jitter2 shapes from a collider's dimensions, with the object's scale baked in, so a
 * changed scale needs new shapes.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarmac.Engine.Physics;

// Shapes: a collider's Jitter2 shapes at its object's scale.
public sealed partial class PhysicsWorld
{
    // ---------------------------------------------------------------- shapes

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    private static RigidBodyShape[] BuildShapes(Collider c, Vector3 scale)
    {
        switch (c)
        {
            case BoxCollider b:
            {
                Vector3 size = Abs(b.Size * scale);
                // Keeps each side at 0.01 or more: a size of (2, 0, 3) becomes (2, 0.01, 3).
                size = Vector3.Max(size, new Vector3(0.01f));
                return new[] { Offset(new BoxShape(ToJ(size)), b.Center * scale) };
            }

            case SphereCollider s:
            {
                // A sphere cannot be stretched, so the largest axis scale wins: radius 0.5 at
                // scale (1, 2, 1) gives 1.
                float r = Math.Max(0.005f, MathF.Abs(s.Radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
                return new[] { Offset(new SphereShape(r), s.Center * scale) };
            }

            case CapsuleCollider k:
            {
                float r = Math.Max(0.005f, MathF.Abs(k.Radius) * MathF.Max(scale.X, scale.Z));
                float height = MathF.Abs(k.Height) * scale.Y;
                // The height includes both round ends, so height 2 with radius 0.5 leaves a
                // straight part of 1. Height 0.8 with that radius leaves none, and a sphere is
                // built.
                float length = Math.Max(0f, height - (2f * r));
                return new[] { Offset(length > 1e-4f ? new CapsuleShape(r, length / 2f) : new SphereShape(r), k.Center * scale) };
            }

            case MeshCollider m:
                return MeshShapes.Build(m.Mesh, scale, m.Center * scale);

            default:
                // An empty result makes CreateCollider log a warning and ignore the collider.
                return Array.Empty<RigidBodyShape>();
        }
    }

    private static RigidBodyShape Offset(RigidBodyShape shape, Vector3 center) =>
        center.LengthSquared() > 1e-12f ? new TransformedShape(shape, ToJ(center)) : shape;
}
