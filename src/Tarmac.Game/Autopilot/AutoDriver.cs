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
using Tarmac.Game.Scenes.Stunt;
using Tarmac.Game.Stunt;
using Tarmac.Vehicle;
using Anim = Tarmac.Engine.Animation.Animation;
using Tarmac.Game.Scenes.Courses;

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
    /// <summary>Distance between the car's axles, m.</summary>
    private const float Wheelbase = 2.6f;

    /// <summary>Half the car's width, m.</summary>
    private const float CarHalfWidth = 1.0f;

    /// <summary>Half the car's length, m.</summary>
    private const float CarHalfLength = 2.25f;

    /// <summary>Height the car needs under a hurdle, m.</summary>
    private const float CarHeight = 1.9f;

    /// <summary>Seconds without progress that count as stuck.</summary>
    private const float StuckSeconds = 8f;

    private readonly bool _quitWhenDone;
    private readonly bool _demo;
    private Runtime? _runtime;
    private bool _drove;
    private Scene? _scene;
    private GameObject? _car;
    private RigidBody? _body;
    private CarController? _controller;
    private ParkingRoute? _parking;
    private StuntRoute? _stunt;
    private GamePlay? _parkingLevel;
    private float _dist;
    private float _lateral;
    private float _best;
    private double _bestAt;
    private double _levelStart;
    private double _doneAt = -1;
    private readonly Dictionary<string, double> _hurdleStart = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _lastLateral = new(StringComparer.Ordinal);
    private int _committed = -1;
    private float _committedSpeed;
    private readonly Dictionary<int, float> _laneFor = new();
    private bool _reversing;
    private float _revDist;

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
            InputState.Current.Drive = Hold();
            if (_quitWhenDone && Time.UnscaledNow - _doneAt > 1.0)
            {
                Application.Quit();
            }

            return;
        }

        if (scene.Name != "GamePlay" || !Bind() || _body == null || _car == null)
        {
            return;
        }

        // A demo answers the parking level's control-side question itself (on its copy of the progress).
        if (_demo && _parkingLevel?.controlselectionpanel is { ActiveSelf: true })
        {
            _parkingLevel.RightControl();
        }

        Seconds = Time.Now - _levelStart;
        Where = _car.Position;
        if (Watch())
        {
            return;
        }

        DriveInput input = _parking != null ? DriveParking(_parking) : DriveStunt(_stunt!);
        InputState.Current.Drive = input;
    }

    private void Enter(Scene scene)
    {
        _scene = scene;
        _parking = null;
        _stunt = null;
        _car = null;
        _parkingLevel = null;
        _hurdleStart.Clear();
        _lastLateral.Clear();
        _committed = -1;
        _laneFor.Clear();
        _reversing = false;
        _revDist = 0f;
        if (scene.Name != "GamePlay")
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
        _dist = 0f;
        _best = float.MinValue;
        _bestAt = Time.Now;
        _levelStart = Time.Now;
    }

    // Finds what the level is made of once its start steps have run.
    private bool Bind()
    {
        if (_car != null && !_car.IsDestroyed && (_parking != null || _stunt != null))
        {
            return true;
        }

        Scene scene = SceneManager.ActiveScene;
        _car = scene.FindWithTag("Player");
        _body = _car?.GetComponent<RigidBody>() ?? _car?.GetComponentInParent<RigidBody>();
        _controller = _car?.GetComponent<CarController>();
        _parking = scene.FindComponent<CourseInfo>()?.Route;
        _stunt = scene.FindComponent<StuntCourseInfo>()?.Route;
        _parkingLevel = scene.FindComponent<GamePlay>();
        if (_car == null || (_parking == null && _stunt == null))
        {
            return false;
        }

        Level = _parking != null
            ? "parking " + _parking.Plan.Level.ToString(CultureInfo.InvariantCulture)
            : "stunt " + _stunt!.Course.Number.ToString(CultureInfo.InvariantCulture);
        _dist = _parking != null ? _parking.StartDistance : 0f;
        (_dist, _lateral) = Locate(_car.Position);
        _best = _dist;
        _bestAt = Time.Now;
        return true;
    }

    private (float Distance, float Lateral) Locate(Vector3 p)
    {
        if (_parking != null && _reversing)
        {
            // On the reversing leg, progress goes on counting from the end of the forward drive.
            (float along, float lateral) = LocateReverse(_parking.Reverse, p);
            _revDist = along;
            return (_parking.BayDistance + 1f + along, lateral);
        }

        return _parking != null ? _parking.Locate(p, _dist) : _stunt!.Locate(p, _dist);
    }

    /// <summary>Where <paramref name="p"/> lies along a reversing leg: distance along it and offset to the right of its travel.</summary>
    private static (float Along, float Lateral) LocateReverse(List<RoadFrame> leg, Vector3 p)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < leg.Count; i++)
        {
            float d = Vector3.DistanceSquared(leg[i].Point, p);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }

        RoadFrame f = leg[best];
        Vector3 rel = p - f.Point;
        return (f.Distance + Vector3.Dot(rel, f.Forward), Vector3.Dot(rel, f.Right));
    }

    /// <summary>Watches for the level's end; true once it has ended.</summary>
    private bool Watch()
    {
        (_dist, _lateral) = Locate(_car!.Position);
        if (_dist > _best + 1f)
        {
            _best = _dist;
            _bestAt = Time.Now;
        }

        if (_parking != null)
        {
            GamePlay? gp = _parkingLevel;
            if (gp != null && gp.completePanel != null && gp.completePanel.ActiveSelf)
            {
                return End(AutopilotOutcome.Completed, "parked");
            }

            if (gp != null && gp.failPanel != null && gp.failPanel.ActiveSelf)
            {
                return End(AutopilotOutcome.Failed, gp.TimeOver ? "the time ran out" : LastCrash("crashed"));
            }

            if (gp != null && gp.Coin_Info_Panel != null && gp.Coin_Info_Panel.ActiveSelf)
            {
                return End(AutopilotOutcome.Failed, LastCrash("crashed"));
            }
        }
        else
        {
            if (gameplay.complete)
            {
                return End(AutopilotOutcome.Completed, "reached the aeroplane");
            }

            if (gameplay.fail)
            {
                return End(AutopilotOutcome.Failed, LastCrash("hit a hurdle"));
            }

            float roadY = _stunt!.At(_dist).Point.Y;
            if (_car.Position.Y < roadY - 12f && _car.Position.Y < 2f)
            {
                return End(AutopilotOutcome.Failed, "fell off the course");
            }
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

    // ---------------------------------------------------------------- shared control

    private float Speed => _body == null || _car == null ? 0f : Vector3.Dot(_body.Velocity, _car.Forward);

    /// <summary>Steering input that takes the car through <paramref name="target"/> (a point ahead) by pure pursuit.</summary>
    private float SteerTo(Vector3 target)
    {
        Vector3 rel = target - _car!.Position;
        Vector3 fwd = _car.Forward;
        Vector3 flatFwd = Vector3.Normalize(new Vector3(fwd.X, 0f, fwd.Z));
        var right = new Vector3(flatFwd.Z, 0f, -flatFwd.X);
        float x = Vector3.Dot(rel, right);
        float z = Vector3.Dot(rel, flatFwd);
        float l2 = MathF.Max(1f, (x * x) + (z * z));
        float curvature = 2f * x / l2;
        float angle = MathF.Atan(curvature * Wheelbase) * 180f / MathF.PI;
        if (z < 0f)
        {
            angle = x >= 0f ? 45f : -45f; // behind: turn hard toward it
        }

        float top = _controller?.TopSpeedKmh ?? 120f;
        float share = Math.Clamp(MathF.Abs(Speed) * 3.6f / MathF.Max(1f, top), 0f, 1f);
        float lockDeg = MathUtil.Lerp(_controller?.MaxSteerAngle ?? 34f, _controller?.HighSpeedSteerAngle ?? 9f, share);
        return Math.Clamp(angle / MathF.Max(1f, lockDeg), -1f, 1f);
    }

    /// <summary>Stands still: the brake while rolling (at a standstill the brake pedal reverses), then only the handbrake.</summary>
    private DriveInput Hold(float steer = 0f) => new() { Brake = Speed > 0.8f ? 1f : 0f, Handbrake = true, Steer = steer };

    private DriveInput Pedals(float targetSpeed, float steer)
    {
        float v = Speed;
        var d = new DriveInput { Steer = steer };
        if (targetSpeed <= 0.05f && v < 1f)
        {
            return Hold(steer);
        }

        float err = targetSpeed - v;
        if (err > 0f)
        {
            d.Throttle = Math.Clamp(0.25f + (err * 0.35f), 0f, 1f);
        }
        else if (err < -0.6f)
        {
            d.Brake = Math.Clamp(-err * 0.3f, 0f, 1f);
        }

        return d;
    }

    /// <summary>Flat-plane turn rate of a centre line at <paramref name="s"/>, radians per metre.</summary>
    private static float Curvature(Func<float, RoadFrame> at, float s)
    {
        Vector3 a = at(s - 3f).Forward, b = at(s + 3f).Forward;
        float ya = MathF.Atan2(a.X, a.Z), yb = MathF.Atan2(b.X, b.Z);
        float d = yb - ya;
        while (d > MathF.PI)
        {
            d -= MathF.Tau;
        }

        while (d < -MathF.PI)
        {
            d += MathF.Tau;
        }

        return MathF.Abs(d) / 6f;
    }

    /// <summary>The fastest speed now that still lets the car slow to <paramref name="limit"/> over <paramref name="ahead"/> m braking at <paramref name="decel"/>.</summary>
    private static float Approach(float limit, float ahead, float decel) => MathF.Sqrt((limit * limit) + (2f * decel * MathF.Max(0f, ahead)));

    // ---------------------------------------------------------------- parking

    private DriveInput DriveParking(ParkingRoute route)
    {
        if (!Bind())
        {
            return default;
        }

        float v = MathF.Abs(Speed);
        float look = _dist > route.LaneStart - 5f ? 3.2f : Math.Clamp(3.5f + (0.45f * v), 4.5f, 11f);
        float s = _dist + look;
        float lat = ParkingLateral(route, s, look);
        RoadFrame f = route.At(s);
        Vector3 target = f.Point + (f.Right * lat);
        float steer = SteerTo(target);

        // Speed: a cruise, the curves ahead, the obstacles and the bay.
        const float Cruise = 15f, LateralGrip = 4.5f, Decel = 3.5f;
        float want = Cruise;
        for (float a = 0f; a <= 45f; a += 2.5f)
        {
            float k = Curvature(route.At, _dist + a);
            if (k > 1e-4f)
            {
                want = MathF.Min(want, Approach(MathF.Sqrt(LateralGrip / k), a, Decel));
            }
        }

        foreach (RoadObstacle o in route.Obstacles)
        {
            float ahead = o.Distance - _dist;
            if (ahead > -4f && ahead < 40f)
            {
                want = MathF.Min(want, Approach(8.5f, ahead - 8f, Decel));
            }
        }

        if (_reversing)
        {
            return Reverse(route);
        }

        bool reverses = route.Reverse.Count > 1;
        float stop = route.BayDistance + (reverses ? -0.2f : 0.3f);
        want = MathF.Min(want, Approach(route.Plan.LaneWidth - 2f < 3f ? 3.5f : 6f, route.LaneStart - _dist, Decel));
        want = MathF.Min(want, Approach(0.9f, stop - _dist - 1.2f, 2.2f));
        if (_dist >= stop - 0.4f)
        {
            if (reverses && MathF.Abs(Speed) < 0.3f)
            {
                // Drawn up where the reversing leg begins: from here the car goes in tail first.
                _reversing = true;
                (_dist, _lateral) = Locate(_car!.Position);
            }

            return Hold();
        }

        return Pedals(want, steer);
    }

    /// <summary>
    /// Backs the car along the reversing leg into the bay: pure pursuit from the rear axle to a point
    /// behind the car on the leg (reversing, the rear goes the way the wheels are turned), at a walking pace
    /// that eases off toward the bay's back.
    /// </summary>
    private DriveInput Reverse(ParkingRoute route)
    {
        List<RoadFrame> leg = route.Reverse;
        float end = leg[^1].Distance - 1.2f;
        if (_revDist >= end)
        {
            return Hold();
        }

        float look = 2.6f;
        RoadFrame f = FrameOn(leg, _revDist + look);
        Vector3 fwd = _car!.Forward;
        var flatFwd = Vector3.Normalize(new Vector3(fwd.X, 0f, fwd.Z));
        var right = new Vector3(flatFwd.Z, 0f, -flatFwd.X);
        Vector3 rear = _car.Position - (flatFwd * (Wheelbase / 2f));
        Vector3 rel = f.Point - rear;
        float x = Vector3.Dot(rel, right);
        float z = -Vector3.Dot(rel, flatFwd);
        float l2 = MathF.Max(1f, (x * x) + (z * z));
        float angle = MathF.Atan(2f * x / l2 * Wheelbase) * 180f / MathF.PI;
        float lockDeg = _controller?.MaxSteerAngle ?? 34f;
        float steer = Math.Clamp(angle / MathF.Max(1f, lockDeg), -1f, 1f);

        float want = MathF.Min(1.8f, Approach(0.5f, end - _revDist - 0.6f, 1.2f));
        float back = -Speed;
        var d = new DriveInput { Steer = steer };
        if (back < want)
        {
            d.Brake = Math.Clamp(0.3f + ((want - back) * 0.4f), 0f, 1f);
        }
        else if (back > want + 0.5f)
        {
            d.Throttle = Math.Clamp((back - want) * 0.3f, 0f, 1f);
        }

        return d;
    }

    private static RoadFrame FrameOn(List<RoadFrame> leg, float distance)
    {
        if (distance >= leg[^1].Distance)
        {
            RoadFrame last = leg[^1];
            return last with { Point = last.Point + (last.Forward * (distance - last.Distance)), Distance = distance };
        }

        return RoadPath.FrameAt(leg, distance);
    }

    /// <summary>Where across the road the car should be at <paramref name="s"/>: beside the obstacles, else on the centre line.</summary>
    private static float ParkingLateral(ParkingRoute route, float s, float look)
    {
        float half = route.Width / 2f;
        float best = 0f, bestW = 0f;
        foreach (RoadObstacle o in route.Obstacles)
        {
            float gap = (s >= o.Distance ? MathF.Max(0f, s - o.Distance - look) : o.Distance - s) - o.HalfLength;
            if (gap > 18f)
            {
                continue;
            }

            float w = gap <= 6f ? 1f : 1f - ((gap - 6f) / 12f);
            float clearance = o.HalfWidth + CarHalfWidth + 0.8f;
            float pass = o.Lateral > 0f ? o.Lateral - clearance : o.Lateral + clearance;
            float limit = half - CarHalfWidth - 0.5f;
            if (MathF.Abs(pass) > limit)
            {
                // No room on the near side of the centre: go round the far side.
                pass = o.Lateral > 0f ? MathF.Max(-limit, o.Lateral - clearance) : MathF.Min(limit, o.Lateral + clearance);
            }

            if (w > bestW)
            {
                bestW = w;
                best = pass * w;
            }
        }

        return s > route.LaneStart ? 0f : best;
    }

    // ---------------------------------------------------------------- stunt

    private DriveInput DriveStunt(StuntRoute route)
    {
        if (!Bind())
        {
            return default;
        }

        // The opening shot: the car waits for control as a player does.
        if (Time.Now - _levelStart < 1.6)
        {
            return Hold();
        }

        float v = Speed;
        float roadY = route.At(_dist).Point.Y;
        bool airborne = _car!.Position.Y > roadY + 1.6f || _car.Position.Y < roadY - 1.5f;
        float look = Math.Clamp(5f + (0.35f * v), 7f, 16f);
        float s = _dist + look;
        float lat = StuntLateral(route, s, look);
        RoadFrame f = route.At(s);
        var flatFwd = Vector3.Normalize(new Vector3(f.Forward.X, 0f, f.Forward.Z));
        var right = new Vector3(flatFwd.Z, 0f, -flatFwd.X);
        float steer = SteerTo(f.Point + (right * lat));

        const float Cruise = 27f, LateralGrip = 5f, Decel = 5f;
        float want = Cruise;
        float horizon = float.MaxValue; // what lies beyond a jump waits until the car has landed
        foreach (StuntJump j in route.Jumps)
        {
            if (_dist > j.TakeOff - j.RampLength - 120f && _dist < j.TakeOff + j.GapLength)
            {
                horizon = j.TakeOff;
            }
        }

        foreach (StuntTurn t in route.Turns)
        {
            if (t.To > _dist && t.From - _dist < 120f && t.From < horizon)
            {
                want = MathF.Min(want, Approach(MathF.Sqrt(LateralGrip * t.Radius), t.From - _dist, Decel));
            }
        }

        foreach (StuntDrop d in route.Drops)
        {
            if (d.Edge - _dist > -2f && d.Edge - _dist < 150f && d.Edge < horizon)
            {
                want = MathF.Min(want, Approach(DropSpeed(d), d.Edge - _dist, Decel));
            }
        }

        foreach (StuntHurdle h in route.Hurdles)
        {
            if (h.Motion == HurdleMotion.None && h.Distance - _dist > -3f && h.Distance - _dist < 60f && h.Distance < horizon)
            {
                want = MathF.Min(want, Approach(14f, h.Distance - _dist - 25f, Decel));
            }
        }

        bool jumping = false;
        float jumpSpeed = 0f;
        foreach (StuntJump j in route.Jumps)
        {
            float foot = j.TakeOff - j.RampLength;
            if (_dist > foot - 120f && _dist < j.TakeOff + j.GapLength)
            {
                // Fast enough to clear the gap with room to spare, not so fast that the car sails past the landing.
                jumping = true;
                float takeOff = Math.Clamp(1.3f * TakeOffSpeed(j), 14f, 30f);
                float atFoot = MathF.Sqrt((takeOff * takeOff) + (2f * 9.81f * MathF.Max(0f, j.Rise)));
                jumpSpeed = atFoot; // the throttle holds it up the ramp
                want = jumpSpeed;
            }
        }

        // Past the next moving hurdle the car must still be able to stop short of the one after it.
        float nextMoving = float.NaN;
        foreach (StuntHurdle h in route.Hurdles)
        {
            float ahead = h.Distance - _dist;
            if (h.Motion == HurdleMotion.None || ahead < -CarHalfLength - h.Depth || ahead > 120f || h.Distance > horizon)
            {
                continue;
            }

            if (float.IsNaN(nextMoving))
            {
                nextMoving = h.Distance;
            }
            else if (h.Distance > nextMoving + 5f)
            {
                want = MathF.Min(want, Approach(6f, ahead - 11f, 4.5f)); // (a pair side by side counts as one)
            }
        }

        want = MathF.Min(want, TimeHurdles(route, v, want, horizon));
        if (airborne)
        {
            return default;
        }

        DriveInput input = Pedals(want, steer);
        if (jumping && v < jumpSpeed - 3f && gameplay.nosbtnactive)
        {
            input.Boost = true; // nitro only while the game offers it, and only to make a jump
        }

        return input;
    }

    /// <summary>The least speed off the ramp's edge that carries the car across the gap, m/s.</summary>
    public static float TakeOffSpeed(StuntJump j)
    {
        float angle = MathF.Atan2(j.Rise, j.RampLength);
        float cos = MathF.Cos(angle), reach = (j.GapLength * MathF.Tan(angle)) - j.HeightChange;
        return reach <= 0.01f ? 60f : MathF.Sqrt(9.81f * j.GapLength * j.GapLength / (2f * cos * cos * reach));
    }

    /// <summary>Speed at a drop's edge that lands the car on the near part of its pad, m/s.</summary>
    private static float DropSpeed(StuntDrop d)
    {
        float fall = MathF.Sqrt(2f * MathF.Max(1f, d.Height) / 9.81f);
        return Math.Clamp((d.Gap + 14f) / fall, 8f, 18f);
    }

    /// <summary>Where across the road the car should be at <paramref name="s"/>: beside still hurdles, in the lane chosen for a moving one, else the centre.</summary>
    private float StuntLateral(StuntRoute route, float s, float look)
    {
        float half = route.Width / 2f;
        float limit = half - CarHalfWidth - 0.5f;
        float best = 0f, bestW = 0f;
        for (int i = 0; i < route.Hurdles.Count; i++)
        {
            StuntHurdle h = route.Hurdles[i];
            // Past a hurdle the aim point is a lookahead ahead of the car: hold the lane until the car is by.
            float gap = s >= h.Distance ? MathF.Max(0f, s - h.Distance - look) : h.Distance - s;
            if (gap > 35f)
            {
                continue;
            }

            float pass;
            if (h.Motion == HurdleMotion.None)
            {
                float leftEdge = h.Lateral - (h.Width / 2f), rightEdge = h.Lateral + (h.Width / 2f);
                pass = leftEdge + half >= half - rightEdge ? (leftEdge - half) / 2f : (half + rightEdge) / 2f;
                pass = Math.Clamp(pass, -limit, limit);
            }
            else if (_laneFor.TryGetValue(i, out float lane))
            {
                pass = lane;
            }
            else
            {
                continue;
            }

            float w = h.Motion == HurdleMotion.None
                ? (gap <= 5f ? 1f : MathF.Max(0f, 1f - ((gap - 5f) / 15f)))
                : (gap <= 8f ? 1f : 1f - ((gap - 8f) / 27f));
            if (w > bestW)
            {
                bestW = w;
                best = pass * w;
            }
        }

        return best;
    }

    /// <summary>
    /// The speed to hold for the next moving hurdle: the fastest speed, from the planned one down, at
    /// which the car passes it in a clear window (in its lane, or in another lane it can still reach);
    /// when there is none, slow toward a stop short of it and wait until a start reaches a window.
    /// </summary>
    private float TimeHurdles(StuntRoute route, float v, float planned, float horizon)
    {
        for (int i = 0; i < route.Hurdles.Count; i++)
        {
            StuntHurdle h = route.Hurdles[i];
            float ahead = h.Distance - _dist;
            if (h.Motion == HurdleMotion.None || ahead < -CarHalfLength - h.Depth || ahead > 80f || h.Distance > horizon)
            {
                continue;
            }

            if (i == _committed)
            {
                return _committedSpeed;
            }

            if (!TryHurdleClock(h, out double start))
            {
                return Approach(0f, ahead - 12f, 5f); // not moving yet: wait short of it
            }

            double tNow = Time.Now - start;
            float half = route.Width / 2f;
            float side = half - CarHalfWidth - 0.9f;
            // Another lane is worth trying for a hurdle that slides across, while the car can still reach it.
            float current = h.Motion != HurdleMotion.Across ? 0f : _laneFor.TryGetValue(i, out float chosen) ? chosen : _lateral;
            Span<float> lanes = stackalloc float[] { current, 0f, side, -side, side / 2f, -side / 2f };
            int laneCount = 1;
            if (h.Motion == HurdleMotion.Across && ahead > 9f)
            {
                float reach = (ahead - 8f) * (v < 8f ? 0.3f : 0.12f);
                for (int k = 1; k < lanes.Length; k++)
                {
                    if (MathF.Abs(lanes[k] - _lateral) <= reach)
                    {
                        lanes[laneCount++] = lanes[k];
                    }
                }
            }
            float lowest = ahead > 20f ? 7f : MathF.Max(2f, v - 6f);
            for (float target = planned; target >= lowest; target -= 1f)
            {
                for (int k = 0; k < laneCount; k++)
                {
                    if (Passes(h, tNow, v, target, ahead, lanes[k]))
                    {
                        if (h.Motion == HurdleMotion.Across)
                        {
                            _laneFor[i] = lanes[k];
                        }

                        if (ahead < 8f)
                        {
                            _committed = i;
                            _committedSpeed = target;
                        }

                        return target;
                    }
                }
            }

            if (ahead < CarHalfLength + 3f)
            {
                return planned; // too late to stop: keep going
            }

            return Approach(0f, ahead - 11f, 5f);
        }

        return planned;
    }

    /// <summary>Forward acceleration of the car at full throttle at <paramref name="v"/> m/s on the flat, m/s².</summary>
    private float FullThrottle(float v)
    {
        float top = (_controller?.TopSpeedKmh ?? 120f) / 3.6f;
        float x = Math.Clamp(v / top, 0f, 1f);
        float force = ((_controller?.EngineForce ?? 7500f) * (1f - (x * x * x * x))) - ((_controller?.AirDrag ?? 0.42f) * v * v) - ((_controller?.RollingResistance ?? 12f) * v);
        return MathF.Max(0.2f, force / MathF.Max(1f, _body?.Mass ?? 1200f));
    }

    /// <summary>Whether the car, changing speed from <paramref name="v"/> to <paramref name="target"/>, passes <paramref name="h"/> (<paramref name="ahead"/> m on) in a clear window.</summary>
    private bool Passes(StuntHurdle h, double tNow, float v, float target, float ahead, float lateral)
    {
        const float Dt = 0.02f, Margin = 0.15f, Brake = 5f;
        float enter = ahead - (h.Depth / 2f) - CarHalfLength - 0.3f;
        float leave = ahead + (h.Depth / 2f) + CarHalfLength + 0.3f;
        float x = 0f, t = 0f, speed = MathF.Max(0f, v);
        float tIn = -1f, tOut = -1f;
        while (t < 12f)
        {
            if (tIn < 0f && x >= enter)
            {
                tIn = t;
            }

            if (x >= leave)
            {
                tOut = t;
                break;
            }

            speed = speed < target ? MathF.Min(target, speed + (0.85f * FullThrottle(speed) * Dt)) : MathF.Max(target, speed - (Brake * Dt));
            x += MathF.Max(speed, 0.5f) * Dt;
            t += Dt;
        }

        if (tOut < 0f)
        {
            return false;
        }

        tIn = MathF.Max(0f, tIn);
        for (float u = tIn - Margin; u <= tOut + Margin; u += 0.03f)
        {
            if (!h.Clears((float)tNow + u, lateral, CarHalfWidth + 0.35f, CarHeight))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>When the live hurdle started its motion, in game time, read from the hurdle itself.</summary>
    private bool TryHurdleClock(StuntHurdle h, out double start)
    {
        if (_hurdleStart.TryGetValue(h.Name, out start) && h.Motion is HurdleMotion.Across or HurdleMotion.UpDown or HurdleMotion.Swing)
        {
            return true;
        }

        start = 0;
        GameObject? o = _scene?.Find(h.Name);
        if (o == null)
        {
            return false;
        }

        switch (h.Motion)
        {
            case HurdleMotion.Across or HurdleMotion.UpDown:
            {
                HurdleMover? m = o.GetComponent<HurdleMover>();
                if (m == null || m.Elapsed <= 0f)
                {
                    return false;
                }

                start = Time.Now - m.Elapsed;
                _hurdleStart[h.Name] = start;
                return true;
            }

            case HurdleMotion.Swing:
            {
                Anim? swing = o.FindChild("Pivot")?.GetComponent<Anim>();
                if (swing == null || !swing.Enabled || swing.ClipTime <= 0f)
                {
                    return false;
                }

                start = Time.Now - swing.ClipTime;
                _hurdleStart[h.Name] = start;
                return true;
            }

            case HurdleMotion.Drop:
            {
                var osc = o.GetComponent<Tarmac.Game.Scenery.Oscillator>();
                if (osc == null)
                {
                    return false;
                }

                float road = _stunt!.At(h.Distance).Point.Y;
                float bottom = o.Position.Y - 0.8f - road;
                float half = h.Travel / StuntHurdle.DropSpeed;
                float down = Math.Clamp((h.Bottom - bottom) / StuntHurdle.DropSpeed, 0f, half);
                float u = osc.GoingUp ? (2f * half) - down : down;
                start = Time.Now - u;
                return true;
            }

            default:
                return false;
        }
    }
}
