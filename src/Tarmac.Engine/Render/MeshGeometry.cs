/*
 * Turns a Mesh description into vertex and index arrays with a bounding box. Build chooses a shape
 * by kind and lets a fresh Builder append vertices and indices, which Finish copies into arrays;
 * custom meshes are checked first and may skip the builder. The private constructor ends each of
 * these paths and works out the bounds. Positions, normals and uvs run in parallel, so one index
 * selects an entry in all three. Vertices are repeated wherever faces need different normals or
 * uvs.
 */
using System.Numerics;

namespace Tarmac.Engine.Render;

/// <summary>
/// Triangles of a <see cref="Mesh"/> description, in the engine's left-handed space: each triangle is
/// clockwise seen from its front, so cross(b − a, c − a) points out of the front face. Texture v runs
/// up (v = 0 at the bottom of a face). Hosts upload this once per mesh; colliders may read it too.
/// </summary>
public sealed class MeshGeometry
{
    /// <summary>
    /// The arrays are kept as passed, not copied, and the bounds are worked out only here. Changing
    /// Positions afterwards leaves the bounds stale. Nothing checks that the lengths agree or that
    /// indices are in range.
    /// </summary>
    private MeshGeometry(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        Positions = positions;
        Normals = normals;
        UVs = uvs;
        Indices = indices;
        if (positions.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            return;
        }

        // Starting from the first point rather than zero keeps the origin out of the box when the
        // mesh lies away from it.
        Vector3 lo = positions[0], hi = positions[0];
        foreach (Vector3 p in positions)
        {
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }

        BoundsMin = lo;
        BoundsMax = hi;
    }

    /// <summary>Geometry from arrays made elsewhere (merged meshes): one normal and uv per position, three indices per triangle.</summary>
    public static MeshGeometry FromArrays(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices) => new(positions, normals, uvs, indices);

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[] UVs { get; }

    public int[] Indices { get; }

    /// <summary>Smallest corner of the local bounding box.</summary>
    public Vector3 BoundsMin { get; }

    /// <summary>Largest corner of the local bounding box.</summary>
    public Vector3 BoundsMax { get; }

    /// <summary>Builds the triangles of <paramref name="mesh"/>. Bad custom data (indices out of range, too few points) gives an empty mesh.</summary>
    public static MeshGeometry Build(Mesh mesh)
    {
        // A kind without a case adds nothing to the builder and comes out as an empty mesh.
        var b = new Builder();
        switch (mesh.Kind)
        {
            case MeshKind.Box:
                b.Box();
                break;
            case MeshKind.Plane:
                // The corner order decides the facing: cross((0, 0, 1), (1, 0, 1)) = (0, 1, 0), so
                // this unit square faces up.
                b.Quad(new Vector3(-0.5f, 0, -0.5f), new Vector3(-0.5f, 0, 0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0, -0.5f), Vector3.UnitY);
                break;
            case MeshKind.Cylinder:
                // Fewer than three segments would enclose no volume; the upper limit bounds the
                // vertex count, at 1030 for 256 segments.
                b.Cylinder(Math.Clamp(mesh.Segments, 3, 256));
                break;
            case MeshKind.Sphere:
                b.Sphere(Math.Clamp(mesh.Segments, 4, 256));
                break;
            case MeshKind.Ramp:
                b.Ramp();
                break;
            case MeshKind.Ribbon:
                // The floor on the texture length keeps Ribbon from dividing by zero when it works
                // out v.
                b.Ribbon(mesh.Points, mesh.Width, Math.Max(0.01f, mesh.TextureLength));
                break;
            case MeshKind.Custom:
                return Custom(mesh);
        }

        return b.Finish();
    }

    private static MeshGeometry Custom(Mesh m)
    {
        Vector3[] v = m.Vertices;
        int[] t = m.Triangles;
        // This must run before anything reads through t: the flat-normal loop takes three indices
        // at a time and would run past the end on an incomplete triangle.
        if (t.Length % 3 != 0 || t.Any(i => i < 0 || i >= v.Length))
        {
            Log.Warning("custom mesh has triangle indices out of range; drawing nothing");
            return new MeshGeometry(Array.Empty<Vector3>(), Array.Empty<Vector3>(), Array.Empty<Vector2>(), Array.Empty<int>());
        }

        // A uv array of the wrong length is replaced by zeros, so the mesh still draws, with each
        // vertex at texture corner (0, 0).
        Vector2[] uv = m.UVs.Length == v.Length ? m.UVs : new Vector2[v.Length];
        // One normal per vertex means the arrays are used as they are, with vertices shared
        // between triangles. Any other count discards the given normals and computes flat ones.
        if (m.Normals.Length == v.Length)
        {
            return new MeshGeometry(v, m.Normals, uv, t);
        }

        // Flat normals: one vertex per triangle corner.
        var b = new Builder();
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], bb = v[t[i + 1]], c = v[t[i + 2]];
            // The cross product follows the winding rule of the class, so the normal points out of
            // the front face.
            Vector3 n = MathUtil.Normalize(Vector3.Cross(bb - a, c - a));
            b.Tri(a, bb, c, n, uv[t[i]], uv[t[i + 1]], uv[t[i + 2]]);
        }

        return b.Finish();
    }

    private sealed class Builder
    {
        /// <summary>
        /// These lists stay in step because only V adds to the first three; _i holds positions in
        /// them.
        /// </summary>
        private readonly List<Vector3> _p = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _i = new();

        public MeshGeometry Finish() => new(_p.ToArray(), _n.ToArray(), _uv.ToArray(), _i.ToArray());

        private int V(Vector3 p, Vector3 n, Vector2 uv)
        {
            _p.Add(p);
            _n.Add(n);
            _uv.Add(uv);
            return _p.Count - 1;
        }

        /// <summary>
        /// Adds three new vertices each time, so neighbouring triangles share none and keep hard
        /// edges. The normal is taken from the caller and not checked against the winding.
        /// </summary>
        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 n, Vector2 ua, Vector2 ub, Vector2 uc)
        {
            _i.Add(V(a, n, ua));
            _i.Add(V(b, n, ub));
            _i.Add(V(c, n, uc));
        }

        /// <summary>A quad a-b-c-d clockwise seen from the front; uv (0,0) at a, (0,1) at b, (1,1) at c.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
        {
            int ia = V(a, n, new Vector2(0, 0)), ib = V(b, n, new Vector2(0, 1)), ic = V(c, n, new Vector2(1, 1)), id = V(d, n, new Vector2(1, 0));
            // Two triangles share the diagonal a–c; the first quad in an empty builder gives 0, 1,
            // 2, 0, 2, 3.
            _i.AddRange(new[] { ia, ib, ic, ia, ic, id });
        }

        /// <summary>
        /// A unit cube centred on the origin. It uses 24 vertices rather than 8, since each corner
        /// needs a separate normal and uv for each of its three faces.
        /// </summary>
        public void Box()
        {
            const float H = 0.5f;
            // Each face: bottom-left, top-left, top-right, bottom-right seen from outside.
            Quad(new(-H, -H, -H), new(-H, H, -H), new(H, H, -H), new(H, -H, -H), -Vector3.UnitZ); // back (faces −z)
            // Seen from +z in a left-handed space, +x is on the left, so this face starts at +H
            // where the back face starts at −H.
            Quad(new(H, -H, H), new(H, H, H), new(-H, H, H), new(-H, -H, H), Vector3.UnitZ); // front
            Quad(new(-H, -H, H), new(-H, H, H), new(-H, H, -H), new(-H, -H, -H), -Vector3.UnitX); // left
            Quad(new(H, -H, -H), new(H, H, -H), new(H, H, H), new(H, -H, H), Vector3.UnitX); // right
            Quad(new(-H, H, -H), new(-H, H, H), new(H, H, H), new(H, H, -H), Vector3.UnitY); // top
            Quad(new(-H, -H, H), new(-H, -H, -H), new(H, -H, -H), new(H, -H, H), -Vector3.UnitY); // bottom
        }

        public void Ramp()
        {
            const float H = 0.5f;
            // The slope is the plane y = z, and (0, 1, −1) is perpendicular to it, pointing up and
            // back.
            Vector3 slopeN = MathUtil.Normalize(new Vector3(0, 1, -1));
            Quad(new(-H, -H, -H), new(-H, H, H), new(H, H, H), new(H, -H, -H), slopeN); // slope rises to the front
            Quad(new(H, -H, H), new(H, H, H), new(-H, H, H), new(-H, -H, H), Vector3.UnitZ); // front wall
            Quad(new(-H, -H, H), new(-H, -H, -H), new(H, -H, -H), new(H, -H, H), -Vector3.UnitY); // floor
            // Side triangles (clockwise seen from outside).
            Tri(new(-H, -H, H), new(-H, H, H), new(-H, -H, -H), -Vector3.UnitX, new(0, 0), new(0, 1), new(1, 0));
            Tri(new(H, -H, -H), new(H, H, H), new(H, -H, H), Vector3.UnitX, new(0, 0), new(1, 1), new(1, 0));
        }

        public void Cylinder(int seg)
        {
            const float R = 0.5f, H = 0.5f;
            int start = _p.Count;
            // The loop runs to seg inclusive: the last column repeats the first position but has u
            // = 1. Sharing one column would make the last quad run u backwards to 0.
            for (int s = 0; s <= seg; s++)
            {
                float a = s / (float)seg * MathF.Tau;
                var n = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                V((n * R) + new Vector3(0, -H, 0), n, new Vector2(s / (float)seg, 0));
                V((n * R) + new Vector3(0, H, 0), n, new Vector2(s / (float)seg, 1));
            }

            for (int s = 0; s < seg; s++)
            {
                // Vertices are stored as bottom and top pairs, so the next column is two further
                // on. For s = 1 with start = 0, b0, t0, b1, t1 are 2, 3, 4, 5.
                int b0 = start + (s * 2), t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
                // Around +y with angle from +z towards +x: seen from outside, b1 lies to the left of b0.
                _i.AddRange(new[] { b1, t1, t0, b1, t0, b0 });
            }

            // The caps add their own rims, because the side vertices carry horizontal normals and
            // would shade the edge as if it were round.
            Cap(seg, H, Vector3.UnitY);
            Cap(seg, -H, -Vector3.UnitY);
        }

        private void Cap(int seg, float y, Vector3 n)
        {
            int c = V(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int first = _p.Count;
            for (int s = 0; s <= seg; s++)
            {
                float a = s / (float)seg * MathF.Tau;
                float x = MathF.Sin(a) * 0.5f, z = MathF.Cos(a) * 0.5f;
                // x and z lie in −0.5 … 0.5, so adding 0.5 fits the disc exactly into the texture
                // square.
                V(new Vector3(x, y, z), n, new Vector2(0.5f + x, 0.5f + z));
            }

            for (int s = 0; s < seg; s++)
            {
                // Angles run from +z towards +x, and cross((0, 0, 1), (1, 0, 0)) points up, so
                // rising order faces up and the lower cap needs the reverse.
                if (n.Y > 0)
                {
                    _i.AddRange(new[] { c, first + s, first + s + 1 });
                }
                else
                {
                    _i.AddRange(new[] { c, first + s + 1, first + s });
                }
            }
        }

        public void Sphere(int seg)
        {
            // Half as many rings as segments gives equal angle steps both ways: 16 segments and 8
            // rings are both 22.5°. The minimum of 3 applies for 4 or 5 segments.
            int rings = Math.Max(3, seg / 2);
            int start = _p.Count;
            for (int r = 0; r <= rings; r++)
            {
                float phi = r / (float)rings * MathF.PI; // 0 top … π bottom
                for (int s = 0; s <= seg; s++)
                {
                    float a = s / (float)seg * MathF.Tau;
                    var n = new Vector3(MathF.Sin(phi) * MathF.Sin(a), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(a));
                    // On a sphere about the origin the unit direction is also the normal. Each
                    // pole is repeated for every column so that each copy has its own u, which
                    // leaves triangles of practically no area there.
                    V(n * 0.5f, n, new Vector2(s / (float)seg, 1f - (r / (float)rings)));
                }
            }

            int row = seg + 1;
            for (int r = 0; r < rings; r++)
            {
                for (int s = 0; s < seg; s++)
                {
                    // a and b are neighbours on one ring, c and d lie below them on the next. With
                    // seg = 4 a row holds 5 vertices, so r = 1, s = 2 gives 7, 8, 12, 13.
                    int a = start + (r * row) + s, b = a + 1, c = a + row, d = c + 1;
                    _i.AddRange(new[] { a, d, b, a, c, d });
                }
            }
        }

        public void Ribbon(Vector3[] pts, float width, float texLen)
        {
            // Written as !(width > 0f) so that NaN is rejected along with zero and negative
            // widths. The mesh then stays empty.
            if (pts.Length < 2 || !(width > 0f))
            {
                return;
            }

            float half = width / 2f, depth = 0.6f;
            int n = pts.Length;
            var left = new Vector3[n];
            var right = new Vector3[n];
            var v = new float[n];
            for (int i = 0; i < n; i++)
            {
                // The end points have only one segment, which serves as both previous and next, so
                // the ribbon ends square to it.
                Vector3 dPrev = i > 0 ? pts[i] - pts[i - 1] : pts[1] - pts[0];
                Vector3 dNext = i < n - 1 ? pts[i + 1] - pts[i] : dPrev;
                // Height is dropped so that the cross-section stays level on slopes and only the
                // heading counts.
                Vector3 flatPrev = MathUtil.Normalize(new Vector3(dPrev.X, 0, dPrev.Z));
                Vector3 flatNext = MathUtil.Normalize(new Vector3(dNext.X, 0, dNext.Z));
                Vector3 dir = MathUtil.Normalize(flatPrev + flatNext);
                // Reached when the two headings cancel, as in a full U-turn, or when neither
                // segment has a horizontal part.
                if (dir == Vector3.Zero)
                {
                    dir = flatNext == Vector3.Zero ? Vector3.UnitZ : flatNext;
                }

                // Points to the right of travel: heading +z gives +x.
                Vector3 side = MathUtil.Normalize(Vector3.Cross(Vector3.UnitY, dir));
                // Mitre: keep the width constant across bends, within limits.
                float cos = Math.Max(0.35f, Vector3.Dot(dir, flatNext == Vector3.Zero ? dir : flatNext));
                // At a 90° bend cos is 0.707, so each edge moves out to 1.41 times the half width.
                // The floor of 0.35 limits this to about 2.86 times, so turns sharper than about
                // 139° come out narrower instead of growing long spikes.
                left[i] = pts[i] - (side * half / cos);
                right[i] = pts[i] + (side * half / cos);
                // v grows with the distance travelled and passes 1, so the texture repeats every
                // texLen: points 5 apart with texLen 10 get 0, 0.5, 1.
                v[i] = i == 0 ? 0f : v[i - 1] + (Vector3.Distance(pts[i], pts[i - 1]) / texLen);
            }

            int topStart = _p.Count;
            for (int i = 0; i < n; i++)
            {
                Vector3 along = i < n - 1 ? pts[i + 1] - pts[i] : pts[i] - pts[i - 1];
                // Uses the real segment, height included, so the normal leans back on a climb.
                // Each point takes its outgoing segment, and the last takes its incoming one.
                Vector3 up = MathUtil.Normalize(Vector3.Cross(along, right[i] - left[i]));
                if (up.Y < 0)
                {
                    up = -up;
                }

                V(left[i], up, new Vector2(0, v[i]));
                V(right[i], up, new Vector2(1, v[i]));
            }

            for (int i = 0; i < n - 1; i++)
            {
                // Each point added a left and a right vertex, so neighbouring segments share a
                // pair and shade smoothly. The second segment of a new builder uses 2, 3, 4, 5.
                int l0 = topStart + (i * 2), r0 = l0 + 1, l1 = l0 + 2, r1 = l0 + 3;
                _i.AddRange(new[] { l0, l1, r1, l0, r1, r0 });
            }

            // Side skirts and underside, so raised roads look solid.
            var down = new Vector3(0, -depth, 0);
            for (int i = 0; i < n - 1; i++)
            {
                Vector3 sideR = MathUtil.Normalize(right[i] - left[i]);
                // Skirts and underside get separate vertices per segment, which keeps the road
                // edge hard. Their uvs restart at 0 with each quad, unlike v on the top. The
                // second skirt goes from i + 1 back to i so that it faces left.
                Quad(right[i] + down, right[i], right[i + 1], right[i + 1] + down, sideR);
                Quad(left[i + 1] + down, left[i + 1], left[i], left[i] + down, -sideR);
                Quad(left[i] + down, right[i] + down, right[i + 1] + down, left[i + 1] + down, -Vector3.UnitY);
            }
        }
    }
}
