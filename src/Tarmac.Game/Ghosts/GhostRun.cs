using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.Render;
using Tarmac.Engine.Storage;

namespace Tarmac.Game.Ghosts;

/// <summary>
/// Where the best runs are kept: one file per game and level in the data folder's "ghosts" folder. The
/// host sets the folder; without one no ghost is shown or kept (tests, fixtures). A replay shows the
/// ghosts but keeps none (<see cref="KeepNone"/>).
/// </summary>
public static class GhostFiles
{
    /// <summary>The folder of the ghost files, or null.</summary>
    [Tarmac.Engine.ProcessWide("the ghost folder of the running flow, set by the host at each start")]
    public static string? Folder { get; set; }

    /// <summary>When true, ghosts are shown but no new best run is written.</summary>
    [Tarmac.Engine.ProcessWide("set by the host for a replay, which keeps no ghosts")]
    public static bool KeepNone { get; set; }

    /// <summary>A name for a damaged ghost's kept copy that no earlier copy has: the time to the second, then a counter.</summary>
    public static string AsideName(string file)
    {
        string stamp = $"{file}.damaged-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture)}";
        for (int n = 1; ; n++)
        {
            string name = n == 1 ? stamp : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{stamp}-{n}");
            if (!File.Exists(name))
            {
                return name;
            }
        }
    }

    /// <summary>When true, a level shows the autopilot's own run of it as the ghost in place of the player's best.</summary>
    [Tarmac.Engine.ProcessWide("the level selection's RACE THE AUTHOR toggle, kept for the running game")]
    public static bool RaceAuthor { get; set; }

    /// <summary>
    /// Records the autopilot's seed-1 run of a level into the given file (game, level, file); called off the
    /// main thread, it returns once the file is written or the run could not be made. The host sets it; without
    /// one no author run is made.
    /// </summary>
    [Tarmac.Engine.ProcessWide("set by the host at each start")]
    public static Action<string, int, string>? AuthorRecorder { get; set; }

    [Tarmac.Engine.ProcessWide("the author runs this process's workers are recording, so none is recorded twice at once")]
    private static readonly HashSet<string> Recording = new();

    /// <summary>The author run's file of <paramref name="level"/> of <paramref name="flow"/>, kept beside the player's ghosts.</summary>
    public static string? AuthorPathFor(string flow, int level) =>
        Folder == null ? null : Path.Combine(Folder, "author", $"{flow}-level{level.ToString("00", System.Globalization.CultureInfo.InvariantCulture)}.ghost");

    /// <summary>
    /// Starts recording the author run of a level on a worker thread unless it is kept or already being made;
    /// false when there is no folder, or no file kept and no recorder.
    /// </summary>
    public static bool RequestAuthor(string flow, int level)
    {
        string? file = AuthorPathFor(flow, level);
        if (file != null && File.Exists(file))
        {
            return true;
        }

        Action<string, int, string>? recorder = AuthorRecorder;
        if (file == null || recorder == null)
        {
            return false;
        }

        lock (Recording)
        {
            if (!Recording.Add(file))
            {
                return true;
            }
        }

        Task.Run(() =>
        {
            try
            {
                recorder(flow, level, file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                Log.Warning($"ghost: the author run of {flow} {level} could not be recorded ({ex.Message})");
            }
            finally
            {
                lock (Recording)
                {
                    Recording.Remove(file);
                }
            }
        });
        return true;
    }

    /// <summary>The ghost file of <paramref name="level"/> of <paramref name="flow"/>.</summary>
    public static string? PathFor(string flow, int level) =>
        Folder == null ? null : Path.Combine(Folder, $"{flow}-level{level.ToString("00", System.Globalization.CultureInfo.InvariantCulture)}.ghost");
}

/// <summary>
/// Keeps a level's best run as a ghost and shows it. From level start it records where the player's car
/// is every frame, in level time (scaled game time since the level started, so slow motion and pauses
/// match); when the level completes faster than the kept best (or none is kept), the run becomes the new
/// best. While the settings allow ghosts, the best run drives a translucent copy of the car's look beside
/// the player. The ghost has no collider and takes no part in the game.
/// </summary>
public sealed class GhostRun : Behaviour
{
    /// <summary>Longest run recorded, seconds of level time (a ghost past this would not be the best anyway).</summary>
    public const float MaxSeconds = 900f;

    /// <summary>Colour of the ghost (alpha is its opacity).</summary>
    public static readonly Color Tint = new(0.45f, 0.9f, 1f, 0.5f);

    // The run being recorded: its whole length reserved at start, from chunks the game keeps between levels.
    private PoseTrack? _path;
    private InputRecording? _best;
    private GameObject? _ghost;
    private double _start;
    private bool _finished;
    private float? _keepAt;
    private int _cursor;
    private InputRecording? _author;
    private string? _authorFile;
    private double _lookAgainAt;

    /// <summary>The player's car.</summary>
    public GameObject? Player;

    /// <summary>The game ("parking" or "stunt").</summary>
    public string Flow = "parking";

    /// <summary>The level being played, as the player counts them (the scene builder connects it).</summary>
    public Func<int>? LevelHook;

    /// <summary>True once the level is completed (the scene builder connects the game's flag).</summary>
    public Func<bool>? CompletedHook;

    /// <summary>The ghost car shown now, or null.</summary>
    public GameObject? Ghost => _ghost;

    /// <summary>The game time the level started at (level time 0).</summary>
    public double StartedAt => _start;

    /// <summary>The level time of the kept best run, or null.</summary>
    public float? BestTime => _best?.LevelTime;

    protected override void OnStart()
    {
        _start = Time.Now;
        _path ??= new PoseTrack(MaxSeconds);
        int level = LevelHook is { } levelOf ? levelOf() : 0;
        if (GhostFiles.RaceAuthor)
        {
            // The author's run is shown once its file is there: recorded now, the first time, it joins a few
            // seconds in. The player's best is still read below, so only a faster run replaces it.
            _authorFile = GhostFiles.RequestAuthor(Flow, level) ? GhostFiles.AuthorPathFor(Flow, level) : null;
            LoadAuthor();
        }

        string? file = GhostFiles.PathFor(Flow, level);
        if (file == null || !File.Exists(file))
        {
            return;
        }

        _best = InputRecording.Load(file, out string? error, InputRecording.MaxGhostBytes);
        if (_best == null || _best.Poses.Count == 0 || _best.LevelTime <= 0)
        {
            // Kept aside, never deleted; the level's next completed run becomes its ghost.
            string aside = GhostFiles.AsideName(file);
            try
            {
                File.Move(file, aside, overwrite: false);
                Log.Warning($"ghost: {error ?? $"'{file}' holds no run"}; moved it to '{aside}', no ghost this time");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"ghost: {error ?? $"'{file}' holds no run"}; it cannot be moved aside ({ex.Message}), no ghost this time");
            }

            _best = null;
            return;
        }

        if (!GhostFiles.RaceAuthor)
        {
            Show(0f);
        }
    }

    private void Show(float t)
    {
        if (GameSettings.Current.Camera.Ghosts && Player != null)
        {
            _ghost = BuildLook(Player);
            Follow(t);
        }
    }

    // The author run, once its file is there; looked for about twice a second until then.
    private void LoadAuthor()
    {
        if (_authorFile == null || Time.Now < _lookAgainAt)
        {
            return;
        }

        _lookAgainAt = Time.Now + 0.5;
        if (!File.Exists(_authorFile))
        {
            return;
        }

        string file = _authorFile;
        _authorFile = null;
        InputRecording? run = InputRecording.Load(file, out string? error, InputRecording.MaxGhostBytes);
        if (run == null || run.Poses.Count == 0 || run.LevelTime <= 0)
        {
            // Kept aside, never deleted; the next race records it again.
            try
            {
                File.Move(file, GhostFiles.AsideName(file), overwrite: false);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"ghost: the damaged author run '{file}' cannot be moved aside ({ex.Message})");
            }

            Log.Warning($"ghost: {error ?? $"'{file}' holds no run"}; no author ghost this time");
            return;
        }

        _author = run;
        Show((float)(Time.Now - _start));
    }

    /// <summary>The level time of the run the ghost shows (the author's while racing the author), or null.</summary>
    public float? ShownTime => (_author ?? _best)?.LevelTime;

    protected override void OnAfterFrame()
    {
        if (Player == null || _finished)
        {
            return;
        }

        LoadAuthor();
        float t = (float)(Time.Now - _start);
        if (t <= MaxSeconds && _path != null)
        {
            _path.Add(new PoseSample(t, Player.Position, Player.Rotation));
        }

        if (_ghost != null)
        {
            Follow(t);
        }

        if (CompletedHook is { } completed && completed())
        {
            _finished = true;
            _keepAt = t;
        }
    }

    protected override void OnFrame()
    {
        // The frame after the level completes: the game has written its completion by now (the records of
        // the finish go to the store during that frame at the latest), so the ghost can wait for them.
        if (_keepAt is float levelTime)
        {
            _keepAt = null;
            Keep(levelTime);
        }
    }

    // A completed run faster than the kept one becomes the level's ghost.
    private void Keep(float levelTime)
    {
        int level = LevelHook is { } hook ? hook() : 0;
        string? file = GhostFiles.PathFor(Flow, level);
        if (file == null || GhostFiles.KeepNone || levelTime > MaxSeconds || (_best != null && _best.LevelTime <= levelTime))
        {
            return;
        }

        var run = new InputRecording { Flow = Flow, Level = level, LevelTime = levelTime };
        _path?.CopyTo(run.Poses);

        // A ghost never claims a record the store does not hold: it is written once every value written so
        // far (the completion with its time and stars among them) is on disk. A keeper that outlives this
        // scene waits for that, as the game moves on to its result screen.
        IProgressStore store = SaveStore.Current;
        GameObject keeper = GameObject.Scene.Create("GhostKeeper");
        keeper.SurviveSceneChanges();
        keeper.AddComponent<GhostKeeper>().Hold(file, run, store, store.Version);
    }

    /// <summary>Writes the held ghost once its store has put every value written before it on disk, then goes.</summary>
    private sealed class GhostKeeper : Behaviour
    {
        private string _file = string.Empty;
        private InputRecording? _run;
        private IProgressStore? _store;
        private long _version;

        public void Hold(string file, InputRecording run, IProgressStore store, long version) => (_file, _run, _store, _version) = (file, run, store, version);

        protected override void OnAfterFrame()
        {
            if (_run == null || _store == null || _store.CommittedVersion < _version)
            {
                return; // not on disk yet (a full disk keeps it waiting; the ghost is lost with the values if they never land)
            }

            try
            {
                _run.Save(_file);
                Log.Info($"ghost: level {_run.Level}'s best run so far ({_run.LevelTime:0.00} s) is kept");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Warning($"ghost: cannot keep the best run in '{_file}' ({ex.Message})");
            }

            _run = null;
            Destroy(GameObject);
        }
    }

    protected override void OnDestroyed()
    {
        _path?.Release();
        _path = null;
    }

    private void Follow(float t)
    {
        List<PoseSample> path = (_author ?? _best)!.Poses;
        if (_cursor >= path.Count || path[_cursor].Time > t)
        {
            _cursor = 0;
        }

        while (_cursor + 1 < path.Count && path[_cursor + 1].Time <= t)
        {
            _cursor++;
        }

        PoseSample a = path[_cursor];
        PoseSample b = path[Math.Min(_cursor + 1, path.Count - 1)];
        float span = b.Time - a.Time;
        float k = span > 1e-6f ? Math.Clamp((t - a.Time) / span, 0f, 1f) : 0f;
        _ghost!.Position = Vector3.Lerp(a.Position, b.Position, k);
        _ghost.Rotation = Quaternion.Slerp(a.Rotation, b.Rotation, k);
    }

    // A copy of what the car looks like (its meshes in their places), translucent, with nothing else of it.
    private GameObject BuildLook(GameObject car)
    {
        var root = GameObject.Scene.Create("GhostCar");
        Copy(car, root);
        return root;
    }

    private static void Copy(GameObject from, GameObject to)
    {
        if (from.GetComponent<MeshRenderer>() is { IsActiveAndEnabled: true } r)
        {
            var mr = to.AddComponent<MeshRenderer>();
            mr.Mesh = r.Mesh;
            Material m = r.SharedMaterial.Clone();
            Color c = m.Color;
            m.Color = new Color(Math.Min(1f, (c.R * 0.1f) + (Tint.R * 0.9f)), Math.Min(1f, (c.G * 0.1f) + (Tint.G * 0.9f)), Math.Min(1f, (c.B * 0.1f) + (Tint.B * 0.9f)), Tint.A);
            m.Shading = ShadingKind.Transparent;
            mr.Material = m;
            mr.CastShadows = false;
        }

        foreach (GameObject child in from.Children)
        {
            if (!child.ActiveSelf || child.GetComponent<Camera>() != null)
            {
                continue;
            }

            var copy = new GameObject(to, "Ghost" + child.Name) // not found by name in place of the real car's parts
            {
                LocalPosition = child.LocalPosition,
                LocalRotation = child.LocalRotation,
                LocalScale = child.LocalScale,
            };
            Copy(child, copy);
        }
    }
}

/// <summary>The level selections' RACE THE AUTHOR toggle: while on, each level shows the autopilot's run as its ghost.</summary>
public static class RaceAuthorToggle
{
    /// <summary>The button's text for the toggle's state.</summary>
    public static string Label => GhostFiles.RaceAuthor ? "RACE THE AUTHOR: ON" : "RACE THE AUTHOR: OFF";

    /// <summary>Flips the toggle and shows its state on <paramref name="button"/>'s label.</summary>
    public static void Flip(Tarmac.Engine.UI.UIButton? button)
    {
        GhostFiles.RaceAuthor = !GhostFiles.RaceAuthor;
        Log.Info($"ghost: race the author {(GhostFiles.RaceAuthor ? "on" : "off")}");
        if (button?.GameObject.FindChild("Label")?.GetComponent<Tarmac.Engine.UI.UIText>() is { } text)
        {
            text.Text = Label;
        }
    }
}
