using Tarmac.Engine;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.Input;
using Tarmac.Engine.Services;
using Tarmac.Engine.Storage;
using Tarmac.Engine.UI;
using Tarmac.Game.Autopilot;
using Tarmac.Game.Scenes;
using Tarmac.Game.State;

namespace Tarmac.App;

/// <summary>
/// One launch of the game: its log sinks, its settings and, once a flow starts, that flow's saved progress
/// store and runtime. <see cref="Start"/> is what the window host calls when a flow is chosen.
/// </summary>
public sealed class Session : IDisposable
{
    private readonly HostOptions _options;
    private readonly ConsoleLogSink _console;
    private FileLogSink? _file;
    private SqliteProgressStore? _store;
    private readonly TextWriter _stderr;

    // The game this session runs: a failure on another thread is reported in it, whatever that thread's flow holds then.
    private readonly EngineContext _context = EngineContext.Current;

    /// <summary>Finds a flow's scene list by name; tests put a fixture flow here.</summary>
    [ProcessWide("how a flow's name finds its scenes: the game's flows, or the app tests' fixture flow")]
    internal static Func<string, SceneList?> ResolveFlow { get; set; } = Flows.Get;

    /// <summary>Sets up logging (console, file, memory for the report) and loads the settings.</summary>
    public Session(HostOptions options, TextWriter stderr)
    {
        _options = options;
        _console = new ConsoleLogSink(stderr);
        _stderr = stderr;
        Log.AddSink(_console);
        Log.AddSink(Recent);
        if (options.ReportFile != null)
        {
            Log.AddSink(Memory); // only a report needs every line kept in memory
        }

        string? noFile = null;
        string? homeProblem = UserFolders.HomeProblem;
        try
        {
            if (homeProblem != null && Environment.GetEnvironmentVariable("XDG_STATE_HOME") is not { Length: > 0 })
            {
                throw new IOException(homeProblem);
            }

            _file = FileLogSink.Open(Path.Combine(UserFolders.LogFolder, "tarmac.log"));
            Log.AddSink(_file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            noFile = $"log file disabled: cannot write in '{UserFolders.LogFolder}' ({ex.Message})";
        }

        Log.Info(GameVersion.Banner); // every run's log starts with the version and the platform
        if (noFile != null)
        {
            Log.Warning(noFile);
        }

        Application.ResetQuit();
        if (homeProblem != null && Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is not { Length: > 0 })
        {
            Log.Warning($"settings: not read or saved: {homeProblem}");
        }
        else
        {
            SettingsFile.LoadCurrent(options.SettingsPath ?? UserFolders.SettingsFile);
        }
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
    }

    /// <summary>The last log lines, for a crash report.</summary>
    public RecentLines Recent { get; } = new();

    /// <summary>Every log line of the run, for the report (kept only when a report is asked for).</summary>
    public MemoryLogSink Memory { get; } = new();

    /// <summary>The runtime of the flow started last, or null.</summary>
    public Runtime? Runtime { get; private set; }

    /// <summary>The built-in driver of this run (--autopilot), or null.</summary>
    public AutoDriver? Autopilot { get; private set; }

    /// <summary>The flow started last, or null.</summary>
    public string? Flow { get; private set; }

    /// <summary>Non-zero once starting a flow has failed: the exit code to end with.</summary>
    public int ExitCode { get; private set; }

    /// <summary>
    /// Starts <paramref name="flow"/>: opens its saved progress store (writing the --store values), seeds
    /// the random numbers, resets the process-wide state and boots the flow's first scene. Null, with an
    /// error on standard error and <see cref="ExitCode"/> set, when the flow is unknown or its store cannot be written.
    /// </summary>
    public Runtime? Start(string flow)
    {
        SceneList? list = ResolveFlow(flow);
        if (list == null)
        {
            return Fail(ExitCodes.Usage, $"unknown flow '{flow}' (choose {string.Join(", ", Flows.Names)})");
        }

        CloseStore();
        if (_options.DataDir == null && _options.Replay == null && UserFolders.HomeProblem is string unsafeHome)
        {
            return Fail(ExitCodes.StoreUnavailable, $"no safe folder for saved progress: HOME names no folder and {unsafeHome}; give one with --data-dir");
        }

        Determinism.Strict = _options.RecordFile != null || _options.Replay != null || _options.MonkeyEvents > 0;
        string folder = UserFolders.ProgressFolder(flow, _options.DataDir);
        Tarmac.Game.Ghosts.GhostFiles.Folder = Path.Combine(folder, "ghosts");

        // Temporary files a killed game left half written (ghosts, settings) go before anything is read.
        foreach (string f in new[] { Tarmac.Game.Ghosts.GhostFiles.Folder, folder, Path.GetDirectoryName(_options.SettingsPath ?? UserFolders.SettingsFile)! })
        {
            GameFiles.RemoveStaleTemps(f);
        }

        Tarmac.Game.Ghosts.GhostFiles.KeepNone = _options.Replay != null; // a replay changes nothing saved
        // A recorded, replayed or random run plays the same frames each time, so it makes no author run (that
        // would join on the machine's clock); one kept before is still shown.
        Tarmac.Game.Ghosts.GhostFiles.AuthorRecorder = Determinism.Strict ? null : AuthorRuns.Record;
        if (_options.Replay is InputRecording replay)
        {
            // A replay plays on a copy of the progress the recording started from: nothing saved is touched.
            var copy = new MemoryProgressStore();
            foreach (var kv in replay.Store)
            {
                copy.SetInt(kv.Key, kv.Value);
            }

            SaveStore.Current = copy;
        }
        else
        {
            try
            {
                _store = SqliteProgressStore.Open(folder);
            }
            catch (StoreUnavailableException ex)
            {
                return Fail(ExitCodes.StoreUnavailable, ex.Message);
            }
            catch (StoreInUseException ex)
            {
                return Fail(ExitCodes.DataFolderInUse, ex.Message);
            }

            SaveStore.Current = _store;
            foreach (var kv in _options.StoreValues)
            {
                _store.SetInt(kv.Key, kv.Value);
            }
        }

        int? seed = _options.Seed;
        if (seed == null && _options.RecordFile != null)
        {
            seed = Environment.TickCount; // a recording needs its seed to be known
        }

        if (seed is int s)
        {
            Rng.Seed(s);
        }

        if (_options.RecordFile != null)
        {
            Recording = new InputRecording { Flow = flow, Seed = seed ?? 0, StartLevel = _options.Level ?? 0, Store = new SortedDictionary<string, int>(SaveStore.Current.Snapshot().ToDictionary(), StringComparer.Ordinal) };
        }

        RunStates.Reset();
        UiSystem.Reset();
        InputState.Current.Reset();
        if (!_options.Headless && GameSettings.Current.LastFlow != flow)
        {
            GameSettings.Current.LastFlow = flow;
            SettingsFile.SaveCurrent();
        }

        Flow = flow;
        Time.Reset(); // lines logged before the first frame carry this launch's clock
        Log.Info(_store != null ? $"starting the {flow} flow; saved progress in '{_store.Path}'" : $"replaying the {flow} flow on a copy of the recorded saved progress");
        // The flow's launch scene (the parking splash stands last and opens once), or the chosen level
        // (a replay starts where its recording did).
        int first = Math.Clamp(list.LaunchIndex, 0, Math.Max(0, list.Count - 1));
        int? startLevel = _options.Replay is InputRecording started ? (started.StartLevel > 0 ? started.StartLevel : null) : _options.Level;
        if (startLevel is int level)
        {
            first = Flows.ChooseLevel(flow, level);
            if (first < 0)
            {
                return Fail(ExitCodes.Usage, $"the {flow} flow has no level {level}");
            }

            Log.Info($"starting in level {level}");
        }

        Runtime = new Runtime(list);
        if (Recording is InputRecording rec)
        {
            Runtime live = Runtime;
            // Captured once the frame's input is settled: the driving input the car receives, whether keys,
            // pad or the autopilot produced it.
            Runtime.InputSettled += () => rec.Capture(InputState.Current, Time.UnscaledDelta, live.ScreenSize);
            SceneManager.SceneActivated += NoteLevel;
        }

        if (_options.Autopilot)
        {
            Autopilot = new AutoDriver(quitWhenDone: _options.Headless);
            Autopilot.Attach(Runtime);
        }

        Runtime.Boot(first);
        return Runtime;
    }

    /// <summary>The recording being made (--record), or null.</summary>
    public InputRecording? Recording { get; private set; }

    /// <summary>Writes the recording made by this run, noting the level it ended in. False, with an error line, on failure.</summary>
    public bool SaveRecording(string path, TextWriter stderr)
    {
        if (Recording == null)
        {
            return true;
        }

        try
        {
            Recording.Save(path);
            Log.Info($"recorded {Recording.Frames.Count} frames into '{path}'");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"tarmac: cannot write the recording '{path}': {ex.Message}");
            return false;
        }
    }

    // The recording names the level it played (the last one started), as the player counts them.
    private void NoteLevel(Scene scene)
    {
        if (Recording == null || scene.Name != "GamePlay")
        {
            return;
        }

        Recording.Level = Flow switch
        {
            "parking" => Tarmac.Game.Flow.LevelSelection1.LevelNo,
            "stunt" => Tarmac.Game.Stunt.MenuManager.LevelNo + 1,
            _ => 0,
        };
    }

    /// <summary>
    /// Every key and value of the saved progress: once the run is finished (<see cref="Finish"/>), what the
    /// store on disk holds; before, the store in use.
    /// </summary>
    public IReadOnlyDictionary<string, int> StoreSnapshot() => _finalStore ?? SaveStore.Current.Snapshot();

    /// <summary>The values of this run that could not be written to disk by its end (empty when all were).</summary>
    public IReadOnlyDictionary<string, int> UnsavedValues { get; private set; } = new Dictionary<string, int>();

    private IReadOnlyDictionary<string, int>? _finalStore;

    /// <summary>
    /// Ends the run's saving: commits and closes the store, and notes what is on disk and what never got
    /// there. When something was not written, <see cref="ExitCode"/> becomes the store's exit code (the
    /// store's own error line says so).
    /// </summary>
    public void Finish()
    {
        if (_store == null)
        {
            return;
        }

        SqliteProgressStore store = _store;
        CloseStore();
        _finalStore = store.DurableSnapshot();
        UnsavedValues = store.UnsavedSnapshot();
        if (UnsavedValues.Count > 0 && ExitCode == ExitCodes.Done)
        {
            ExitCode = ExitCodes.StoreUnavailable;
        }
    }

    /// <summary>Commits the store, and flushes and removes the log sinks.</summary>
    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
        SceneManager.SceneActivated -= NoteLevel;
        Determinism.Strict = false;
        Tarmac.Game.Ghosts.GhostFiles.Folder = null;
        Tarmac.Game.Ghosts.GhostFiles.AuthorRecorder = null;
        CloseStore();
        Log.RemoveSink(Memory);
        Log.RemoveSink(Recent);
        if (_file != null)
        {
            Log.RemoveSink(_file);
            _file.Dispose();
        }

        Log.RemoveSink(_console);
        _console.Dispose();
    }

    // Whatever ends the process early (a failure on another thread, an exit from elsewhere), commit
    // what the store holds and get the log out first.
    private void OnProcessExit(object? sender, EventArgs e) => EmergencyFlush();

    // A failure on another thread (the scene loader, the store's writer, the log's writer) ends the process
    // after this returns: the crash report flushes the saved progress and says where it is.
    private void OnUnhandledException(object? sender, UnhandledExceptionEventArgs e)
    {
        Exception failure = e.ExceptionObject as Exception ?? new InvalidOperationException($"a failure that is not an exception: {e.ExceptionObject}");
        using var inGame = EngineContext.Enter(_context);
        CrashReport.Write(failure, Thread.CurrentThread.Name ?? $"thread {Environment.CurrentManagedThreadId}", this, _stderr);
        EmergencyFlush();
    }

    /// <summary>Commits what the saved progress store holds (a crash report's first step); waits up to 2 s.</summary>
    internal void FlushProgress() => _store?.Flush(TimeSpan.FromSeconds(2));

    /// <summary>Gets the log out to its file and the console; false when the console did not take it in time.</summary>
    internal bool FlushLog()
    {
        _file?.Flush(TimeSpan.FromSeconds(1));
        return _console.Flush(TimeSpan.FromSeconds(1));
    }

    private void EmergencyFlush()
    {
        _store?.Flush(TimeSpan.FromSeconds(2));
        _file?.Flush(TimeSpan.FromSeconds(1));
        _console.Flush(TimeSpan.FromSeconds(1));
    }

    private void CloseStore()
    {
        if (_store == null)
        {
            return;
        }

        _store.Dispose();
        _store = null;
        SaveStore.Current = new MemoryProgressStore();
    }

    private Runtime? Fail(int code, string message)
    {
        ExitCode = code;
        Log.Error(message);
        _console.Flush(TimeSpan.FromSeconds(1));
        return null;
    }
}
