namespace Tarmac.Engine;

/// <summary>
/// Scene management for the game: load by name or index (taking effect at the end of the frame), the
/// current index, background loads with progress and an activation switch. An unknown or empty name
/// writes an error line and the current scene stays. Of a background load and a load by name or index,
/// the one asked for later wins; an older background load is dropped and never activates.
/// </summary>
public static class SceneManager
{
    private static SceneState S => EngineContext.Current.Scenes;

    /// <summary>Raised on the main thread after a new scene has gone live.</summary>
    public static event Action<Scene>? SceneActivated
    {
        add => S.Activated += value;
        remove => S.Activated -= value;
    }

    /// <summary>The scene list in use.</summary>
    public static SceneList List => S.List;

    /// <summary>The scene that is loaded now.</summary>
    public static Scene ActiveScene => S.Active;

    /// <summary>Scene index of the scene loaded now.</summary>
    public static int ActiveSceneIndex => S.Active.BuildIndex;

    /// <summary>Priority of background loading, for the whole running game (it survives scene changes).</summary>
    public static LoadingPriority BackgroundLoadingPriority
    {
        get => S.Priority;
        set => S.Priority = value;
    }

    /// <summary>Times unreferenced assets were released (the host frees GPU resources it no longer draws).</summary>
    public static int AssetReleaseCount => S.AssetReleaseCount;

    /// <summary>A load is waiting for the end of the frame.</summary>
    public static bool HasPendingLoad => S.PendingIndex >= 0;

    /// <summary>
    /// When on, a load by name or index builds the next scene on a background thread, and the current
    /// scene stands still (no physics, steps or routines; the host draws it under its loading overlay)
    /// until the new one is built and goes live; its components then start in slices of
    /// <see cref="StartSliceMilliseconds"/> before its first frame. Off (tests, headless and recorded
    /// runs), the scene is built at the end of the frame that asked for it.
    /// </summary>
    public static bool BuildLoadsInBackground
    {
        get => S.BuildInBackground;
        set => S.BuildInBackground = value;
    }

    /// <summary>Main-thread time a frame may spend starting the components of a scene that just went live, ms.</summary>
    public static double StartSliceMilliseconds
    {
        get => S.StartSliceMilliseconds;
        set => S.StartSliceMilliseconds = value;
    }

    /// <summary>True while a load by name or index is building in the background (the current scene stands still).</summary>
    public static bool IsBuilding => S.Building != null;

    /// <summary>
    /// Installs the scene list and clears any loaded scene (a fresh run). A scene of the previous run still
    /// building in the background is waited for (a few seconds at most) and dropped, so no builder of the
    /// old run works alongside the new one.
    /// </summary>
    public static void Install(SceneList list)
    {
        SceneState s = S;
        lock (s.Gate)
        {
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (s.BuildersRunning > 0 && waited.ElapsedMilliseconds < 10_000)
            {
                Monitor.Wait(s.Gate, 100);
            }
        }

        s.Active.Shutdown(null);
        s.List = list;
        s.Active = new Scene("(none)") { Context = EngineContext.Current };
        s.PendingIndex = -1;
        s.Background = null;
        s.Building = null;
        s.AssetReleaseCount = 0;
        s.Priority = LoadingPriority.Normal;
    }

    /// <summary>Asks for the scene named <paramref name="name"/>; it replaces the current one at the end of the frame.</summary>
    public static bool LoadScene(string? name)
    {
        SceneState s = S;
        int i = s.List.IndexOf(name);
        if (i < 0)
        {
            Log.Error($"scene '{name}' is not in the scene list of the {s.List.Flow} flow; staying in '{s.Active.Name}'");
            return false;
        }

        Request(s, i);
        return true;
    }

    /// <summary>Asks for the scene at <paramref name="index"/>; it replaces the current one at the end of the frame.</summary>
    public static bool LoadScene(int index)
    {
        SceneState s = S;
        if (index < 0 || index >= s.List.Count)
        {
            Log.Error($"scene index {index} is not in the scene list of the {s.List.Flow} flow; staying in '{s.Active.Name}'");
            return false;
        }

        Request(s, index);
        return true;
    }

    // The later request wins: a background load started before this request is dropped, so it can never
    // activate over the scene asked for now, whether or not its activation is allowed yet.
    private static void Request(SceneState s, int index)
    {
        s.PendingIndex = index;
        lock (s.Gate)
        {
            s.Background = null;
        }
    }

    /// <summary>Starts building the scene named <paramref name="name"/> on a background thread. Null when the name is unknown.</summary>
    public static LoadOperation? LoadSceneAsync(string? name)
    {
        EngineContext context = EngineContext.Current;
        SceneState s = context.Scenes;
        int i = s.List.IndexOf(name);
        if (i < 0)
        {
            Log.Error($"scene '{name}' is not in the scene list of the {s.List.Flow} flow; staying in '{s.Active.Name}'");
            return null;
        }

        var op = new LoadOperation(s.List.Entries[i].Name, i);
        lock (s.Gate)
        {
            s.Background = op;
        }

        s.Building = null; // asked for later: wins over a load still building

        if (context.Run.Strict)
        {
            return op; // built on the main thread at the end of this frame (ApplyPending): no thread timing
        }

        StartBuilder(context, op);
        return op;
    }

    private static void StartBuilder(EngineContext context, LoadOperation op)
    {
        // The loader builds in the context that asked for the load, whatever the caller enters later.
        SceneState s = context.Scenes;
        SceneList list = s.List;
        var thread = new Thread(() =>
        {
            using EngineContext.Scope scope = EngineContext.Enter(context);
            try
            {
                BuildInBackground(list, op);
            }
            finally
            {
                lock (s.Gate)
                {
                    s.BuildersRunning--;
                    Monitor.PulseAll(s.Gate);
                }
            }
        })
        {
            IsBackground = true,
            Name = "scene loader",
            Priority = s.Priority switch
            {
                LoadingPriority.Low => ThreadPriority.Lowest,
                LoadingPriority.BelowNormal => ThreadPriority.BelowNormal,
                LoadingPriority.High => ThreadPriority.AboveNormal,
                _ => ThreadPriority.Normal,
            },
        };
        lock (s.Gate)
        {
            s.BuildersRunning++;
        }

        thread.Start();
    }

    /// <summary>Asks the host to free assets that nothing references any more.</summary>
    public static void UnloadUnusedAssets() => S.AssetReleaseCount++;

    private static void BuildInBackground(SceneList list, LoadOperation op)
    {
        try
        {
            var scene = new Scene(op.SceneName, op.SceneIndex) { Context = EngineContext.Current };
            Builder.Progress = op.ReportBuildProgress;
            list.Entries[op.SceneIndex].Build(scene);
            op.Built = scene;
        }
        catch (Exception ex) when (!Failures.IsFatal(ex))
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
        EngineContext context = EngineContext.Current;
        SceneState s = context.Scenes;
        LoadOperation? bg;
        lock (s.Gate)
        {
            bg = s.Background;
        }

        if (s.PendingIndex >= 0 && s.BuildInBackground && !context.Run.Strict && !now)
        {
            // Built off the main thread; a later request replaces one still building, which then goes nowhere.
            int pending = s.PendingIndex;
            s.PendingIndex = -1;
            s.Building = new LoadOperation(s.List.Entries[pending].Name, pending);
            StartBuilder(context, s.Building);
            return;
        }

        if (s.Building is { } building && s.PendingIndex < 0)
        {
            if (!building.ReadyToActivate)
            {
                return;
            }

            s.Building = null;
            building.IsDone = true;
            if (building.Built == null)
            {
                Log.Error($"building scene '{building.SceneName}' failed; staying in '{s.Active.Name}'");
                return;
            }

            Activate(s, building.Built);
            return;
        }

        if (s.PendingIndex >= 0)
        {
            int i = s.PendingIndex;
            s.PendingIndex = -1;
            Scene next;
            try
            {
                next = new Scene(s.List.Entries[i].Name, i) { Context = EngineContext.Current };
                s.List.Entries[i].Build(next);
            }
            catch (Exception ex) when (!Failures.IsFatal(ex))
            {
                Log.Error($"building scene '{s.List.Entries[i].Name}' failed: {ex}; staying in '{s.Active.Name}'");
                return;
            }

            Activate(s, next);
            return;
        }

        if (bg != null && context.Run.Strict && !bg.ReadyToActivate && !bg.IsDone)
        {
            BuildInBackground(s.List, bg);
        }

        if (bg != null && bg.ReadyToActivate && bg.AllowActivation)
        {
            lock (s.Gate)
            {
                s.Background = null;
            }

            if (bg.Built != null)
            {
                Activate(s, bg.Built);
            }

            bg.IsDone = true;
        }
    }

    private static void Activate(SceneState s, Scene next)
    {
        Scene old = s.Active;
        old.Shutdown(next);
        s.Active = next;
        next.GoLive();
        Log.Info($"scene '{next.Name}' ({next.BuildIndex}) loaded");
        s.Activated?.Invoke(next);
    }

    /// <summary>Loads a scene at once, outside the frame (start-up and tests).</summary>
    public static void LoadNow(int index)
    {
        if (LoadScene(index))
        {
            S.Building = null;
            ApplyPending(now: true);
        }
    }

    /// <summary>Loads a scene by name at once, outside the frame (start-up and tests).</summary>
    public static void LoadNow(string name)
    {
        if (LoadScene(name))
        {
            S.Building = null;
            ApplyPending(now: true);
        }
    }
}

/// <summary>The scene manager's state in one running game.</summary>
internal sealed class SceneState
{
    public readonly object Gate = new();
    public SceneList List = new("none");
    public Scene Active = new("(none)");
    public int PendingIndex = -1;
    public LoadOperation? Background;
    public LoadOperation? Building;
    public int BuildersRunning; // loader threads of this game still building (guarded by Gate)
    public bool BuildInBackground;
    public double StartSliceMilliseconds = 4.0;
    public LoadingPriority Priority = LoadingPriority.Normal;
    public int AssetReleaseCount;
    public Action<Scene>? Activated;
}

/// <summary>Lets a scene builder report how far it has come (0 … 1) during a background load.</summary>
public static class Builder
{
    [ProcessWide("one per thread: set by the thread that builds a scene, for that build only")]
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
