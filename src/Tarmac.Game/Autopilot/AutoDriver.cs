using System.Globalization;
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Input;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Services;
using Tarmac.Engine.Storage;
using Tarmac.Game.Flow;
using Tarmac.Game.Parking;
using Tarmac.Game.Scenes.Parking;
using Tarmac.Game.Scenes.Courses;
using Tarmac.Game.Scenes.Stunt;
using Tarmac.Game.Stunt;
using Tarmac.Vehicle;

namespace Tarmac.Game.Autopilot;

/// <summary>How an autopilot run of a level ended.</summary>
public enum AutopilotOutcome
{
    /// <summary>Still driving (or not in a level yet).</summary>
    Driving,

    /// <summary>The level was completed.</summary>
    Completed,

    /// <summary>The level failed, or the car could go no further.</summary>
    Failed,
}

/// <summary>
/// The built-in driver. Hooked to the frame loop after the input poll, it drives the current parking or
/// stunt level through the driving input a player's keyboard or gamepad gives
/// (<see cref="InputState.Drive"/>): a pursuit steering controller along the course's centre line, round
/// the obstacles the route lists, a speed planned for curves, jumps, drops and the parking bay, moving
/// hurdles passed in a window their motion leaves open, and nitro only while the game offers it. It reads
/// the route of the active course (<see cref="CourseInfo"/>, <see cref="StuntCourseInfo"/>) and the live
/// hurdles, and nothing else of the game's insides.
/// </summary>
public sealed class AutoDriver
{
    /// <summary>Seconds without progress that count as stuck.</summary>
    private const float StuckSeconds = 8f;

    private readonly bool _quitWhenDone;
    private readonly bool _demo;
    private Runtime? _runtime;
    private bool _drove;
    private Scene? _scene;
    private ParkingPilot? _parking;
    private StuntPilot? _stunt;
    private float _best;
    private double _bestAt;
    private double _levelStart;
    private double _doneAt = -1;
    private readonly PathFollower _path = new();

    /// <summary>An autopilot; with <paramref name="quitWhenDone"/> the run ends a second after the level does.</summary>
    public AutoDriver(bool quitWhenDone, bool demo = false)
    {
        _quitWhenDone = quitWhenDone;
        _demo = demo;
    }

    /// <summary>
    /// A demo from a level selection's "Demo" button: drives the level about to load for the player to
    /// watch, and lets go of the car once the level scene is left.
    /// </summary>
    public static void StartDemo()
    {
        // A second press before the level loads finds the demo's copy of the progress already in use.
        if (Runtime.Current is { } rt && SaveStore.Current is not DemoProgress)
        {
            Log.Info("autopilot: demo");
            var demo = new AutoDriver(quitWhenDone: false, demo: true);
            demo.PlayOnACopy();
            demo.Attach(rt);
        }
    }

    /// <summary>
    /// The progress a demo plays on: a copy of the player's, so the demo's coins, records, answers and
    /// continues are the demo's alone; the player's store comes back when the demo ends.
    /// </summary>
    private sealed class DemoProgress(IProgressStore player) : IProgressStore
    {
        private readonly MemoryProgressStore _copy = Copy(player);

        public IProgressStore Player { get; } = player;

        public bool KeptNoGhosts { get; init; }

        public int GetInt(string key) => _copy.GetInt(key);

        public void SetInt(string key, int value) => _copy.SetInt(key, value);

        public void SetInts(params ReadOnlySpan<(string Key, int Value)> values) => _copy.SetInts(values);

        public IReadOnlyDictionary<string, int> Snapshot() => _copy.Snapshot();

        private static MemoryProgressStore Copy(IProgressStore from)
        {
            var copy = new MemoryProgressStore();
            foreach (var kv in from.Snapshot())
            {
                copy.SetInt(kv.Key, kv.Value);
            }

            return copy;
        }
    }

    private DemoProgress? _demoProgress;

    private void PlayOnACopy()
    {
        _demoProgress = new DemoProgress(SaveStore.Current) { KeptNoGhosts = Ghosts.GhostFiles.KeepNone };
        SaveStore.Current = _demoProgress;
        Ghosts.GhostFiles.KeepNone = true; // a demo's run is not the player's best
    }

    private void EndDemo()
    {
        if (_demoProgress is { } d && SaveStore.Current == d)
        {
            SaveStore.Current = d.Player;
            Ghosts.GhostFiles.KeepNone = d.KeptNoGhosts;
        }

        _demoProgress = null;
    }

    /// <summary>How the level ended so far.</summary>
    public AutopilotOutcome Outcome { get; private set; }

    /// <summary>Why it failed, or what completed it; empty while driving.</summary>
    public string Reason { get; private set; } = string.Empty;

    /// <summary>Where the car was when the level ended (or is now).</summary>
    public Vector3 Where { get; private set; }

    /// <summary>Distance along the course reached, m.</summary>
    public float Distance => _best;

    /// <summary>The level being driven ("parking 3", "stunt 12"), or empty.</summary>
    public string Level { get; private set; } = string.Empty;

    /// <summary>Game seconds from the level's start to its end (or until now).</summary>
    public double Seconds { get; private set; }

    /// <summary>The least speed off a jump's ramp edge that carries the car across its gap, m/s.</summary>
    public static float TakeOffSpeed(StuntJump j) => StuntPilot.TakeOffSpeed(j);

    /// <summary>Hooks the driver into <paramref name="runtime"/>'s frames.</summary>
    public void Attach(Runtime runtime)
    {
        _runtime = runtime;
        runtime.InputPolled += Step;
    }

    /// <summary>One frame: finds the level, drives, and watches for its end.</summary>
    public void Step()
    {
        Scene scene = SceneManager.ActiveScene;
        if (scene != _scene)
        {
            Enter(scene);
        }

        if (_doneAt >= 0)
        {
            InputState.Current.Drive = _path.Hold();
            if (_quitWhenDone && Time.UnscaledNow - _doneAt > 1.0)
            {
                Application.Quit();
            }

            return;
        }

        if (scene.Name != SceneNames.GamePlay || !Bind() || _path.Body == null || _path.Car == null)
        {
            return;
        }

        // A demo answers the parking level's control-side question itself (on its copy of the progress).
        if (_demo && _parking?.Level is { controlselectionpanel: { ActiveSelf: true } } parkingLevel)
        {
            parkingLevel.RightControl();
        }

        Seconds = Time.Now - _levelStart;
        Where = _path.Car.Position;
        if (Watch())
        {
            return;
        }

        DriveInput input = _parking != null ? _parking.Drive() : _stunt!.Drive();
        InputState.Current.Drive = input;
    }

    private void Enter(Scene scene)
    {
        _scene = scene;
        _parking = null;
        _stunt = null;
        _path.Car = null;
        if (scene.Name != SceneNames.GamePlay)
        {
            if (_demo && _drove && _runtime != null)
            {
                _runtime.InputPolled -= Step; // the demo is over: the player drives again
                _runtime = null;
                EndDemo();
            }

            if (Level.Length > 0 && Outcome == AutopilotOutcome.Driving)
            {
                End(AutopilotOutcome.Failed, "left the level scene");
            }

            return;
        }

        _doneAt = -1;
        _drove = true;
        Outcome = AutopilotOutcome.Driving;
        Reason = string.Empty;
        _path.Distance = 0f;
        _best = float.MinValue;
        _bestAt = Time.Now;
        _levelStart = Time.Now;
        _path.LevelStart = _levelStart;
    }

    // Finds what the level is made of once its start steps have run: the car, and the pilot for the
    // course's route. A car found anew on the same route keeps its pilot (and where that pilot was).
    private bool Bind()
    {
        if (_path.Car != null && !_path.Car.IsDestroyed && (_parking != null || _stunt != null))
        {
            return true;
        }

        Scene scene = SceneManager.ActiveScene;
        GameObject? car = scene.FindWithTag(Tags.Player);
        _path.Car = car;
        _path.Body = car?.GetComponent<RigidBody>() ?? car?.GetComponentInParent<RigidBody>();
        _path.Controller = car?.GetComponent<CarController>();
        ParkingRoute? parking = scene.FindComponent<CourseInfo>()?.Route;
        StuntRoute? stunt = scene.FindComponent<StuntCourseInfo>()?.Route;
        GamePlay? level = scene.FindComponent<GamePlay>();
        _parking = parking == null ? null : _parking?.Route == parking ? _parking : new ParkingPilot(_path, parking);
        _stunt = parking != null || stunt == null ? null : _stunt?.Route == stunt ? _stunt : new StuntPilot(_path, stunt, scene);
        if (_parking != null)
        {
            _parking.Level = level;
        }

        if (car == null || (_parking == null && _stunt == null))
        {
            return false;
        }

        Level = _parking != null
            ? "parking " + _parking.Route.Plan.Level.ToString(CultureInfo.InvariantCulture)
            : "stunt " + _stunt!.Route.Course.Number.ToString(CultureInfo.InvariantCulture);
        _path.Distance = _parking != null ? _parking.Route.StartDistance : 0f;
        (_path.Distance, _path.Lateral) = Locate(car.Position);
        _best = _path.Distance;
        _bestAt = Time.Now;
        return true;
    }

    private (float Distance, float Lateral) Locate(Vector3 p) => _parking != null ? _parking.Locate(p) : _stunt!.Locate(p);

    /// <summary>Watches for the level's end; true once it has ended.</summary>
    private bool Watch()
    {
        (_path.Distance, _path.Lateral) = Locate(_path.Car!.Position);
        if (_path.Distance > _best + 1f)
        {
            _best = _path.Distance;
            _bestAt = Time.Now;
        }

        (AutopilotOutcome Outcome, string Reason)? ended = _parking != null ? _parking.Ended(LastCrash) : _stunt!.Ended(LastCrash);
        if (ended is { } e)
        {
            return End(e.Outcome, e.Reason);
        }

        if (Time.Now - _bestAt > StuckSeconds && Time.Scale > 0.5f)
        {
            return End(AutopilotOutcome.Failed, "stuck: no progress for " + StuckSeconds.ToString(CultureInfo.InvariantCulture) + " s");
        }

        return false;
    }

    private static string LastCrash(string fallback)
    {
        IReadOnlyList<GameEvent> events = Events.All;
        for (int i = events.Count - 1; i >= 0; i--)
        {
            if (events[i].Kind == "crash")
            {
                return "crashed into " + events[i].Detail;
            }
        }

        return fallback;
    }

    private bool End(AutopilotOutcome outcome, string reason)
    {
        Outcome = outcome;
        Reason = reason;
        _doneAt = Time.UnscaledNow;
        Seconds = Time.Now - _levelStart;
        string at = _best.ToString("0", CultureInfo.InvariantCulture);
        if (outcome == AutopilotOutcome.Completed)
        {
            Log.Info($"autopilot: {Level} completed in {Seconds.ToString("0.0", CultureInfo.InvariantCulture)} s ({reason})");
        }
        else
        {
            Log.Warning($"autopilot: {Level} not completed: {reason}, {at} m along the course at ({Where.X:0.0}, {Where.Y:0.0}, {Where.Z:0.0})");
        }

        return true;
    }
}
