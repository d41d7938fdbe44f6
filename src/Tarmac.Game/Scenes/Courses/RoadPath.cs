using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Scenes.Courses;

/// <summary>One sample of a road's centre line: the surface point, the travel direction and the surface normal.</summary>
public readonly record struct RoadFrame(Vector3 Point, Vector3 Forward, Vector3 Up, float Distance)
{
    /// <summary>The road's right-hand direction (left-handed frame: right = up × forward).</summary>
    public Vector3 Right => Vector3.Normalize(Vector3.Cross(Up, Forward));
}

/// <summary>
/// The centre line of a course's road: a chain of smooth curves through the car poses it must serve. At
/// each pose the road runs along the car's forward axis, tilted with its pitch and roll, just under the
/// car, so a car placed there settles onto the surface.
/// </summary>
public static class RoadPath
{
    /// <summary>How far the road surface lies under a pose's position along the pose's up axis, m.</summary>
    public const float SurfaceDrop = Tarmac.Vehicle.VehicleKit.RideHeight;

    /// <summary>Distance between samples along the road, m.</summary>
    public const float SampleSpacing = 2.5f;

    /// <summary>Length of straight road laid before the first pose, m.</summary>
    public const float LeadIn = 18f;

    /// <summary>The point on the road surface under a pose.</summary>
    public static Vector3 SurfaceUnder(Pose pose)
    {
        Quaternion q = MathUtil.Euler(pose.Euler);
        return pose.Position - (Vector3.Transform(MathUtil.Up, q) * SurfaceDrop);
    }

    /// <summary>Samples the road through <paramref name="poses"/> in order, with a short straight lead-in before the first.</summary>
    public static List<RoadFrame> Sample(IReadOnlyList<Pose> poses) => Sample(poses, null);

    /// <summary>
    /// Samples the road through <paramref name="poses"/>; <paramref name="radii"/> gives the turn radius of
    /// each stretch (from pose k to k + 1), m, where a stretch is tighter than <see cref="TurnRadius"/> (inside a car park).
    /// </summary>
    public static List<RoadFrame> Sample(IReadOnlyList<Pose> poses, IReadOnlyList<float>? radii)
    {
        var frames = new List<RoadFrame>();
        if (poses.Count == 0)
        {
            return frames;
        }

        Quaternion q0 = MathUtil.Euler(poses[0].Euler);
        Vector3 f0 = Vector3.Transform(MathUtil.Forward, q0);
        Vector3 u0 = Vector3.Transform(MathUtil.Up, q0);
        Vector3 s0 = SurfaceUnder(poses[0]);
        float dist = 0f;
        int lead = (int)(LeadIn / SampleSpacing);
        for (int i = lead; i > 0; i--)
        {
            frames.Add(new RoadFrame(s0 - (f0 * (i * SampleSpacing)), f0, u0, dist));
            dist += SampleSpacing;
        }

        frames.Add(new RoadFrame(s0, f0, u0, dist));
        for (int k = 0; k + 1 < poses.Count; k++)
        {
            AppendCurve(frames, poses[k], poses[k + 1], radii != null && k < radii.Count ? radii[k] : TurnRadius, ref dist);
        }

        return frames;
    }

    /// <summary>Turn radius of the course roads in plan, m: wider than any road, so its inner edge never folds.</summary>
    public const float TurnRadius = 20f;

    private static void AppendCurve(List<RoadFrame> frames, Pose a, Pose b, float radius, ref float dist)
    {
        // In plan the road is the shortest path of arcs (of the turn radius) and a straight between the two
        // poses' headings; in height it is a smooth profile over its length between the poses' slopes.
        Quaternion qa = MathUtil.Euler(a.Euler);
        Quaternion qb = MathUtil.Euler(b.Euler);
        Vector3 pa = SurfaceUnder(a);
        Vector3 pb = SurfaceUnder(b);
        Vector3 ta = Vector3.Transform(MathUtil.Forward, qa);
        Vector3 tb = Vector3.Transform(MathUtil.Forward, qb);
        Vector3 ua = Vector3.Transform(MathUtil.Up, qa);
        Vector3 ub = Vector3.Transform(MathUtil.Up, qb);
        float slopeA = ta.Y / MathF.Max(0.05f, new Vector2(ta.X, ta.Z).Length());
        float slopeB = tb.Y / MathF.Max(0.05f, new Vector2(tb.X, tb.Z).Length());
        PlanPath plan = PlanPath.Shortest(new Vector2(pa.X, pa.Z), Flat(ta), new Vector2(pb.X, pb.Z), Flat(tb), radius);

        float length = plan.Length;
        int n = Math.Max(2, (int)MathF.Ceiling(length / SampleSpacing));
        Vector3 last = pa;
        for (int i = 1; i <= n; i++)
        {
            Vector3 p, fwd, up;
            if (i == n)
            {
                p = pb;
                fwd = tb;
                up = ub;
            }
            else
            {
                float sLen = length * i / n;
                (Vector2 xz, Vector2 dir) = plan.At(sLen);
                float u = sLen / length;
                (float y, float dyds) = Profile(pa.Y, pb.Y, slopeA, slopeB, length, u);
                p = new Vector3(xz.X, y, xz.Y);
                fwd = Vector3.Normalize(new Vector3(dir.X, dyds, dir.Y));
                up = Orthogonal(Vector3.Lerp(ua, ub, Smooth(u)), fwd);
            }

            dist += Vector3.Distance(last, p);
            last = p;
            frames.Add(new RoadFrame(p, fwd, up, dist));
        }
    }

    private static Vector2 Flat(Vector3 v)
    {
        var f = new Vector2(v.X, v.Z);
        return f.LengthSquared() < 1e-6f ? Vector2.UnitY : Vector2.Normalize(f);
    }

    /// <summary>Length over which a road's grade eases from a pose's slope to its climbing grade and back, m (at most a quarter of the stretch).</summary>
    public const float GradeEase = 14f;

    /// <summary>
    /// Height and slope at <paramref name="u"/> (0 … 1) of a road of <paramref name="length"/> between two
    /// heights and slopes: the grade eases linearly from the first slope to one steady climbing grade, holds
    /// it, and eases to the second slope, so the steepest grade is barely above the average a structure's
    /// ramp needs (a smooth cubic would peak at half as much again).
    /// </summary>
    private static (float Y, float Slope) Profile(float y0, float y1, float g0, float g1, float length, float u)
    {
        float r = MathF.Min(0.25f, GradeEase / MathF.Max(1f, length));
        float gm = (((y1 - y0) / length) - ((g0 + g1) * r / 2f)) / (1f - r);
        float s = u * length, rl = r * length;
        if (u <= r)
        {
            float g = g0 + ((gm - g0) * (s / rl));
            return (y0 + (s * (g0 + g) / 2f), g);
        }

        float yA = y0 + (rl * (g0 + gm) / 2f);
        if (u <= 1f - r)
        {
            return (yA + ((s - rl) * gm), gm);
        }

        float t = length - s; // from the far end back
        float gb = g1 + ((gm - g1) * (t / rl));
        return (y1 - (t * (g1 + gb) / 2f), gb);
    }

    /// <summary>
    /// A path in plan (x, z) from one heading to another: an arc, a straight and an arc, all arcs of one
    /// radius, turning left (+1) or right (−1); the shortest of the four such paths.
    /// </summary>
    private readonly struct PlanPath
    {
        private readonly Vector2 _c1, _c2, _t1, _h0, _u;
        private readonly int _s1, _s2;
        private readonly float _r, _arc1, _straight, _arc2;

        private PlanPath(Vector2 c1, int s1, Vector2 c2, int s2, Vector2 t1, Vector2 h0, Vector2 u, float r, float arc1, float straight, float arc2)
        {
            (_c1, _s1, _c2, _s2, _t1, _h0, _u, _r, _arc1, _straight, _arc2) = (c1, s1, c2, s2, t1, h0, u, r, arc1, straight, arc2);
        }

        public float Length => (_r * (_arc1 + _arc2)) + _straight;

        private static Vector2 Perp(Vector2 v, int s) => s > 0 ? new Vector2(-v.Y, v.X) : new Vector2(v.Y, -v.X);

        private static float Angle(Vector2 v) => MathF.Atan2(v.Y, v.X);

        private static float Sweep(Vector2 from, Vector2 to, int s)
        {
            float d = s * (Angle(to) - Angle(from));
            d %= 2f * MathF.PI;
            if (d < 0f)
            {
                d += 2f * MathF.PI;
            }

            return d < 1e-5f || d > (2f * MathF.PI) - 1e-5f ? 0f : d;
        }

        public static PlanPath Shortest(Vector2 a, Vector2 ha, Vector2 b, Vector2 hb, float r)
        {
            PlanPath best = default;
            float bestLength = float.MaxValue;
            foreach (int s1 in new[] { 1, -1 })
            {
                foreach (int s2 in new[] { 1, -1 })
                {
                    Vector2 c1 = a + (Perp(ha, s1) * r);
                    Vector2 c2 = b + (Perp(hb, s2) * r);
                    Vector2 w = c2 - c1;
                    float d = w.Length();
                    Vector2 u;
                    if (s1 == s2)
                    {
                        // One circle: the second pose lies on the first's turn, so a single arc joins them.
                        u = d < 1e-3f ? hb : w / d;
                    }
                    else
                    {
                        if (d < 2f * r)
                        {
                            continue;
                        }

                        // The straight leaves the first circle on its far side: w·n = 2r for n = perp(u, −s1).
                        float phi = MathF.Acos(2f * r / d);
                        Vector2 v = w / d;
                        u = default;
                        foreach (float sign in new[] { 1f, -1f })
                        {
                            float ang = Angle(v) + (sign * phi);
                            var n = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
                            Vector2 cand = Perp(n, s1);
                            if (MathF.Abs(Vector2.Dot(Perp(cand, -s1), n) - 1f) < 1e-3f && Vector2.Dot(cand, w) > 0f)
                            {
                                u = cand;
                            }
                        }

                        if (u == default)
                        {
                            continue;
                        }
                    }

                    Vector2 t1 = c1 + (Perp(u, -s1) * r);
                    Vector2 t2 = c2 + (Perp(u, -s2) * r);
                    float straight = Vector2.Dot(t2 - t1, u);
                    if (straight < -1e-3f)
                    {
                        continue;
                    }

                    var path = new PlanPath(c1, s1, c2, s2, t1, ha, u, r, Sweep(ha, u, s1), MathF.Max(0f, straight), Sweep(u, hb, s2));
                    if (path.Length < bestLength)
                    {
                        bestLength = path.Length;
                        best = path;
                    }
                }
            }

            return best;
        }

        /// <summary>Point and heading at <paramref name="s"/> metres along the path.</summary>
        public (Vector2 Point, Vector2 Heading) At(float s)
        {
            float l1 = _r * _arc1;
            if (s <= l1)
            {
                return OnArc(_c1, _s1, _h0, s / _r);
            }

            s -= l1;
            if (s <= _straight)
            {
                return (_t1 + (_u * s), _u);
            }

            s -= _straight;
            return OnArc(_c2, _s2, _u, MathF.Min(s / _r, _arc2));
        }

        private (Vector2, Vector2) OnArc(Vector2 c, int turn, Vector2 h0, float angle)
        {
            float a = turn * angle;
            float cos = MathF.Cos(a), sin = MathF.Sin(a);
            var h = new Vector2((h0.X * cos) - (h0.Y * sin), (h0.X * sin) + (h0.Y * cos));
            return (c + (Perp(h, -turn) * _r), h);
        }
    }

    private static float Smooth(float t) => t * t * (3f - (2f * t));

    private static Vector3 Orthogonal(Vector3 up, Vector3 fwd)
    {
        Vector3 u = up - (fwd * Vector3.Dot(up, fwd));
        return u.LengthSquared() < 1e-6f ? MathUtil.Up : Vector3.Normalize(u);
    }

    /// <summary>
    /// The height of the road surface straight below <paramref name="point"/>, searching the strip of
    /// <paramref name="halfWidth"/> either side of the centre line; null when no part of the road lies under it.
    /// </summary>
    public static float? SurfaceHeightUnder(IReadOnlyList<RoadFrame> frames, Vector3 point, float halfWidth)
    {
        float? best = null;
        for (int i = 0; i + 1 < frames.Count; i++)
        {
            RoadFrame a = frames[i];
            RoadFrame b = frames[i + 1];
            for (int side = 0; side < 2; side++)
            {
                // Two triangles of the quad between the samples.
                Vector3 la = a.Point - (a.Right * halfWidth), ra = a.Point + (a.Right * halfWidth);
                Vector3 lb = b.Point - (b.Right * halfWidth), rb = b.Point + (b.Right * halfWidth);
                (Vector3 p, Vector3 q, Vector3 r) = side == 0 ? (la, lb, ra) : (ra, lb, rb);
                if (HeightInTriangle(point, p, q, r) is float h && h <= point.Y + 0.01f && (best == null || h > best))
                {
                    best = h;
                }
            }
        }

        return best;
    }

    private static float? HeightInTriangle(Vector3 x, Vector3 a, Vector3 b, Vector3 c)
    {
        float d = ((b.Z - c.Z) * (a.X - c.X)) + ((c.X - b.X) * (a.Z - c.Z));
        if (MathF.Abs(d) < 1e-9f)
        {
            return null;
        }

        float w1 = (((b.Z - c.Z) * (x.X - c.X)) + ((c.X - b.X) * (x.Z - c.Z))) / d;
        float w2 = (((c.Z - a.Z) * (x.X - c.X)) + ((a.X - c.X) * (x.Z - c.Z))) / d;
        float w3 = 1f - w1 - w2;
        const float E = -1e-4f;
        if (w1 < E || w2 < E || w3 < E)
        {
            return null;
        }

        return (w1 * a.Y) + (w2 * b.Y) + (w3 * c.Y);
    }

    /// <summary>Index of the frame nearest to <paramref name="point"/> (the first frame when the road is empty).</summary>
    public static int NearestFrame(List<RoadFrame> road, Vector3 point) => Math.Max(0, NearestFrame(road, point, new FrameSearch(From: float.NegativeInfinity)));

    /// <summary>
    /// The one nearest-frame search of the courses: the index of the frame nearest to <paramref name="point"/>
    /// among those <paramref name="among"/> admits, or -1 when it admits none.
    /// </summary>
    public static int NearestFrame(List<RoadFrame> road, Vector3 point, FrameSearch among)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < road.Count; i++)
        {
            RoadFrame f = road[i];
            if (f.Distance < among.From || (among.Near is float near && MathF.Abs(f.Distance - near) > among.Within))
            {
                continue;
            }

            float d;
            if (among.VerticalWeight is float w)
            {
                Vector3 v = f.Point - point;
                d = (v.X * v.X) + (v.Z * v.Z) + (w * v.Y * v.Y);
            }
            else
            {
                d = Vector3.DistanceSquared(f.Point, point);
            }

            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }

        return best;
    }

    /// <summary>The road frame at <paramref name="distance"/> along the road (interpolated, clamped to the ends).</summary>
    public static RoadFrame FrameAt(List<RoadFrame> road, float distance)
    {
        if (distance <= road[0].Distance)
        {
            return road[0];
        }

        for (int i = 0; i + 1 < road.Count; i++)
        {
            RoadFrame a = road[i], b = road[i + 1];
            if (distance <= b.Distance)
            {
                float t = (distance - a.Distance) / MathF.Max(1e-4f, b.Distance - a.Distance);
                Vector3 fwd = Vector3.Normalize(Vector3.Lerp(a.Forward, b.Forward, t));
                Vector3 up = Vector3.Normalize(Vector3.Lerp(a.Up, b.Up, t));
                return new RoadFrame(Vector3.Lerp(a.Point, b.Point, t), fwd, up, distance);
            }
        }

        return road[^1];
    }
}

/// <summary>
/// Which frames a nearest-frame search looks at, and how it measures: frames at or past <see cref="From"/>
/// along the road, within <see cref="Within"/> of <see cref="Near"/> when that is given; distance squared, or
/// with the height difference weighted by <see cref="VerticalWeight"/> when that is given.
/// </summary>
public readonly record struct FrameSearch(float From = float.NegativeInfinity, float? Near = null, float Within = float.PositiveInfinity, float? VerticalWeight = null);
