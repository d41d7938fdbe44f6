using System.Numerics;

namespace Tarmac.Engine.Render;

/// <summary>
/// Builds smooth meshes by lofting: a surface through a row of cross-sections ("rings"), each a closed
/// loop of points with the same count. Normals are smooth across the surface (averaged from the grid)
/// and face away from each ring's centre; end caps are flat with their own hard-edged normals. Texture
/// coordinates run 0 … 1 round each ring (u) and along the row (v), so a skin wraps the shape once.
/// </summary>
public static class MeshLoft
{
    /// <summary>
    /// A lofted mesh through <paramref name="rings"/> (at least two, each at least three points, all the
    /// same count). With <paramref name="capStart"/> / <paramref name="capEnd"/> the first / last ring is
    /// closed by a flat fan.
    /// </summary>
    public static Mesh Build(IReadOnlyList<Vector3[]> rings, bool capStart = true, bool capEnd = true)
    {
        if (rings.Count < 2 || rings[0].Length < 3 || rings.Any(r => r.Length != rings[0].Length))
        {
            throw new ArgumentException("a loft needs two or more rings of the same point count (three or more)", nameof(rings));
        }

        int nr = rings.Count, np = rings[0].Length;
        var centres = new Vector3[nr];
        for (int i = 0; i < nr; i++)
        {
            centres[i] = Centroid(rings[i]);
        }

        var pos = new List<Vector3>(nr * (np + 1));
        var nor = new List<Vector3>(nr * (np + 1));
        var uv = new List<Vector2>(nr * (np + 1));
        var tri = new List<int>(nr * np * 6);

        // Arc length along the row (by ring centres) for v.
        var along = new float[nr];
        for (int i = 1; i < nr; i++)
        {
            along[i] = along[i - 1] + Vector3.Distance(centres[i], centres[i - 1]);
        }

        float rowLength = MathF.Max(along[nr - 1], 1e-4f);

        // Grid: np + 1 columns so u can run to 1 at the seam.
        for (int i = 0; i < nr; i++)
        {
            Vector3[] ring = rings[i];
            float perimeter = 0f;
            var arc = new float[np + 1];
            for (int j = 1; j <= np; j++)
            {
                perimeter += Vector3.Distance(ring[j % np], ring[j - 1]);
                arc[j] = perimeter;
            }

            perimeter = MathF.Max(perimeter, 1e-4f);
            Vector3 rowDir = RowDirection(centres, i);
            for (int j = 0; j <= np; j++)
            {
                int k = j % np;
                Vector3 p = ring[k];
                Vector3 around = ring[(k + 1) % np] - ring[(k + np - 1) % np];
                Vector3 lengthwise = rings[Math.Min(i + 1, nr - 1)][k] - rings[Math.Max(i - 1, 0)][k];
                Vector3 n = Vector3.Cross(around, lengthwise);
                Vector3 outward = p - centres[i];
                if (n.LengthSquared() < 1e-12f)
                {
                    n = outward.LengthSquared() > 1e-12f ? outward : rowDir;
                }

                if (Vector3.Dot(n, outward) < 0f)
                {
                    n = -n;
                }

                pos.Add(p);
                nor.Add(MathUtil.Normalize(n));
                uv.Add(new Vector2(arc[j] / perimeter, along[i] / rowLength));
            }
        }

        int cols = np + 1;
        for (int i = 0; i < nr - 1; i++)
        {
            for (int j = 0; j < np; j++)
            {
                int a = (i * cols) + j, b = a + 1, c = a + cols + 1, d = a + cols;
                AddFacing(pos, nor, tri, a, b, c);
                AddFacing(pos, nor, tri, a, c, d);
            }
        }

        if (capStart)
        {
            Cap(pos, nor, uv, tri, rings[0], centres[0], -RowDirection(centres, 0));
        }

        if (capEnd)
        {
            Cap(pos, nor, uv, tri, rings[nr - 1], centres[nr - 1], RowDirection(centres, nr - 1));
        }

        return Mesh.Custom(pos.ToArray(), tri.ToArray(), uv.ToArray(), nor.ToArray());
    }

    /// <summary>
    /// A rounded-box ring ("superellipse") of <paramref name="points"/> points in the plane z =
    /// <paramref name="z"/>: half width <paramref name="halfWidth"/>, from <paramref name="bottom"/> to
    /// <paramref name="top"/>; <paramref name="squareness"/> 2 is an ellipse, higher is boxier (4–6 reads
    /// as a car panel). <paramref name="topNarrowing"/> pulls the upper half in (0 … 1 of the width at the top).
    /// </summary>
    public static Vector3[] RoundedRing(float z, float halfWidth, float bottom, float top, int points = 28, float squareness = 5f, float topNarrowing = 0f)
    {
        var ring = new Vector3[points];
        float yc = (bottom + top) / 2f, h = MathF.Max((top - bottom) / 2f, 1e-4f);
        float e = 2f / MathF.Max(squareness, 0.5f);
        for (int i = 0; i < points; i++)
        {
            // Start at the bottom centre and run round through +x, the top, −x.
            float t = (-MathF.PI / 2f) + (i / (float)points * MathF.Tau);
            float c = MathF.Cos(t), s = MathF.Sin(t);
            float y = yc + (h * MathF.Sign(s) * MathF.Pow(MathF.Abs(s), e));
            float up = Math.Clamp((y - yc) / h, 0f, 1f);
            float x = halfWidth * (1f - (topNarrowing * up * up)) * MathF.Sign(c) * MathF.Pow(MathF.Abs(c), e);
            ring[i] = new Vector3(x, y, z);
        }

        return ring;
    }

    /// <summary>Catmull-Rom through <paramref name="keys"/>, sampled at <paramref name="x"/> (keys sorted by X).</summary>
    public static float Spline(IReadOnlyList<Vector2> keys, float x)
    {
        if (x <= keys[0].X)
        {
            return keys[0].Y;
        }

        if (x >= keys[^1].X)
        {
            return keys[^1].Y;
        }

        int i = 0;
        while (i < keys.Count - 2 && x > keys[i + 1].X)
        {
            i++;
        }

        Vector2 p0 = keys[Math.Max(i - 1, 0)], p1 = keys[i], p2 = keys[i + 1], p3 = keys[Math.Min(i + 2, keys.Count - 1)];
        float t = (x - p1.X) / MathF.Max(p2.X - p1.X, 1e-6f);
        float t2 = t * t, t3 = t2 * t;
        float m1 = (p2.Y - p0.Y) / MathF.Max(p2.X - p0.X, 1e-6f) * (p2.X - p1.X);
        float m2 = (p3.Y - p1.Y) / MathF.Max(p3.X - p1.X, 1e-6f) * (p2.X - p1.X);
        return (((2 * t3) - (3 * t2) + 1) * p1.Y) + ((t3 - (2 * t2) + t) * m1) + (((-2 * t3) + (3 * t2)) * p2.Y) + ((t3 - t2) * m2);
    }

    private static Vector3 Centroid(Vector3[] ring)
    {
        Vector3 sum = Vector3.Zero;
        foreach (Vector3 p in ring)
        {
            sum += p;
        }

        return sum / ring.Length;
    }

    private static Vector3 RowDirection(Vector3[] centres, int i)
    {
        Vector3 d = centres[Math.Min(i + 1, centres.Length - 1)] - centres[Math.Max(i - 1, 0)];
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    // Front faces are the side that cross(b − a, c − a) points to; keep each triangle facing the way its
    // smooth vertex normals point.
    private static void AddFacing(List<Vector3> pos, List<Vector3> nor, List<int> tri, int a, int b, int c)
    {
        Vector3 face = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
        if (face.LengthSquared() < 1e-14f)
        {
            return; // degenerate (a ring shrunk to a point)
        }

        Vector3 n = nor[a] + nor[b] + nor[c];
        if (Vector3.Dot(face, n) >= 0f)
        {
            tri.Add(a);
            tri.Add(b);
            tri.Add(c);
        }
        else
        {
            tri.Add(a);
            tri.Add(c);
            tri.Add(b);
        }
    }

    private static void Cap(List<Vector3> pos, List<Vector3> nor, List<Vector2> uv, List<int> tri, Vector3[] ring, Vector3 centre, Vector3 normal)
    {
        int c = pos.Count;
        pos.Add(centre);
        nor.Add(normal);
        uv.Add(new Vector2(0.5f, 0.5f));
        int first = pos.Count;
        foreach (Vector3 p in ring)
        {
            pos.Add(p);
            nor.Add(normal);
            uv.Add(new Vector2(0.5f, 0.5f));
        }

        for (int j = 0; j < ring.Length; j++)
        {
            int a = first + j, b = first + ((j + 1) % ring.Length);
            Vector3 face = Vector3.Cross(pos[a] - pos[c], pos[b] - pos[c]);
            if (face.LengthSquared() < 1e-14f)
            {
                continue;
            }

            if (Vector3.Dot(face, normal) >= 0f)
            {
                tri.Add(c);
                tri.Add(a);
                tri.Add(b);
            }
            else
            {
                tri.Add(c);
                tri.Add(b);
                tri.Add(a);
            }
        }
    }
}
