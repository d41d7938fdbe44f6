/*
 * Decides whether a point lies inside an icon, with no state kept between calls. Inside picks an
 * expression by icon kind and builds the outline from a few primitives: boxes, circles, arcs,
 * thick segments and polygons. Parts are joined with ||, and holes are cut with && !. Star and
 * Poly both end in PolySpan, which does the polygon test.
 */
using System.Numerics;

namespace Tarmac.Engine.Render;

/// <summary>Icon outlines as point-inside tests in a −1 … 1 square (y up).</summary>
internal static class IconShapes
{
    /// <summary>
    /// A kind without an arm gives false everywhere, so it draws as nothing. Where a hole is cut,
    /// the brackets limit it to one part: the door of Home is taken from the body box and not from
    /// the roof.
    /// </summary>
    public static bool Inside(IconKind kind, float x, float y) => kind switch
    {
        IconKind.Play => Poly(x, y, (-0.45f, 0.65f), (0.65f, 0f), (-0.45f, -0.65f)),
        IconKind.Pause => Box(x, y, -0.45f, -0.65f, -0.12f, 0.65f) || Box(x, y, 0.12f, -0.65f, 0.45f, 0.65f),
        IconKind.Back => Seg(x, y, 0.5f, 0f, -0.5f, 0f, 0.13f) || Seg(x, y, -0.55f, 0f, -0.05f, 0.5f, 0.13f) || Seg(x, y, -0.55f, 0f, -0.05f, -0.5f, 0.13f),
        IconKind.Next => Seg(x, y, -0.5f, 0f, 0.5f, 0f, 0.13f) || Seg(x, y, 0.55f, 0f, 0.05f, 0.5f, 0.13f) || Seg(x, y, 0.55f, 0f, 0.05f, -0.5f, 0.13f),
        IconKind.Restart => Arc(x, y, 0.55f, 0.13f, 60f, 360f) || Poly(x, y, (0.12f, 0.78f), (0.55f, 0.42f), (0.02f, 0.22f)),
        IconKind.Home => Poly(x, y, (-0.75f, 0.05f), (0f, 0.75f), (0.75f, 0.05f)) || (Box(x, y, -0.5f, -0.7f, 0.5f, 0.1f) && !Box(x, y, -0.15f, -0.7f, 0.15f, -0.15f)),
        IconKind.Close => Seg(x, y, -0.5f, -0.5f, 0.5f, 0.5f, 0.14f) || Seg(x, y, -0.5f, 0.5f, 0.5f, -0.5f, 0.14f),
        IconKind.Star => Star(x, y, 0.8f, 0.36f),
        // A closed padlock: the body with its keyhole, and the shackle as a full arch whose two legs both
        // go down into the body.
        IconKind.Lock => (Box(x, y, -0.55f, -0.75f, 0.55f, 0.1f) && !Circle(x, y, 0f, -0.3f, 0.13f)) || Arc(x, y, 0.33f, 0.11f, 0f, 180f, 0f, 0.3f) || Box(x, y, -0.44f, 0f, -0.22f, 0.3f) || Box(x, y, 0.22f, 0f, 0.44f, 0.3f),
        IconKind.Check => Seg(x, y, -0.55f, 0f, -0.15f, -0.45f, 0.14f) || Seg(x, y, -0.15f, -0.45f, 0.6f, 0.5f, 0.14f),
        IconKind.Gear => Gear(x, y),
        IconKind.Sound => Speaker(x, y) || (Arc(x, y, 0.42f, 0.07f, -50f, 50f, 0.05f, 0f) && x > 0.1f) || (Arc(x, y, 0.68f, 0.07f, -50f, 50f, 0.05f, 0f) && x > 0.1f),
        IconKind.Mute => Speaker(x, y) || Seg(x, y, 0.25f, -0.3f, 0.75f, 0.3f, 0.09f) || Seg(x, y, 0.25f, 0.3f, 0.75f, -0.3f, 0.09f),
        IconKind.Coin => (Circle(x, y, 0f, 0f, 0.8f) && !Arc(x, y, 0.62f, 0.05f, 0f, 360f)) && !Box(x, y, -0.1f, -0.4f, 0.1f, 0.4f),
        IconKind.Cart => Poly(x, y, (-0.6f, 0.35f), (0.7f, 0.35f), (0.5f, -0.25f), (-0.45f, -0.25f)) || Seg(x, y, -0.85f, 0.6f, -0.6f, 0.35f, 0.08f) || Circle(x, y, -0.35f, -0.55f, 0.14f) || Circle(x, y, 0.4f, -0.55f, 0.14f),
        IconKind.Trophy => (Circle(x, y, 0f, 0.2f, 0.5f) && y > 0.05f && y < 0.75f) || Box(x, y, -0.5f, 0.45f, 0.5f, 0.75f) || Box(x, y, -0.09f, -0.5f, 0.09f, 0.05f) || Box(x, y, -0.4f, -0.75f, 0.4f, -0.5f) || Arc(x, y, 0.22f, 0.07f, 90f, 270f, -0.5f, 0.45f) || Arc(x, y, 0.22f, 0.07f, -90f, 90f, 0.5f, 0.45f),
        _ => false,
    };

    /// <summary>
    /// The box and the cone overlap between x = −0.4 and −0.35, so no gap shows at the join.
    /// </summary>
    private static bool Speaker(float x, float y) => Box(x, y, -0.7f, -0.22f, -0.35f, 0.22f) || Poly(x, y, (-0.4f, 0.22f), (0.05f, 0.6f), (0.05f, -0.6f), (-0.4f, -0.22f));

    private static bool Gear(float x, float y)
    {
        float r = MathF.Sqrt((x * x) + (y * y));
        float a = MathF.Atan2(y, x);
        // cos(8a) peaks every 45°, which gives eight teeth, the first centred on +x. The 0.2
        // threshold makes each tooth about 20° wide and each gap about 25°.
        float teeth = MathF.Cos(a * 8f) > 0.2f ? 0.82f : 0.62f;
        return r < teeth && r > 0.25f;
    }

    /// <summary>
    /// Edges count as inside. The first corner must be the smaller one in both axes, or nothing
    /// matches.
    /// </summary>
    private static bool Box(float x, float y, float x0, float y0, float x1, float y1) => x >= x0 && x <= x1 && y >= y0 && y <= y1;

    private static bool Circle(float x, float y, float cx, float cy, float r) => ((x - cx) * (x - cx)) + ((y - cy) * (y - cy)) <= r * r;

    /// <summary>
    /// A band of radius r ± halfWidth between two angles, in degrees anticlockwise from +x, with
    /// ends cut straight along the radius.
    /// </summary>
    private static bool Arc(float x, float y, float r, float halfWidth, float fromDeg, float toDeg, float cx = 0f, float cy = 0f)
    {
        float dx = x - cx, dy = y - cy;
        float d = MathF.Sqrt((dx * dx) + (dy * dy));
        if (MathF.Abs(d - r) > halfWidth)
        {
            return false;
        }

        float a = MathF.Atan2(dy, dx) * MathUtil.Rad2Deg;
        // Atan2 gives −180 … 180, while callers pass ranges such as 60 … 360, so the angle is also
        // tried one turn lower and higher. A point straight below the centre has −90 and matches
        // as 270.
        for (int k = -1; k <= 1; k++)
        {
            float aa = a + (360f * k);
            if (aa >= fromDeg && aa <= toDeg)
            {
                return true;
            }
        }

        return false;
    }

    private static bool Seg(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        var p = new Vector2(x, y);
        var a = new Vector2(ax, ay);
        var ab = new Vector2(bx, by) - a;
        // t is the nearest place on the segment, and clamping it to 0 … 1 gives the stroke round
        // ends. The 1e-6 floor avoids dividing by zero when both ends coincide, which leaves a
        // circle round a.
        float t = MathUtil.Clamp01(Vector2.Dot(p - a, ab) / Math.Max(1e-6f, ab.LengthSquared()));
        return Vector2.DistanceSquared(p, a + (ab * t)) <= r * r;
    }

    private static bool Star(float x, float y, float outer, float inner)
    {
        Span<(float, float)> pts = stackalloc (float, float)[10];
        for (int i = 0; i < 10; i++)
        {
            float a = (MathF.PI / 2f) + (i * MathF.PI / 5f);
            float r = (i & 1) == 0 ? outer : inner;
            // Shifting down by 0.05 centres the star better by height: with outer = 0.8 the tips
            // span about −0.70 … 0.75 instead of −0.65 … 0.80.
            pts[i] = (MathF.Cos(a) * r, (MathF.Sin(a) * r) - 0.05f);
        }

        return PolySpan(x, y, pts);
    }

    private static bool Poly(float x, float y, params (float X, float Y)[] pts) => PolySpan(x, y, pts);

    private static bool PolySpan(float x, float y, ReadOnlySpan<(float X, float Y)> pts)
    {
        bool inside = false;
        // j trails i by one and starts at the last point, so the closing edge is tested without
        // repeating the first point.
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            (float xi, float yi) = pts[i];
            (float xj, float yj) = pts[j];
            // Counts the edges crossed by a ray towards +x; an odd count means inside, whichever
            // way the points wind. The first test skips horizontal edges, so yj − yi is never zero
            // in the division, and it counts a corner lying on the ray correctly. For Play at (0,
            // 0), only the edge from the top corner to the tip is crossed to the right, at x =
            // 0.65, so the point is inside.
            if ((yi > y) != (yj > y) && x < ((xj - xi) * (y - yi) / (yj - yi)) + xi)
            {
                inside = !inside;
            }
        }

        return inside;
    }
}
