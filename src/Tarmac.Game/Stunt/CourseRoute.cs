using System.Numerics;
using System.Text.RegularExpressions;
using Tarmac.Engine;

namespace Tarmac.Game.Stunt;

/// <summary>
/// A built course's driving line, read from its level root: the road surfaces (start pad, roads, curves,
/// ramps, landing pads) in the order they were laid, from the start pad's front edge to the aeroplane's
/// marker. Gaps and drops are the straight lines between one surface's end and the next one's start.
/// </summary>
public sealed partial class CourseRoute
{
    private readonly Vector3[] _points;
    private readonly float[] _along;

    private CourseRoute(Vector3[] points)
    {
        _points = points;
        _along = new float[points.Length];
        for (int i = 1; i < points.Length; i++)
        {
            _along[i] = _along[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        }
    }

    /// <summary>Route length from the start to the aeroplane, m.</summary>
    public float Length => _along[^1];

    /// <summary>The route's corner points, start to aeroplane.</summary>
    public IReadOnlyList<Vector3> Points => _points;

    [GeneratedRegex(@"^(StartPad|Road\d+|Curve\d+|Ramp\d+|LandingPad\d+)$", RegexOptions.CultureInvariant)]
    private static partial Regex SurfaceName();

    /// <summary>The route of the course under <paramref name="levelRoot"/>, or null when it holds no road or no "aeroplanepos".</summary>
    public static CourseRoute? Of(GameObject? levelRoot)
    {
        if (levelRoot == null)
        {
            return null;
        }

        var points = new List<Vector3>();
        GameObject? marker = null;
        foreach (GameObject c in levelRoot.Children)
        {
            if (c.Name == "aeroplanepos")
            {
                marker = c;
            }
            else if (SurfaceName().IsMatch(c.Name))
            {
                // A surface slab: its top face's centre line, end to end.
                Vector3 half = c.Forward * (c.LocalScale.Z / 2f);
                Vector3 top = c.Position + (c.Up * (c.LocalScale.Y / 2f));
                Vector3 from = top - half, to = top + half;
                if (c.Name == "StartPad")
                {
                    from = to; // the start pad's front edge: where every course starts
                }

                if (points.Count == 0 || Vector3.Distance(points[^1], from) > 0.5f)
                {
                    points.Add(from);
                }

                points.Add(to);
            }
        }

        if (marker == null || points.Count == 0)
        {
            return null;
        }

        points.Add(marker.Position);
        return new CourseRoute(points.ToArray());
    }

    /// <summary>The point <paramref name="along"/> metres down the route (clamped to its ends).</summary>
    public Vector3 PointAt(float along)
    {
        along = Math.Clamp(along, 0f, Length);
        int i = Array.BinarySearch(_along, along);
        if (i >= 0)
        {
            return _points[i];
        }

        i = ~i;
        float seg = _along[i] - _along[i - 1];
        return Vector3.Lerp(_points[i - 1], _points[i], seg > 1e-4f ? (along - _along[i - 1]) / seg : 0f);
    }

    /// <summary>
    /// Metres down the route of the point nearest <paramref name="position"/>, searching the segments from
    /// <paramref name="segment"/> − 2 to <paramref name="segment"/> + 4 (so a course that crosses itself at
    /// another height is not mistaken for a jump ahead); <paramref name="segment"/> becomes the one found.
    /// </summary>
    public float Locate(Vector3 position, ref int segment)
    {
        int from = Math.Max(0, segment - 2), to = Math.Min(_points.Length - 2, segment + 4);
        float best = float.MaxValue, bestAlong = _along[Math.Clamp(segment, 0, _along.Length - 1)];
        int bestSeg = segment;
        for (int i = from; i <= to; i++)
        {
            Vector3 a = _points[i], ab = _points[i + 1] - a;
            float len2 = ab.LengthSquared();
            float t = len2 < 1e-6f ? 0f : Math.Clamp(Vector3.Dot(position - a, ab) / len2, 0f, 1f);
            float d = Vector3.DistanceSquared(position, a + (ab * t));
            if (d < best)
            {
                best = d;
                bestSeg = i;
                bestAlong = _along[i] + (MathF.Sqrt(len2) * t);
            }
        }

        segment = bestSeg;
        return bestAlong;
    }
}
