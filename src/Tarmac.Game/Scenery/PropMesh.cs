using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Render;

namespace Tarmac.Game.Scenery;

/// <summary>A rectangle of texture space: (U0, V0) at a face's bottom-left, (U1, V1) at its top-right.</summary>
internal readonly record struct UvRect(float U0, float V0, float U1, float V1)
{
    /// <summary>The point at (<paramref name="fx"/>, <paramref name="fy"/>) of the rectangle, 0 … 1 each, fy up.</summary>
    public Vector2 At(float fx, float fy) => new(U0 + ((U1 - U0) * fx), V0 + ((V1 - V0) * fy));
}

/// <summary>
/// Collects the triangles of one prop model in world units, with hard-edged faces, smooth lathes and
/// extruded profiles, then hands it over as one custom <see cref="Mesh"/>. Every triangle is wound to
/// face the way its normals point, so callers give corners in any order round a face.
/// </summary>
internal sealed class PropMesh
{
    private readonly List<Vector3> _p = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _t = new();

    public int VertexCount => _p.Count;

    private int V(Vector3 p, Vector3 n, Vector2 uv)
    {
        _p.Add(p);
        _n.Add(n);
        _uv.Add(uv);
        return _p.Count - 1;
    }

    private void Tri(int a, int b, int c)
    {
        Vector3 face = Vector3.Cross(_p[b] - _p[a], _p[c] - _p[a]);
        if (face.LengthSquared() < 1e-14f)
        {
            return;
        }

        bool front = Vector3.Dot(face, _n[a] + _n[b] + _n[c]) >= 0f;
        _t.Add(a);
        _t.Add(front ? b : c);
        _t.Add(front ? c : b);
    }

    /// <summary>A flat quad a-b-c-d (a loop round the face) with normal <paramref name="n"/>; uv from the corners.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
    {
        n = MathUtil.Normalize(n);
        int ia = V(a, n, ua), ib = V(b, n, ub), ic = V(c, n, uc), id = V(d, n, ud);
        Tri(ia, ib, ic);
        Tri(ia, ic, id);
    }

    /// <summary>A flat quad whose corners a (bottom-left), b (bottom-right), c (top-right), d (top-left) take <paramref name="r"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, UvRect r)
    {
        Vector3 n = Vector3.Cross(b - a, d - a);
        // Seen from the front in the left-handed frame, right × up points away from the viewer.
        Quad(a, b, c, d, -n, r.At(0, 0), r.At(1, 0), r.At(1, 1), r.At(0, 1));
    }

    /// <summary>
    /// An axis-aligned box from <paramref name="min"/> to <paramref name="max"/>; sides take
    /// <paramref name="side"/>, top and bottom <paramref name="top"/>. With <paramref name="bottom"/> false the
    /// underside is left out (boxes standing on something).
    /// </summary>
    public void Box(Vector3 min, Vector3 max, UvRect side, UvRect top, bool bottom = false)
    {
        Vector3 a = min, g = max;
        Vector3 p000 = new(a.X, a.Y, a.Z), p100 = new(g.X, a.Y, a.Z), p010 = new(a.X, g.Y, a.Z), p110 = new(g.X, g.Y, a.Z);
        Vector3 p001 = new(a.X, a.Y, g.Z), p101 = new(g.X, a.Y, g.Z), p011 = new(a.X, g.Y, g.Z), p111 = new(g.X, g.Y, g.Z);
        Quad(p000, p100, p110, p010, -Vector3.UnitZ, side.At(0, 0), side.At(1, 0), side.At(1, 1), side.At(0, 1));
        Quad(p101, p001, p011, p111, Vector3.UnitZ, side.At(0, 0), side.At(1, 0), side.At(1, 1), side.At(0, 1));
        Quad(p001, p000, p010, p011, -Vector3.UnitX, side.At(0, 0), side.At(1, 0), side.At(1, 1), side.At(0, 1));
        Quad(p100, p101, p111, p110, Vector3.UnitX, side.At(0, 0), side.At(1, 0), side.At(1, 1), side.At(0, 1));
        Quad(p010, p110, p111, p011, Vector3.UnitY, top.At(0, 0), top.At(1, 0), top.At(1, 1), top.At(0, 1));
        if (bottom)
        {
            Quad(p000, p001, p101, p100, -Vector3.UnitY, top.At(0, 0), top.At(0, 1), top.At(1, 1), top.At(1, 0));
        }
    }

    /// <summary>
    /// A surface of revolution about the vertical through <paramref name="centre"/>: <paramref name="profile"/>
    /// runs bottom to top as (radius, height) with the outside on its right; normals are smooth along it.
    /// Texture: round the axis across <paramref name="uv"/>, up the profile by arc length.
    /// </summary>
    public void Lathe(Vector3 centre, IReadOnlyList<Vector2> profile, int segments, UvRect uv)
    {
        int rows = profile.Count;
        var arc = new float[rows];
        for (int i = 1; i < rows; i++)
        {
            arc[i] = arc[i - 1] + Vector2.Distance(profile[i], profile[i - 1]);
        }

        float total = MathF.Max(arc[rows - 1], 1e-5f);
        int start = _p.Count;
        for (int i = 0; i < rows; i++)
        {
            Vector2 t = profile[Math.Min(i + 1, rows - 1)] - profile[Math.Max(i - 1, 0)];
            var radial = new Vector2(t.Y, -t.X); // (outward, up)
            for (int s = 0; s <= segments; s++)
            {
                float ang = s / (float)segments * MathF.Tau;
                float sx = MathF.Sin(ang), cz = MathF.Cos(ang);
                Vector3 pos = centre + new Vector3(sx * profile[i].X, profile[i].Y, cz * profile[i].X);
                Vector3 n = new(sx * radial.X, radial.Y, cz * radial.X);
                V(pos, MathUtil.Normalize(n), uv.At(s / (float)segments, arc[i] / total));
            }
        }

        int cols = segments + 1;
        for (int i = 0; i + 1 < rows; i++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = start + (i * cols) + s, b = a + 1, c = a + cols + 1, d = a + cols;
                Tri(a, b, c);
                Tri(a, c, d);
            }
        }
    }

    /// <summary>
    /// A closed loop of <paramref name="section"/> points (x across, y up) extruded along z from
    /// <paramref name="z0"/> to <paramref name="z1"/>; each section edge is its own flat strip, textured by
    /// <paramref name="stripUv"/> (edge index → rectangle; u along z, v along the edge). Ends are capped with <paramref name="capUv"/>.
    /// </summary>
    public void Extrude(IReadOnlyList<Vector2> section, float z0, float z1, Func<int, UvRect> stripUv, UvRect capUv, bool caps = true)
    {
        Vector2 centroid = Vector2.Zero;
        foreach (Vector2 q in section)
        {
            centroid += q;
        }

        centroid /= section.Count;
        for (int i = 0; i < section.Count; i++)
        {
            Vector2 a = section[i], b = section[(i + 1) % section.Count];
            Vector2 e = b - a;
            var n2 = new Vector2(e.Y, -e.X);
            if (Vector2.Dot(n2, ((a + b) / 2f) - centroid) < 0f)
            {
                n2 = -n2;
            }

            UvRect r = stripUv(i);
            Quad(new Vector3(a, z0), new Vector3(a, z1), new Vector3(b, z1), new Vector3(b, z0), new Vector3(n2, 0f),
                r.At(0, 0), r.At(1, 0), r.At(1, 1), r.At(0, 1));
        }

        if (!caps)
        {
            return;
        }

        Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (Vector2 q in section)
        {
            lo = Vector2.Min(lo, q);
            hi = Vector2.Max(hi, q);
        }

        foreach ((float z, float dir) in new[] { (z0, -1f), (z1, 1f) })
        {
            var n = new Vector3(0, 0, dir);
            int c = V(new Vector3(centroid, z), n, Fit(centroid));
            int first = _p.Count;
            foreach (Vector2 q in section)
            {
                V(new Vector3(q, z), n, Fit(q));
            }

            for (int i = 0; i < section.Count; i++)
            {
                Tri(c, first + i, first + ((i + 1) % section.Count));
            }
        }

        Vector2 Fit(Vector2 q)
        {
            Vector2 f = (q - lo) / Vector2.Max(hi - lo, new Vector2(1e-5f));
            return capUv.At(f.X, f.Y);
        }
    }

    /// <summary>A thin round tube from <paramref name="a"/> to <paramref name="b"/> (lines, loops, rails).</summary>
    public void Tube(Vector3 a, Vector3 b, float radius, int sides, UvRect uv)
    {
        Vector3 axis = b - a;
        float len = axis.Length();
        if (len < 1e-5f)
        {
            return;
        }

        axis /= len;
        Vector3 side = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        Vector3 u = Vector3.Normalize(Vector3.Cross(axis, side)), w = Vector3.Cross(axis, u);
        int start = _p.Count;
        for (int s = 0; s <= sides; s++)
        {
            float ang = s / (float)sides * MathF.Tau;
            Vector3 n = (u * MathF.Cos(ang)) + (w * MathF.Sin(ang));
            V(a + (n * radius), n, uv.At(s / (float)sides, 0));
            V(b + (n * radius), n, uv.At(s / (float)sides, 1));
        }

        for (int s = 0; s < sides; s++)
        {
            int i0 = start + (s * 2), i1 = i0 + 1, i2 = i0 + 2, i3 = i0 + 3;
            Tri(i0, i2, i3);
            Tri(i0, i3, i1);
        }
    }

    /// <summary>
    /// A smooth surface through a grid of rows (each the same length, the last point of a closed row
    /// repeating the first): normals averaged from the neighbours and turned away from <paramref name="outwardFrom"/>.
    /// </summary>
    public void Grid(IReadOnlyList<Vector3[]> rows, Func<int, int, Vector2> uv, Vector3 outwardFrom)
    {
        int nr = rows.Count, nc = rows[0].Length, start = _p.Count;
        for (int r = 0; r < nr; r++)
        {
            for (int c = 0; c < nc; c++)
            {
                Vector3 p = rows[r][c];
                Vector3 across = rows[r][Math.Min(c + 1, nc - 1)] - rows[r][Math.Max(c - 1, 0)];
                Vector3 down = rows[Math.Min(r + 1, nr - 1)][c] - rows[Math.Max(r - 1, 0)][c];
                Vector3 n = Vector3.Cross(across, down);
                if (Vector3.Dot(n, p - outwardFrom) < 0f)
                {
                    n = -n;
                }

                V(p, MathUtil.Normalize(n), uv(c, r));
            }
        }

        for (int r = 0; r + 1 < nr; r++)
        {
            for (int c = 0; c + 1 < nc; c++)
            {
                int a = start + (r * nc) + c, b = a + 1, d = a + nc, e = d + 1;
                Tri(a, b, e);
                Tri(a, e, d);
            }
        }
    }

    /// <summary>Copies <paramref name="other"/> in, scaled by <paramref name="scale"/>, turned <paramref name="yawDegrees"/> about y and moved to <paramref name="offset"/>.</summary>
    public void Append(PropMesh other, Vector3 offset, Vector3 scale, float yawDegrees)
    {
        Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        int start = _p.Count;
        for (int i = 0; i < other._p.Count; i++)
        {
            V(offset + Vector3.Transform(other._p[i] * scale, q), Vector3.Transform(MathUtil.Normalize(other._n[i] / scale), q), other._uv[i]);
        }

        foreach (int t in other._t)
        {
            _t.Add(start + t);
        }
    }

    /// <summary>Turns everything so far a quarter turn about y (z becomes x).</summary>
    public void QuarterTurn()
    {
        for (int i = 0; i < _p.Count; i++)
        {
            _p[i] = new Vector3(_p[i].Z, _p[i].Y, -_p[i].X);
            _n[i] = new Vector3(_n[i].Z, _n[i].Y, -_n[i].X);
        }
    }

    /// <summary>Adds every triangle a second time facing the other way (thin sheets seen from both sides).</summary>
    public void DoubleSided()
    {
        int count = _p.Count;
        for (int i = 0; i < count; i++)
        {
            V(_p[i], -_n[i], _uv[i]);
        }

        int tris = _t.Count;
        for (int i = 0; i < tris; i += 3)
        {
            _t.Add(_t[i] + count);
            _t.Add(_t[i + 2] + count);
            _t.Add(_t[i + 1] + count);
        }
    }

    /// <summary>
    /// The mesh. With <paramref name="unitSize"/> the model is divided by that size (and its normals kept
    /// true), so an object scaled by the same size shows it at world size: props whose scene object
    /// already carries its size as a scale keep that transform and its collider.
    /// </summary>
    public Mesh Finish(Vector3? unitSize = null, Vector3 offset = default)
    {
        var pos = new Vector3[_p.Count];
        var nor = new Vector3[_n.Count];
        Vector3 s = unitSize ?? Vector3.One;
        for (int i = 0; i < pos.Length; i++)
        {
            pos[i] = (_p[i] + offset) / s;
            nor[i] = MathUtil.Normalize(_n[i] * s);
        }

        return Mesh.Custom(pos, _t.ToArray(), _uv.ToArray(), nor);
    }
}
