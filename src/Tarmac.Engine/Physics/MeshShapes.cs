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

    /// <summary>Vertices and triangle indices of a mesh description in its own units.</summary>
    public static void Triangles(Mesh mesh, out Vector3[] verts, out int[] tris)
    {
        switch (mesh.Kind)
        {
            case MeshKind.Plane:
                verts = new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(-0.5f, 0, 0.5f) };
                tris = new[] { 0, 2, 1, 0, 3, 2 };
                return;

            case MeshKind.Ramp:
                // Floor at y −0.5; the slope rises from the back bottom edge (z −0.5) to the front top edge (z +0.5).
                verts = new[]
                {
                    new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(0.5f, -0.5f, -0.5f),
                    new Vector3(0.5f, -0.5f, 0.5f), new Vector3(-0.5f, -0.5f, 0.5f),
                    new Vector3(0.5f, 0.5f, 0.5f), new Vector3(-0.5f, 0.5f, 0.5f),
                };
                tris = new[]
                {
                    0, 1, 2, 0, 2, 3, // floor
                    0, 5, 4, 0, 4, 1, // slope
                    3, 2, 4, 3, 4, 5, // front wall
                    0, 3, 5, // left side
                    1, 4, 2, // right side
                };
                return;

            case MeshKind.Ribbon:
                Ribbon(mesh.Points, mesh.Width, out verts, out tris);
                return;

            case MeshKind.Custom:
                verts = mesh.Vertices;
                tris = mesh.Triangles.Length % 3 == 0 ? mesh.Triangles : mesh.Triangles[..(mesh.Triangles.Length / 3 * 3)];
                foreach (int i in tris)
                {
                    if (i < 0 || i >= verts.Length)
                    {
                        throw new ArgumentException("custom mesh index out of range");
                    }
                }

                return;

            case MeshKind.Cylinder:
                Cylinder(Math.Max(6, mesh.Segments), out verts, out tris);
                return;

            case MeshKind.Sphere:
                Sphere(Math.Max(6, mesh.Segments), out verts, out tris);
                return;

            default:
                verts = Array.Empty<Vector3>();
                tris = Array.Empty<int>();
                return;
        }
    }

    private static void Ribbon(Vector3[] points, float width, out Vector3[] verts, out int[] tris)
    {
        if (points.Length < 2)
        {
            verts = Array.Empty<Vector3>();
            tris = Array.Empty<int>();
            return;
        }

        float half = MathF.Abs(width) / 2f;
        verts = new Vector3[points.Length * 2];
        for (int i = 0; i < points.Length; i++)
        {
            Vector3 a = points[Math.Max(0, i - 1)];
            Vector3 b = points[Math.Min(points.Length - 1, i + 1)];
            Vector3 fwd = new(b.X - a.X, 0, b.Z - a.Z);
            fwd = fwd.LengthSquared() < 1e-10f ? MathUtil.Forward : Vector3.Normalize(fwd);
            Vector3 right = Vector3.Cross(MathUtil.Up, fwd);
            verts[2 * i] = points[i] - (right * half);
            verts[(2 * i) + 1] = points[i] + (right * half);
        }

        tris = new int[(points.Length - 1) * 6];
        for (int i = 0; i < points.Length - 1; i++)
        {
            int l0 = 2 * i, r0 = l0 + 1, l1 = l0 + 2, r1 = l0 + 3;
            int k = i * 6;
            tris[k] = l0;
            tris[k + 1] = l1;
            tris[k + 2] = r1;
            tris[k + 3] = l0;
            tris[k + 4] = r1;
            tris[k + 5] = r0;
        }
    }

    private static void Cylinder(int seg, out Vector3[] verts, out int[] tris)
    {
        var v = new List<Vector3> { new(0, -0.5f, 0), new(0, 0.5f, 0) };
        var t = new List<int>();
        for (int i = 0; i < seg; i++)
        {
            float a = i * MathF.Tau / seg;
            v.Add(new Vector3(0.5f * MathF.Cos(a), -0.5f, 0.5f * MathF.Sin(a)));
            v.Add(new Vector3(0.5f * MathF.Cos(a), 0.5f, 0.5f * MathF.Sin(a)));
        }

        for (int i = 0; i < seg; i++)
        {
            int b0 = 2 + (2 * i), t0 = b0 + 1, b1 = 2 + (2 * ((i + 1) % seg)), t1 = b1 + 1;
            t.AddRange(new[] { b0, b1, t1, b0, t1, t0, 0, b1, b0, 1, t0, t1 });
        }

        verts = v.ToArray();
        tris = t.ToArray();
    }

    private static void Sphere(int seg, out Vector3[] verts, out int[] tris)
    {
        int rings = Math.Max(3, seg / 2);
        var v = new List<Vector3>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int i = 0; i < seg; i++)
            {
                float a = i * MathF.Tau / seg;
                v.Add(0.5f * new Vector3(MathF.Sin(phi) * MathF.Cos(a), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(a)));
            }
        }

        var t = new List<int>();
        for (int r = 0; r < rings; r++)
        {
            for (int i = 0; i < seg; i++)
            {
                int a = (r * seg) + i, b = (r * seg) + ((i + 1) % seg), c = a + seg, d = b + seg;
                t.AddRange(new[] { a, c, b, b, c, d });
            }
        }

        verts = v.ToArray();
        tris = t.ToArray();
    }
}
