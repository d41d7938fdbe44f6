using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Parking;

namespace Tarmac.Game.Scenes.Parking;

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
    public const float SurfaceDrop = 0.45f;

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
    public static List<RoadFrame> Sample(IReadOnlyList<Pose> poses)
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
            AppendCurve(frames, poses[k], poses[k + 1], ref dist);
        }

        return frames;
    }

    private static void AppendCurve(List<RoadFrame> frames, Pose a, Pose b, ref float dist)
    {
        Quaternion qa = MathUtil.Euler(a.Euler);
        Quaternion qb = MathUtil.Euler(b.Euler);
        Vector3 pa = SurfaceUnder(a);
        Vector3 pb = SurfaceUnder(b);
        Vector3 ta = Vector3.Transform(MathUtil.Forward, qa);
        Vector3 tb = Vector3.Transform(MathUtil.Forward, qb);
        Vector3 ua = Vector3.Transform(MathUtil.Up, qa);
        Vector3 ub = Vector3.Transform(MathUtil.Up, qb);
        float chord = Vector3.Distance(pa, pb);
        float m = Math.Clamp(chord * 0.9f, 12f, 420f);

        // Arc length estimate for an even spacing.
        const int Probe = 64;
        float length = 0f;
        Vector3 prev = pa;
        for (int i = 1; i <= Probe; i++)
        {
            Vector3 p = Hermite(pa, ta * m, pb, tb * m, i / (float)Probe);
            length += Vector3.Distance(prev, p);
            prev = p;
        }

        int n = Math.Max(2, (int)MathF.Ceiling(length / SampleSpacing));
        Vector3 last = pa;
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n;
            Vector3 p = Hermite(pa, ta * m, pb, tb * m, t);
            Vector3 fwd = i == n ? tb : MathUtil.Normalize(HermiteTangent(pa, ta * m, pb, tb * m, t));
            Vector3 up = i == n ? ub : Orthogonal(Vector3.Lerp(ua, ub, Smooth(t)), fwd);
            dist += Vector3.Distance(last, p);
            last = p;
            frames.Add(new RoadFrame(p, fwd, up, dist));
        }
    }

    private static float Smooth(float t) => t * t * (3f - (2f * t));

    private static Vector3 Orthogonal(Vector3 up, Vector3 fwd)
    {
        Vector3 u = up - (fwd * Vector3.Dot(up, fwd));
        return u.LengthSquared() < 1e-6f ? MathUtil.Up : Vector3.Normalize(u);
    }

    /// <summary>Cubic Hermite point at <paramref name="t"/> (0 … 1).</summary>
    public static Vector3 Hermite(Vector3 p0, Vector3 m0, Vector3 p1, Vector3 m1, float t)
    {
        float t2 = t * t;
        float t3 = t2 * t;
        return (((2 * t3) - (3 * t2) + 1) * p0) + ((t3 - (2 * t2) + t) * m0) + (((-2 * t3) + (3 * t2)) * p1) + ((t3 - t2) * m1);
    }

    private static Vector3 HermiteTangent(Vector3 p0, Vector3 m0, Vector3 p1, Vector3 m1, float t)
    {
        float t2 = t * t;
        return (((6 * t2) - (6 * t)) * p0) + (((3 * t2) - (4 * t) + 1) * m0) + (((-6 * t2) + (6 * t)) * p1) + (((3 * t2) - (2 * t)) * m1);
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
}
