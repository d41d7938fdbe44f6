using System.Collections.Concurrent;
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Render;

namespace Tarmac.Game.Cameras;

/// <summary>
/// The drawn props under one root (a course: arch posts and banners, pillars, rails, hurdles, dressing),
/// as boxes in their own axes, so a camera can be kept out of them: a camera inside a post or a banner
/// fills the picture with it. See-through props are left out.
/// </summary>
public sealed class PropClearance
{
    [ProcessWide("mesh bounds by mesh id: meshes never change once built, and every scene shares them")]
    private static readonly ConcurrentDictionary<int, (Vector3 Min, Vector3 Max)> MeshBounds = new();

    private readonly List<Prop> _props = new();

    private sealed record Prop(MeshRenderer Renderer, Vector3 Min, Vector3 Max, Vector3 WorldMin, Vector3 WorldMax, bool Moves);

    /// <summary>How many props are kept clear of.</summary>
    public int Count => _props.Count;

    /// <summary>
    /// The props drawn under <paramref name="root"/> (active or not: a course root is switched on at its
    /// start); <paramref name="moves"/> tells the ones that move (their place is read each time).
    /// </summary>
    public static PropClearance Of(GameObject root, Func<GameObject, bool>? moves = null)
    {
        var c = new PropClearance();
        foreach (MeshRenderer r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.SharedMaterial.Shading == ShadingKind.Transparent)
            {
                continue;
            }

            (Vector3 min, Vector3 max) = MeshBounds.GetOrAdd(r.Mesh.Id, static (_, m) =>
            {
                MeshGeometry g = MeshGeometry.Build(m);
                return (g.BoundsMin, g.BoundsMax);
            }, r.Mesh);
            (Vector3 wmin, Vector3 wmax) = WorldBox(r.GameObject.LocalToWorld, min, max);
            c._props.Add(new Prop(r, min, max, wmin, wmax, moves?.Invoke(r.GameObject) ?? false));
        }

        return c;
    }

    /// <summary>
    /// The first prop whose box, grown by <paramref name="margin"/> metres (<paramref name="top"/> over its
    /// top), holds <paramref name="point"/>; null when clear.
    /// </summary>
    public GameObject? Holding(Vector3 point, float margin, float top)
    {
        foreach (Prop p in _props)
        {
            if (Near(p, point, margin) && Penetration(p, point, margin, top, out _, out _, out _) is > 0f)
            {
                return p.Renderer.GameObject;
            }
        }

        return null;
    }

    /// <summary>
    /// <paramref name="point"/> moved out of every prop it is within <paramref name="margin"/> metres of
    /// (<paramref name="top"/> over a prop's top, so a camera may run low over a road), each time through
    /// the nearest face (a few passes, for props side by side).
    /// </summary>
    public Vector3 PushOut(Vector3 point, float margin, float top)
    {
        for (int pass = 0; pass < 3; pass++)
        {
            bool moved = false;
            foreach (Prop p in _props)
            {
                if (!Near(p, point, margin) || Penetration(p, point, margin, top, out Matrix4x4 world, out Vector3 local, out (int Axis, float To) face) <= 0f)
                {
                    continue;
                }

                local = face.Axis switch
                {
                    0 => local with { X = face.To },
                    1 => local with { Y = face.To },
                    _ => local with { Z = face.To },
                };
                point = Vector3.Transform(local, world);
                moved = true;
            }

            if (!moved)
            {
                break;
            }
        }

        return point;
    }

    private static bool Near(Prop p, Vector3 q, float margin)
    {
        if (p.Moves)
        {
            return p.Renderer.GameObject.ActiveInHierarchy; // where it is now is only known from its transform
        }

        float m = margin + 0.01f;
        return q.X >= p.WorldMin.X - m && q.X <= p.WorldMax.X + m && q.Y >= p.WorldMin.Y - m && q.Y <= p.WorldMax.Y + m
            && q.Z >= p.WorldMin.Z - m && q.Z <= p.WorldMax.Z + m && p.Renderer.GameObject.ActiveInHierarchy;
    }

    // How deep (world metres) the point is inside the prop's grown box, and the face nearest to leave by.
    private static float Penetration(Prop p, Vector3 q, float margin, float top, out Matrix4x4 world, out Vector3 local, out (int Axis, float To) face)
    {
        world = p.Renderer.GameObject.LocalToWorld;
        face = default;
        local = default;
        if (!Matrix4x4.Invert(world, out Matrix4x4 inv))
        {
            return 0f;
        }

        local = Vector3.Transform(q, inv);
        Vector3 scale = new(new Vector3(world.M11, world.M12, world.M13).Length(), new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length());
        float best = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            float s = MathF.Max(1e-4f, axis == 0 ? scale.X : axis == 1 ? scale.Y : scale.Z);
            float v = axis == 0 ? local.X : axis == 1 ? local.Y : local.Z;
            float lo = (axis == 0 ? p.Min.X : axis == 1 ? p.Min.Y : p.Min.Z) - (margin / s);
            float hi = (axis == 0 ? p.Max.X : axis == 1 ? p.Max.Y : p.Max.Z) + ((axis == 1 ? top : margin) / s);
            if (v <= lo || v >= hi)
            {
                return 0f;
            }

            float toLo = (v - lo) * s, toHi = (hi - v) * s;
            if (toLo < best)
            {
                best = toLo;
                face = (axis, lo);
            }

            if (toHi < best)
            {
                best = toHi;
                face = (axis, hi);
            }
        }

        return best;
    }

    private static (Vector3 Min, Vector3 Max) WorldBox(Matrix4x4 m, Vector3 min, Vector3 max)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            Vector3 w = Vector3.Transform(c, m);
            lo = Vector3.Min(lo, w);
            hi = Vector3.Max(hi, w);
        }

        return (lo, hi);
    }
}

/// <summary>
/// On a camera: after the camera has been placed for the frame, moves it out of the playing course's
/// drawn props (a post, a banner), so no flight or follow puts the lens inside one.
/// </summary>
public sealed class KeepOutOfProps : Behaviour
{
    /// <summary>One root per course, as the level controller holds them; the one being played is kept clear of.</summary>
    public GameObject?[] Levels = Array.Empty<GameObject?>();

    /// <summary>Which course is being played (0-based).</summary>
    public Func<int>? LevelHook;

    /// <summary>Which props move (read where they are each frame).</summary>
    public Func<GameObject, bool>? Moves;

    /// <summary>How far from a prop's sides and underside the camera stays, m (past the lens's near plane, and more where a post would fill the picture).</summary>
    public float Margin = 0.5f;

    /// <summary>How far over a prop's top the camera stays, m (low over a road is fine).</summary>
    public float TopMargin = 0.4f;

    private PropClearance? _props;

    /// <summary>The props kept clear of (null until the first frame of the course).</summary>
    public PropClearance? Props => _props;

    protected override void OnAfterFrame()
    {
        if (_props == null)
        {
            int n = LevelHook?.Invoke() ?? -1;
            if (n < 0 || n >= Levels.Length || Levels[n] is not { } root)
            {
                return;
            }

            _props = PropClearance.Of(root, Moves);
        }

        Vector3 at = GameObject.Position;
        Vector3 clear = _props.PushOut(at, Margin, TopMargin);
        if (clear != at)
        {
            GameObject.Position = clear;
        }
    }
}
