using System.Globalization;
using System.Text.RegularExpressions;
using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Storage;
using Tarmac.Game.Flow;
using Tarmac.Game.Scenes.Stunt;

using Tarmac.Game.Scenes.Courses;

namespace Tarmac.Game.Stunt;

/// <summary>How the last stunt run ended badly.</summary>
public enum FailCause
{
    /// <summary>It did not (or no reason was seen).</summary>
    None,

    /// <summary>A hurdle stopped the car.</summary>
    Hurdle,

    /// <summary>The car came down in the harbour under its parachute, or off a low edge.</summary>
    Sea,

    /// <summary>The car fell off the course from height.</summary>
    Fall,
}

/// <summary>
/// The last stunt run, handed from the level to the result screen (kept in the run's
/// <see cref="StuntRunState"/>), and the per-course records in the saved progress store: the best time in
/// milliseconds under "best" + course number and the most stars under "stars" + course number.
/// </summary>
public static partial class StuntRun
{
    /// <summary>Course time of the last completed run, seconds (0 until one completes).</summary>
    public static float LastTime
    {
        get => StuntRunState.Current.LastTime;
        set => StuntRunState.Current.LastTime = value;
    }

    /// <summary>Stars the last completed run earned, 0 … 3.</summary>
    public static int LastStars
    {
        get => StuntRunState.Current.LastStars;
        set => StuntRunState.Current.LastStars = value;
    }

    /// <summary>The course's best time after the last run, seconds (0 when none).</summary>
    public static float BestTime
    {
        get => StuntRunState.Current.BestTime;
        set => StuntRunState.Current.BestTime = value;
    }

    /// <summary>The last completed run set a new best time.</summary>
    public static bool NewBest
    {
        get => StuntRunState.Current.NewBest;
        set => StuntRunState.Current.NewBest = value;
    }

    /// <summary>How the last failed run ended.</summary>
    public static FailCause Cause
    {
        get => StuntRunState.Current.Cause;
        set => StuntRunState.Current.Cause = value;
    }

    /// <summary>What stopped the car, as the fail screen names it ("the crusher"), or empty.</summary>
    public static string What
    {
        get => StuntRunState.Current.What;
        set => StuntRunState.Current.What = value;
    }

    /// <summary>How far down the course the last run got, 0 … 1.</summary>
    public static float Reached
    {
        get => StuntRunState.Current.Reached;
        set => StuntRunState.Current.Reached = value;
    }

    /// <summary>The aeroplane livery of the last run (the result screen flies the same aeroplane).</summary>
    public static int PlaneVariant
    {
        get => StuntRunState.Current.PlaneVariant;
        set => StuntRunState.Current.PlaneVariant = value;
    }

    /// <summary>Saved key of course <paramref name="number"/>'s best time in milliseconds.</summary>
    public static string BestKey(int number) => "best" + number.ToString(CultureInfo.InvariantCulture);

    /// <summary>Saved key of course <paramref name="number"/>'s most stars.</summary>
    public static string StarsKey(int number) => "stars" + number.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether a best time of <paramref name="bestMs"/> milliseconds beats an author time of <paramref name="authorSeconds"/> (none recorded never does).</summary>
    public static bool BeatsAuthor(int bestMs, float authorSeconds) => bestMs > 0 && authorSeconds > 0f && bestMs < authorSeconds * 1000f;

    /// <summary>Stars for <paramref name="seconds"/> on <paramref name="course"/>: 3, 2 or 1 by its thresholds.</summary>
    public static int StarsFor(StuntCourse course, float seconds) =>
        seconds <= course.Stars.Three ? 3 : seconds <= course.Stars.Two ? 2 : 1;

    /// <summary>
    /// Records a completed run of level <paramref name="levelNo"/> (0-based) in <paramref name="seconds"/>:
    /// the last-run fields, and the best time and stars saved when they improve. Level numbers outside
    /// the courses record nothing.
    /// </summary>
    public static void Complete(int levelNo, float seconds)
    {
        if (levelNo < 0 || levelNo >= StuntCourses.All.Length)
        {
            return;
        }

        StuntCourse course = StuntCourses.All[levelNo];
        LastTime = seconds;
        LastStars = StarsFor(course, seconds);
        int ms = (int)MathF.Round(Math.Clamp(seconds, 0f, 86_400f) * 1000f);
        int best = SaveStore.GetInt(BestKey(course.Number));
        NewBest = best <= 0 || ms < best;
        if (NewBest)
        {
            SaveStore.SetInt(BestKey(course.Number), ms);
            best = ms;
        }

        BestTime = best / 1000f;
        if (LastStars > SaveStore.GetInt(StarsKey(course.Number)))
        {
            SaveStore.SetInt(StarsKey(course.Number), LastStars);
        }
    }

    /// <summary>"1:07.4" for 67.4 s.</summary>
    public static string Clock(float seconds)
    {
        seconds = MathF.Max(0f, seconds);
        return ClockOfTenths((int)MathF.Floor(seconds * 10f));
    }

    /// <summary>The clock's text for a whole number of tenths of a second, "m:ss.t".</summary>
    public static string ClockOfTenths(int tenths)
    {
        tenths = Math.Max(0, tenths);
        return (tenths / 600).ToString(CultureInfo.InvariantCulture) + ":" + (tenths / 10 % 60).ToString("00", CultureInfo.InvariantCulture) + "." + (tenths % 10).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The fail screen's heading, what happened, and how far the car got.</summary>
    public static (string Title, string Line, string Where) FailText()
    {
        string where = Reached > 0.005f ? ((int)MathF.Round(Reached * 100f)).ToString(CultureInfo.InvariantCulture) + "% of the way to the aeroplane" : string.Empty;
        return Cause switch
        {
            FailCause.Hurdle => ("CRASHED!", "You hit " + (What.Length > 0 ? What : "a hurdle") + ".", where),
            FailCause.Sea => ("SPLASHDOWN!", "The car came down in the harbour.", where),
            FailCause.Fall => ("WIPED OUT!", "The car fell off the course.", where),
            _ => ("CRASHED!", "Hurdles and the harbour end the run.", where),
        };
    }

    [GeneratedRegex(@"#?\d+$", RegexOptions.CultureInvariant)]
    private static partial Regex TrailingNumber();

    /// <summary>What a hurdle object is called on the fail screen, from the course piece that built it.</summary>
    public static string HurdleName(GameObject hurdle)
    {
        // The piece's object is the ancestor directly under the level root ("Level" + number).
        GameObject o = hurdle;
        while (o.Parent is { } p && !p.Name.StartsWith("Level", StringComparison.Ordinal))
        {
            o = p;
        }

        return TrailingNumber().Replace(o.Name, string.Empty) switch
        {
            "Block" => "a barrier",
            "Slider" => "the sliding barrier",
            "Crusher" => "the crusher",
            "Laser" => "a laser gate",
            "Sweeper" => "the sweeping laser",
            "Bobber" => "the dropping block",
            "Pendulum" => "the wrecking ball",
            _ => "a hurdle",
        };
    }
}

/// <summary>
/// On the car: times the run from the moment the driving controls first show to the finish zone, keeps
/// how far down the course the car got, names what ended a failed run, and records a completed one.
/// </summary>
public sealed class StuntRunClock : Behaviour
{
    /// <summary>The driving controls; the clock starts when they first show (the end of the opening shot).</summary>
    public GameObject? Controls;

    /// <summary>The parachute; open when the car comes down in the water means a splashdown, not a fall.</summary>
    public GameObject? Parachute;

    /// <summary>Falling more than this below the road last driven on counts as a fall off the course, m.</summary>
    public const float FallHeight = 10f;

    private bool _running;
    private bool _stopped;
    private bool _recorded;
    private float _lastGroundY = float.NaN;
    private int _segment;

    /// <summary>Seconds of game time since the controls showed (stops at the finish zone).</summary>
    public float Elapsed { get; private set; }

    /// <summary>The course's route (null until the level is set up).</summary>
    public CourseRoute? Route { get; private set; }

    /// <summary>Metres down the route the car has got (its furthest point so far).</summary>
    public float Progress { get; private set; }

    /// <summary>Progress as a share of the route, 0 … 1.</summary>
    public float Share => Route is { Length: > 0f } r ? Math.Clamp(Progress / r.Length, 0f, 1f) : 0f;

    /// <summary>Whether the clock has started (the opening shot is over).</summary>
    public bool Running => _running;

    /// <summary>Whether the finish zone has been reached.</summary>
    public bool Finished => _stopped;

    protected override void OnStart()
    {
        StuntRun.Cause = FailCause.None;
        StuntRun.What = string.Empty;
        StuntRun.Reached = 0f;
    }

    protected override void OnFrame()
    {
        if (Route == null && GetComponent<gameplay>() is { } gp && MenuManager.LevelNo >= 0 && MenuManager.LevelNo < gp.levels.Length)
        {
            Route = CourseRoute.Of(gp.levels[MenuManager.LevelNo]);
            StuntRun.PlaneVariant = gp.TextureVariant;
        }

        if (!_running && Controls is { ActiveInHierarchy: true })
        {
            _running = true;
        }

        // The clock holds while the pause panel is up (the world only crawls then, it does not stop).
        if (_running && !_stopped && GetComponent<gameplay>() is not { Paused: true })
        {
            Elapsed += Time.Delta;
        }

        if (Route != null)
        {
            Progress = MathF.Max(Progress, Route.Locate(GameObject.Position, ref _segment));
            StuntRun.Reached = Share;
        }

        if (GetComponent<Vehicle.CarController>() is { GroundedWheels: > 0 })
        {
            _lastGroundY = GameObject.Position.Y;
        }

        if (gameplay.complete && !_recorded)
        {
            _recorded = true;
            StuntRun.Complete(MenuManager.LevelNo, Elapsed);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        GameObject o = other.GameObject;
        if (o.Tag == "planemove")
        {
            _stopped = true;
            Progress = Route?.Length ?? Progress;
        }
        else if (o.Tag == Tags.Hurdle)
        {
            Blame(o);
        }
    }

    protected override void OnCollide(Collision collision)
    {
        if (collision.Other.Tag == Tags.Hurdle)
        {
            Blame(collision.Other);
        }
    }

    private void Blame(GameObject hurdle)
    {
        if (StuntRun.Cause != FailCause.None || _stopped)
        {
            return; // the first thing that ended the run is the one named
        }

        if (hurdle.Name == "Splash")
        {
            bool chute = Parachute is { ActiveSelf: true };
            bool fell = !float.IsNaN(_lastGroundY) && _lastGroundY - GameObject.Position.Y > FallHeight;
            StuntRun.Cause = fell && !chute ? FailCause.Fall : FailCause.Sea;
        }
        else
        {
            StuntRun.Cause = FailCause.Hurdle;
            StuntRun.What = StuntRun.HurdleName(hurdle);
        }
    }
}
