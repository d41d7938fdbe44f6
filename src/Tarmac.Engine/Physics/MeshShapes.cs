using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Tarmac.Engine.Render;

namespace Tarmac.Engine.Physics;

/// <summary>
/// Collision shapes for a render mesh description: a box becomes one box shape; every other kind a static
/// triangle mesh in the object's own axes (scaled, offset by the collider's centre).
/// </summary>
internal static class MeshShapes
{
    public static RigidBodyShape[] Build(Mesh mesh, Vector3 scale, Vector3 center)
    {
        if (mesh.Kind == MeshKind.Box)
        {
            Vector3 size = Vector3.Max(scale, new Vector3(0.01f));
            var box = new BoxShape(PhysicsWorld.ToJ(size));
            return new RigidBodyShape[] { center.LengthSquared() > 1e-12f ? new TransformedShape(box, PhysicsWorld.ToJ(center)) : box };
        }

        Triangles(mesh, out Vector3[] verts, out int[] tris);
        if (tris.Length < 3)
        {
            return Array.Empty<RigidBodyShape>();
        }

        var jv = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            jv[i] = PhysicsWorld.ToJ((verts[i] * scale) + center);
        }

        var tm = new TriangleMesh(jv, tris, true);
        var list = new List<RigidBodyShape>();
        foreach (TriangleShape t in TriangleShape.CreateAllShapes(tm))
        {
            list.Add(t);
        }

        return list.ToArray();
    }

    /// <summary>Vertices and triangle indices of a mesh description in its own units: the drawn triangles.</summary>
    public static void Triangles(Mesh mesh, out Vector3[] verts, out int[] tris)
    {
        MeshGeometry g = MeshGeometry.Build(mesh);
        verts = g.Positions;
        tris = g.Indices;
    }
}
