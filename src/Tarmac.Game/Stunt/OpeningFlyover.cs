using System.Numerics;
using System.Text.RegularExpressions;
using Tarmac.Engine;
using Tarmac.Game.Flow;
using Tarmac.Game.Scenes.Stunt;
using Tarmac.Vehicle;
using Tarmac.Game.Scenes.Courses;

namespace Tarmac.Game.Stunt;

/// <summary>
/// The opening shot's camera: flies the course's own path (its <see cref="StuntCourse.Opening"/> stops,
/// over its highlights) in <see cref="Duration"/> seconds of game time, ending beside the car; when it
/// is switched off the chase camera takes over from where it stopped and glides in behind the car.
/// </summary>
public sealed partial class OpeningFlyover : Behaviour
{
    /// <summary>The car, where every flight ends.</summary>
    public GameObject? Car;

    /// <summary>The chase camera that takes over where the flight stops.</summary>
    public ChaseCamera? Chase;

    /// <summary>One root per course, as the level controller holds them.</summary>
    public GameObject?[] Levels = Array.Empty<GameObject?>();

    /// <summary>Seconds of game time the flight takes (the opening shot's first part).</summary>
    public float Duration = 1.1f;

    private readonly List<(Vector3 At, Vector3 Look)> _stops = new();
    private float _t;
    private bool _resolved;

    /// <summary>The flight's stops for the course being played (camera place and the point it looks at).</summary>
    public IReadOnlyList<(Vector3 At, Vector3 Look)> Stops => _stops;

    [GeneratedRegex(@"#?\d*$", RegexOptions.CultureInvariant)]
    private static partial Regex Number();

    /// <summary>
    /// The world places of <paramref name="path"/>'s stops on the course under <paramref name="level"/>
    /// (<paramref name="car"/> for "Car"); stops whose object the course lacks are left out.
    /// </summary>
    public static List<(Vector3 At, Vector3 Look)> Resolve(OpeningPath path, GameObject level, GameObject car)
    {
        var stops = new List<(Vector3, Vector3)>();
        foreach (ShotKey k in path.Keys)
        {
            GameObject? o = k.Feature == "Car" ? car : level.Children.Where(c => Number().Replace(c.Name, string.Empty) == k.Feature).Skip(k.Occurrence).FirstOrDefault();
            if (o == null)
            {
                Log.Warning($"opening shot: course '{level.Name}' has no {k.Feature} #{k.Occurrence}; that stop is left out");
                continue;
            }

            Vector3 f = o.Forward;
            f = new Vector3(f.X, 0f, f.Z);
            f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : MathUtil.Forward;
            var right = new Vector3(f.Z, 0f, -f.X);
            Vector3 at = o.Position + (right * k.Offset.X) + (MathUtil.Up * k.Offset.Y) + (f * k.Offset.Z);
            stops.Add((at, o.Position + (MathUtil.Up * 1f)));
        }

        return stops;
    }

    protected override void OnEnabled()
    {
        _t = 0f;
        _resolved = false;
    }

    protected override void OnAfterFrame()
    {
        if (!_resolved)
        {
            _resolved = true;
            int n = MenuManager.LevelNo;
            _stops.Clear();
            if (Car != null && n >= 0 && n < Levels.Length && n < StuntCourses.All.Length && Levels[n] is { } level)
            {
                _stops.AddRange(Resolve(StuntCourses.All[n].Opening, level, Car));
            }

            if (_stops.Count == 0 && Car != null)
            {
                _stops.Add((Car.Position + new Vector3(16f, 24f, -26f), Car.Position));
            }
        }

        if (_stops.Count == 0)
        {
            return;
        }

        _t += Time.Delta;
        float s = MathUtil.Clamp01(Duration > 0f ? _t / Duration : 1f);
        s = s * s * (3f - (2f * s)); // eased in and out
        (Vector3 at, Vector3 look) = Sample(s);
        GameObject.Position = at;
        GameObject.LookAt(look);
    }

    protected override void OnDisabled()
    {
        if (Chase != null && !Chase.IsDestroyed && _stops.Count > 0)
        {
            Chase.StartFrom(GameObject.Position);
        }
    }

    private (Vector3 At, Vector3 Look) Sample(float s)
    {
        int last = _stops.Count - 1;
        if (last == 0)
        {
            return _stops[0];
        }

        float x = s * last;
        int i = Math.Min((int)x, last - 1);
        float u = x - i;
        (Vector3 At, Vector3 Look) P(int k) => _stops[Math.Clamp(k, 0, last)];
        return (CatmullRom(P(i - 1).At, P(i).At, P(i + 1).At, P(i + 2).At, u), Vector3.Lerp(P(i).Look, P(i + 1).Look, u * u * (3f - (2f * u))));
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * ((2f * p1) + ((p2 - p0) * t) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * t2) + (((3f * p1) - p0 - (3f * p2) + p3) * t3));
    }
}
