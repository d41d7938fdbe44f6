namespace Tarmac.Engine;

/// <summary>
/// Scene management for the game: load by name or index (taking effect at the end of the frame), the
/// current index, background loads with progress and an activation switch. An unknown or empty name
/// writes an error line and the current scene stays. Of a background load and a load by name or index,
/// the one asked for later wins; an older background load is dropped and never activates.
/// </summary>
public static class SceneManager
{
    private static readonly object Gate = new();
    private static SceneList _list = new("none");
    private static Scene _active = new("(none)");
    private static int _pendingIndex = -1;
    private static LoadOperation? _background;
    private static LoadOperation? _building;

    /// <summary>Raised on the main thread after a new scene has gone live.</summary>
    public static event Action<Scene>? SceneActivated;

    /// <summary>The scene list in use.</summary>
    public static SceneList List => _list;

    /// <summary>The scene that is loaded now.</summary>
    public static Scene ActiveScene => _active;

    /// <summary>Scene index of the scene loaded now.</summary>
    public static int ActiveSceneIndex => _active.BuildIndex;

    /// <summary>Process-wide priority of background loading.</summary>
    public static LoadingPriority BackgroundLoadingPriority { get; set; } = LoadingPriority.Normal;

    /// <summary>Times unreferenced assets were released (the host frees GPU resources it no longer draws).</summary>
    public static int AssetReleaseCount { get; private set; }

    /// <summary>A load is waiting for the end of the frame.</summary>
    public static bool HasPendingLoad => _pendingIndex >= 0;

    /// <summary>
    /// When on, a load by name or index builds the next scene on a background thread, and the current
    /// scene stands still (no physics, steps or routines; the host draws it under its loading overlay)
    /// until the new one is built and goes live; its components then start in slices of
    /// <see cref="StartSliceMilliseconds"/> before its first frame. Off (tests, headless and recorded
    /// runs), the scene is built at the end of the frame that asked for it.
    /// </summary>
    public static bool BuildLoadsInBackground { get; set; }

    /// <summary>Main-thread time a frame may spend starting the components of a scene that just went live, ms.</summary>
    public static double StartSliceMilliseconds { get; set; } = 4.0;

    /// <summary>True while a load by name or index is building in the background (the current scene stands still).</summary>
    public static bool IsBuilding => _building != null;

    /// <summary>Installs the scene list and clears any loaded scene (a fresh run).</summary>
    public static void Install(SceneList list)
    {
        _active.Shutdown(null);
        _list = list;
        _active = new Scene("(none)");
        _pendingIndex = -1;
        _background = null;
        _building = null;
        AssetReleaseCount = 0;
        BackgroundLoadingPriority = LoadingPriority.Normal;
    }

    /// <summary>Asks for the scene named <paramref name="name"/>; it replaces the current one at the end of the frame.</summary>
    public static bool LoadScene(string? name)
    {
        int i = _list.IndexOf(name);
        if (i < 0)
        {
            Log.Error($"scene '{name}' is not in the scene list of the {_list.Flow} flow; staying in '{_active.Name}'");
            return false;
        }

        Request(i);
        return true;
    }

    /// <summary>Asks for the scene at <paramref name="index"/>; it replaces the current one at the end of the frame.</summary>
    public static bool LoadScene(int index)
    {
        if (index < 0 || index >= _list.Count)
        {
            Log.Error($"scene index {index} is not in the scene list of the {_list.Flow} flow; staying in '{_active.Name}'");
            return false;
        }

        Request(index);
        return true;
    }

    // The later request wins: a background load started before this request is dropped, so it can never
    // activate over the scene asked for now, whether or not its activation is allowed yet.
    private static void Request(int index)
    {
        _pendingIndex = index;
        lock (Gate)
        {
            _background = null;
        }
    }

    /// <summary>Starts building the scene named <paramref name="name"/> on a background thread. Null when the name is unknown.</summary>
    public static LoadOperation? LoadSceneAsync(string? name)
    {
        int i = _list.IndexOf(name);
        if (i < 0)
        {
            Log.Error($"scene '{name}' is not in the scene list of the {_list.Flow} flow; staying in '{_active.Name}'");
            return null;
        }

        var op = new LoadOperation(_list.Entries[i].Name, i);
        lock (Gate)
        {
            _background = op;
        }

        _building = null; // asked for later: wins over a load still building

        if (Determinism.Strict)
        {
            return op; // built on the main thread at the end of this frame (ApplyPending): no thread timing
        }

        StartBuilder(op);
        return op;
    }

    private static void StartBuilder(LoadOperation op)
    {
        var thread = new Thread(() => BuildInBackground(op))
        {
            IsBackground = true,
            Name = "scene loader",
            Priority = BackgroundLoadingPriority switch
            {
                LoadingPriority.Low => ThreadPriority.Lowest,
                LoadingPriority.BelowNormal => ThreadPriority.BelowNormal,
                LoadingPriority.High => ThreadPriority.AboveNormal,
                _ => ThreadPriority.Normal,
            },
        };
        thread.Start();
    }

    /// <summary>Asks the host to free assets that nothing references any more.</summary>
    public static void UnloadUnusedAssets() => AssetReleaseCount++;

    private static void BuildInBackground(LoadOperation op)
    {
        try
        {
            var scene = new Scene(op.SceneName, op.SceneIndex);
            Builder.Progress = op.ReportBuildProgress;
            _list.Entries[op.SceneIndex].Build(scene);
            op.Built = scene;
        }
        catch (Exception ex)
        {
            op.Failure = ex;
            Log.Error($"building scene '{op.SceneName}' failed: {ex}");
        }
        finally
        {
            Builder.Progress = null;
            op.MarkBuilt();
        }
    }

    /// <summary>Applies a load requested during the frame (runtime, end of frame).</summary>
    internal static void ApplyPending(bool now = false)
    {
        LoadOperation? bg;
        lock (Gate)
        {
            bg = _background;
        }

        if (_pendingIndex >= 0 && BuildLoadsInBackground && !Determinism.Strict && !now)
        {
            // Built off the main thread; a later request replaces one still building, which then goes nowhere.
            int i = _pendingIndex;
            _pendingIndex = -1;
            _building = new LoadOperation(_list.Entries[i].Name, i);
            StartBuilder(_building);
            return;
        }

        if (_building is { } building && _pendingIndex < 0)
        {
            if (!building.ReadyToActivate)
            {
                return;
            }

            _building = null;
            building.IsDone = true;
            if (building.Built == null)
            {
                Log.Error($"building scene '{building.SceneName}' failed; staying in '{_active.Name}'");
                return;
            }

            Activate(building.Built);
            return;
        }

        if (_pendingIndex >= 0)
        {
            int i = _pendingIndex;
            _pendingIndex = -1;
            Scene s;
            try
            {
                s = new Scene(_list.Entries[i].Name, i);
                _list.Entries[i].Build(s);
            }
            catch (Exception ex)
            {
                Log.Error($"building scene '{_list.Entries[i].Name}' failed: {ex}; staying in '{_active.Name}'");
                return;
            }

            Activate(s);
            return;
        }

        if (bg != null && Determinism.Strict && !bg.ReadyToActivate && !bg.IsDone)
        {
            BuildInBackground(bg);
        }

        if (bg != null && bg.ReadyToActivate && bg.AllowActivation)
        {
            lock (Gate)
            {
                _background = null;
            }

            if (bg.Built != null)
            {
                Activate(bg.Built);
            }

            bg.IsDone = true;
        }
    }

    private static void Activate(Scene next)
    {
        Scene old = _active;
        old.Shutdown(next);
        _active = next;
        next.GoLive();
        Log.Info($"scene '{next.Name}' ({next.BuildIndex}) loaded");
        SceneActivated?.Invoke(next);
    }

    /// <summary>Loads a scene at once, outside the frame (start-up and tests).</summary>
    public static void LoadNow(int index)
    {
        if (LoadScene(index))
        {
            _building = null;
            ApplyPending(now: true);
        }
    }

    /// <summary>Loads a scene by name at once, outside the frame (start-up and tests).</summary>
    public static void LoadNow(string name)
    {
        if (LoadScene(name))
        {
            _building = null;
            ApplyPending(now: true);
        }
    }
}

/// <summary>Lets a scene builder report how far it has come (0 … 1) during a background load.</summary>
public static class Builder
{
    [ThreadStatic]
    private static Action<float>? _progress;

    internal static Action<float>? Progress
    {
        get => _progress;
        set => _progress = value;
    }

    /// <summary>Reports the builder's progress, 0 … 1; ignored outside a background load.</summary>
    public static void Report(float fraction) => _progress?.Invoke(fraction);
}
