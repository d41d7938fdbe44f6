using System.Numerics;
using Tarmac.Engine.Input;
using Tarmac.Engine.Storage;
using Tarmac.Engine.UI;

namespace Tarmac.Engine.Hosting;

/// <summary>
/// Random play for finding faults: sends a number of random events (clicks and holds on buttons the
/// pointer can reach, drags, touches at random points, held keys, driving input) through the scripted
/// input path, across whatever scenes they lead to, and watches the run: error lines in the log,
/// negative balances in the saved progress, and scenes that offer no way out (no reachable button for
/// <see cref="StuckSeconds"/>). The same seed gives the same events.
/// </summary>
public sealed class Monkey : IInputSource
{
    /// <summary>Seconds in one scene without any reachable button that count as a scene with no way out.</summary>
    public const double StuckSeconds = 30;

    /// <summary>Mean unscaled seconds between events.</summary>
    public const double MeanGap = 0.12;

    private const int MaxProblems = 50;

    // Keys a player might press; F11 and F12 are left out (full screen and screenshots act outside the game).
    private static readonly Key[] Keys =
    {
        Key.Up, Key.Down, Key.Left, Key.Right, Key.W, Key.A, Key.S, Key.D, Key.Space, Key.LeftShift,
        Key.Enter, Key.Escape, Key.P, Key.R, Key.C, Key.F3,
    };

    private readonly PointerScript _script;
    private readonly Func<(int Width, int Height)> _screen;
    private readonly Random _random;
    private readonly ErrorSink _errors = new();
    private readonly List<UIButton> _reachable = new();
    private readonly Dictionary<string, int> _pressedByName = new(StringComparer.Ordinal);
    private readonly List<string> _problems = new();
    private readonly HashSet<string> _problemKeys = new(StringComparer.Ordinal);
    private readonly SortedSet<string> _scenes = new(StringComparer.Ordinal);
    private readonly string[] _balanceKeys;
    private double _nextAt;
    private DriveInput _drive;
    private double _driveUntil;
    private Scene? _scene;
    private double _noWayOutSince = -1;
    private int _frame;
    private double _clock;

    /// <summary>
    /// A monkey that sends <paramref name="events"/> events from seed <paramref name="seed"/>, watching the
    /// store keys <paramref name="balanceKeys"/> for negative values. Other input comes from <paramref name="inner"/>.
    /// </summary>
    public Monkey(int events, int seed, Func<(int Width, int Height)> screen, IEnumerable<string> balanceKeys, IInputSource? inner = null)
    {
        Events = events;
        Seed = seed;
        _screen = screen;
        _random = new Random(seed);
        _script = new PointerScript(Array.Empty<ButtonPress>(), screen, inner, () => _clock);
        _balanceKeys = balanceKeys.ToArray();
        _nextAt = Gap();
        Log.AddSink(_errors);
        EngineContext.Current.Run.Monkey = this;
    }

    /// <summary>The monkey of this run, or null (the report reads it).</summary>
    public static Monkey? Active => EngineContext.Current.Run.Monkey;

    /// <summary>Saved progress keys that hold a balance and must never go below zero (the game names them).</summary>
    public static IReadOnlyList<string> BalanceKeys
    {
        get => EngineContext.Current.Run.BalanceKeys;
        set => EngineContext.Current.Run.BalanceKeys = value;
    }

    /// <summary>Forgets the monkey of an earlier run.</summary>
    public static void ClearActive() => EngineContext.Current.Run.Monkey = null;

    /// <summary>Events to send.</summary>
    public int Events { get; }

    /// <summary>The seed of the events.</summary>
    public int Seed { get; }

    /// <summary>Events sent so far.</summary>
    public int Sent { get; private set; }

    /// <summary>Events sent, by kind.</summary>
    public SortedDictionary<string, int> ByKind { get; } = new(StringComparer.Ordinal);

    /// <summary>Error lines written to the log during the run.</summary>
    public int ErrorLines => _errors.Count;

    /// <summary>What went wrong: error lines (each distinct one once), negative balances, scenes with no way out.</summary>
    public IReadOnlyList<string> Problems => _problems;

    /// <summary>Every scene the run went through.</summary>
    public IReadOnlyCollection<string> Scenes => _scenes;

    /// <summary>True once every event has been sent and every finger and key is up again.</summary>
    public bool Done => Sent >= Events && !_script.Busy && _clock >= _driveUntil;

    /// <summary>Seconds the monkey has played (its own clock: it keeps running when the game is started again).</summary>
    public double Seconds => _clock;

    public void Poll(InputState state, float realDelta)
    {
        _clock += realDelta;
        double now = _clock;
        Watch(now);
        while (Sent < Events && now >= _nextAt)
        {
            Send(now);
            _nextAt += Gap();
        }

        _script.Poll(state, realDelta);
        if (now < _driveUntil)
        {
            state.Drive.Throttle = MathF.Max(state.Drive.Throttle, _drive.Throttle);
            state.Drive.Brake = MathF.Max(state.Drive.Brake, _drive.Brake);
            state.Drive.Steer = Math.Clamp(state.Drive.Steer + _drive.Steer, -1f, 1f);
            state.Drive.Handbrake |= _drive.Handbrake;
            state.Drive.Boost |= _drive.Boost;
        }
    }

    /// <summary>Stops watching the log and writes the summary line (an error line when something went wrong).</summary>
    public void Finish()
    {
        Log.RemoveSink(_errors);
        foreach (string e in _errors.Distinct)
        {
            Problem("error: " + e);
        }

        string kinds = string.Join(", ", ByKind.Select(k => $"{k.Key} {k.Value}"));
        string summary = $"monkey: {Sent} events ({kinds}) with seed {Seed} over {_clock:0.#} s through {_scenes.Count} scenes; {_errors.Count} error lines";
        if (_problems.Count == 0)
        {
            Log.Info(summary + "; nothing went wrong");
        }
        else
        {
            Log.Error($"{summary}; {_problems.Count} problems: {string.Join(" | ", _problems)}");
        }
    }

    private double Gap() => -Math.Log(1.0 - _random.NextDouble()) * MeanGap;

    private void Send(double now)
    {
        int roll = _random.Next(100);
        string kind;
        Scene scene = SceneManager.ActiveScene;
        Reachable(scene);
        (int w, int h) = _screen();
        if (roll < 55 && _reachable.Count > 0)
        {
            UIButton b = Pick();
            _pressedByName[b.Name] = _pressedByName.GetValueOrDefault(b.Name) + 1;
            if (roll < 35)
            {
                kind = "press";
                _script.Add(new ButtonPress(b.Name, now));
            }
            else if (roll < 45)
            {
                kind = "hold";
                _script.Add(new ButtonPress(b.Name, now, now + 0.1 + (_random.NextDouble() * 2.5)));
            }
            else
            {
                kind = "drag";
                var by = new Vector2((float)((_random.NextDouble() * 400) - 200), (float)((_random.NextDouble() * 400) - 200));
                _script.Add(new ControlDrag(b.Name, now, now + 0.2 + (_random.NextDouble() * 1.5), by));
            }
        }
        else if (roll < 70)
        {
            kind = "touch";
            var p = new Vector2((float)(_random.NextDouble() * w), (float)(_random.NextDouble() * h));
            _script.Add(new PointTouch(p, now, now + 0.05 + _random.NextDouble()));
        }
        else if (roll < 88)
        {
            kind = "key";
            _script.Add(new KeyHold(Keys[_random.Next(Keys.Length)], now, now + 0.05 + (_random.NextDouble() * 1.5)));
        }
        else if (roll < 99 || _random.Next(2) == 0)
        {
            kind = "drive";
            // Mostly forward and mostly straight, and for a while: random driving that gets somewhere
            // reaches the ramps, hurdles and finishes of the courses.
            _drive = new DriveInput
            {
                Throttle = 0.3f + (0.7f * (float)_random.NextDouble()),
                Brake = _random.Next(6) == 0 ? (float)_random.NextDouble() : 0f,
                Steer = (float)((_random.NextDouble() - 0.5) * (_random.Next(3) == 0 ? 2.0 : 0.3)),
                Handbrake = _random.Next(10) == 0,
                Boost = _random.Next(4) == 0,
            };
            _driveUntil = now + 0.5 + (_random.NextDouble() * 8);
        }
        else
        {
            // Now and then a long drive and nothing else, the way a player plays a level through: the
            // courses' far ends (finishes, hurdles, result screens) are reached too.
            kind = "long drive";
            _drive = new DriveInput { Throttle = 1f, Steer = (float)((_random.NextDouble() - 0.5) * 0.1), Boost = _random.Next(3) == 0 };
            _driveUntil = now + 8 + (_random.NextDouble() * 14);
            _nextAt = _driveUntil;
        }

        Sent++;
        ByKind[kind] = ByKind.GetValueOrDefault(kind) + 1;
    }

    // A reachable button, those pressed less often so far more likely: the run spreads over the game's
    // screens instead of pressing the same menu buttons again and again.
    private UIButton Pick()
    {
        double total = 0;
        foreach (UIButton b in _reachable)
        {
            total += 1.0 / (1 + _pressedByName.GetValueOrDefault(b.Name));
        }

        double r = _random.NextDouble() * total;
        foreach (UIButton b in _reachable)
        {
            r -= 1.0 / (1 + _pressedByName.GetValueOrDefault(b.Name));
            if (r <= 0)
            {
                return b;
            }
        }

        return _reachable[^1];
    }

    // The buttons the pointer can press now: active, interactable, and not covered at their centre.
    private void Reachable(Scene scene)
    {
        _reachable.Clear();
        var screen = _screen();
        IReadOnlyList<Behaviour> components = scene.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UIButton { IsActiveAndEnabled: true, Interactable: true } b &&
                UiSystem.Find(scene, screen, b.GameObject) is UiItem it && UiSystem.HitButton(scene, screen, it.Center) == b)
            {
                _reachable.Add(b);
            }
        }
    }

    private void Watch(double now)
    {
        Scene scene = SceneManager.ActiveScene;
        if (scene != _scene)
        {
            _scene = scene;
            _scenes.Add(scene.Name);
            _noWayOutSince = -1;
        }

        // Every half second is often enough to see a balance go below zero or a scene with nothing to press.
        if (_frame++ % 30 != 0)
        {
            return;
        }

        foreach (string key in _balanceKeys)
        {
            int v = SaveStore.GetInt(key);
            if (v < 0)
            {
                Problem($"negative balance: {key} = {v} in scene '{scene.Name}'", $"balance {key}");
            }
        }

        Reachable(scene);
        if (_reachable.Count > 0 || HasShortcut(scene))
        {
            _noWayOutSince = -1;
        }
        else if (_noWayOutSince < 0)
        {
            _noWayOutSince = now;
        }
        else if (now - _noWayOutSince >= StuckSeconds)
        {
            Problem($"scene '{scene.Name}' has no way out: nothing to press for {StuckSeconds:0} s", $"stuck {scene.Name}");
        }
    }

    private static bool HasShortcut(Scene scene)
    {
        IReadOnlyList<Behaviour> components = scene.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UIButton { IsActiveAndEnabled: true, Interactable: true } b && b.Shortcut != Key.None)
            {
                return true;
            }
        }

        return false;
    }

    private void Problem(string text, string? key = null)
    {
        if (_problems.Count < MaxProblems && _problemKeys.Add(key ?? text))
        {
            _problems.Add(text);
        }
    }

    /// <summary>Counts error lines and keeps the first line of each distinct one.</summary>
    private sealed class ErrorSink : ILogSink
    {
        private readonly List<string> _distinct = new();
        private readonly HashSet<string> _seen = new(StringComparer.Ordinal);

        private int _count;

        public int Count => Volatile.Read(ref _count);

        public IReadOnlyList<string> Distinct
        {
            get
            {
                lock (_seen)
                {
                    return _distinct.ToArray();
                }
            }
        }

        public void Write(in LogLine line)
        {
            if (line.Level != LogLevel.Error)
            {
                return;
            }

            Interlocked.Increment(ref _count);
            string first = line.Text.Split('\n')[0];
            if (first.Length > 300)
            {
                first = first[..300];
            }

            lock (_seen)
            {
                if (_distinct.Count < MaxProblems && _seen.Add(first))
                {
                    _distinct.Add(first);
                }
            }
        }
    }
}
