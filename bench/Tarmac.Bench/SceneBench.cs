using System.Diagnostics;
using System.Globalization;
using Tarmac.Engine;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.Input;
using Tarmac.Engine.Raylib;
using Tarmac.Engine.Storage;
using Tarmac.Game.Flow;
using Tarmac.Game.Scenes;
using Tarmac.Game.State;
using Tarmac.Game.Stunt;
using RL = Raylib_cs.Raylib;

namespace Tarmac.Bench;

/// <summary>
/// Every real scene of both games: the parking menus, every parking level with its HUD, free drive, the
/// stunt menu and its garage, every stunt level (each with its own course active) and the result screen.
/// Levels and free drive are driven (throttle held, steering left and right), so the HUD, the car and its
/// contacts are live. For each scene: ms and bytes per steady frame (1/60 s), the components the frame
/// walks and the scene holds, and the longest main-thread frame of a load of the scene (a Replay: the
/// scene loads itself again the way the game does, built off the main thread as in a player's window,
/// then its components start in slices and its first frames run) against the steady frame. One line per scene, then a summary.
/// With --window (and a display, e.g. xvfb-run) every frame is also drawn, so the frame times include
/// drawing, and the draw calls of the last frame are shown; headless that column is left out.
/// Options: --frames N (measured steady frames per scene, default 300), --window, --only TEXT (scenes
/// whose label holds TEXT), --sync-loads (loads build at the end of the frame, as before), --batches (with --window: the opaque batches of each scene's last frame that
/// take the most draws, by mesh and material), --no-merge (with --window: still scenery is not merged).
/// </summary>
public static class SceneBench
{
    private const float Dt = 1f / 60f;
    private const int StartFrames = 10;
    private const int WarmFrames = 120;

    /// <summary>Longest a load may take before the bench gives up on it, seconds.</summary>
    private const double LoadTimeout = 30;

    /// <summary>Loads build as in a player's window: off the main thread, the components starting in slices (--sync-loads: at the end of the frame).</summary>
    private static bool BackgroundLoads = true;

    private sealed record Case(string Label, string Flow, int Index, Action Choose, bool Drive = false, string? Press = null);

    public static int Run(string[] args)
    {
        int frames = BenchArgs.Int(args, "--frames", 300);
        BackgroundLoads = Array.IndexOf(args, "--sync-loads") < 0;
        bool window = Array.IndexOf(args, "--window") >= 0;
        int onlyAt = Array.IndexOf(args, "--only");
        string? only = onlyAt >= 0 && onlyAt + 1 < args.Length ? args[onlyAt + 1] : null;
        IDisposable? probe = null;
        if (window && DisplayProbe.Problem(out probe) is string problem)
        {
            Console.Error.WriteLine($"scenes bench: --window needs a display ({problem}); run under a desktop session or xvfb-run");
            return 3;
        }

        if (window)
        {
            RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            RL.InitWindow(1280, 720, "Tarmac scenes bench");
            probe?.Dispose(); // kept open until the window had its own connection (see the window bench)
            if (!RL.IsWindowReady())
            {
                Console.Error.WriteLine("scenes bench: could not open a window on the display");
                return 3;
            }
        }

        try
        {
            return Run(frames, window, only, window && Array.IndexOf(args, "--batches") >= 0, Array.IndexOf(args, "--no-merge") >= 0);
        }
        finally
        {
            if (window)
            {
                RL.CloseWindow();
            }
        }
    }

    private static List<Case> Cases()
    {
        var cases = new List<Case>
        {
            new("parking MainMenu", "parking", 0, static () => { }),
            new("parking ModeSelection", "parking", 1, static () => { }),
            new("parking LevelSelection", "parking", 2, static () => { }),
        };
        for (int n = 1; n <= 20; n++)
        {
            int level = n;
            cases.Add(new($"parking level {n}", "parking", ParkingFlow.GamePlayIndex, () => LevelSelection1.LevelNo = level, Drive: true));
        }

        cases.Add(new("parking FreeDrive", "parking", 4, static () => { }, Drive: true));
        cases.Add(new("stunt MainMenu", "stunt", 0, static () => { }));
        cases.Add(new("stunt garage", "stunt", 0, static () => { }, Press: "Store"));
        for (int n = 1; n <= 20; n++)
        {
            int level = n - 1;
            cases.Add(new($"stunt level {n}", "stunt", StuntFlow.GamePlayIndex, () => MenuManager.LevelNo = level, Drive: true));
        }

        cases.Add(new("stunt result screen", "stunt", 2, static () => MenuManager.LevelNo = 3));
        return cases;
    }

    private sealed record Result(double Ms, double Bytes, int Walked, int Components, double LoadMs, int DrawCalls);

    private static int Run(int frames, bool window, string? only, bool batches, bool noMerge)
    {
        using SceneRenderer? renderer = window ? new SceneRenderer() : null;
        if (renderer != null)
        {
            renderer.MergeStatic = !noMerge;
        }

        using UiRenderer? ui = renderer != null ? new UiRenderer(renderer) : null;
        Drawer? draw = renderer != null && ui != null ? new Drawer(renderer, ui) : null;
        var errors = new ErrorLines();
        Log.AddSink(errors);
        List<Case> cases = Cases().FindAll(c => only == null || c.Label.Contains(only, StringComparison.Ordinal));
        Console.WriteLine($"scenes, {(window ? "windowed (each frame drawn)" : "headless")}: {frames} steady frames each after {WarmFrames} warm-up frames; load = longest main-thread frame of a Replay of the scene");
        Console.WriteLine($"  {"scene",-24} {"ms/frame",9} {"bytes/frame",12} {"walked",7} {"components",11} {"load ms",8} {"load/steady",12}{(window ? $" {"draw calls",11}" : "")}");
        double worstMs = 0, worstLoad = 0, sumMs = 0, worstRatio = 0, worstBytes = 0;
        string worstMsAt = "", worstLoadAt = "", worstRatioAt = "", worstBytesAt = "";
        int allocating = 0;
        int gen2Before = GC.CollectionCount(2);
        foreach (Case c in cases)
        {
            Result r = Measure(c, frames, draw);
            double ratio = r.LoadMs / Math.Max(r.Ms, 1e-6);
            string draws = renderer != null ? $" {r.DrawCalls,11}" : "";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {c.Label,-24} {r.Ms,9:0.000} {r.Bytes,12:0.0} {r.Walked,7} {r.Components,11} {r.LoadMs,8:0.00} {ratio,11:0.0}x{draws}"));
            if (batches && renderer != null)
            {
                foreach ((string mesh, string material, int renderers, int drawn) in renderer.Batches().Take(8))
                {
                    Console.WriteLine($"      {drawn,5} draws for {renderers,5} × {mesh} '{material}'");
                }
            }
            sumMs += r.Ms;
            if (r.Bytes > 0)
            {
                allocating++;
            }

            if (r.Bytes > worstBytes)
            {
                (worstBytes, worstBytesAt) = (r.Bytes, c.Label);
            }

            if (r.Ms > worstMs)
            {
                (worstMs, worstMsAt) = (r.Ms, c.Label);
            }

            if (r.LoadMs > worstLoad)
            {
                (worstLoad, worstLoadAt) = (r.LoadMs, c.Label);
            }

            if (ratio > worstRatio)
            {
                (worstRatio, worstRatioAt) = (ratio, c.Label);
            }
        }

        Log.RemoveSink(errors);
        int gen2 = GC.CollectionCount(2) - gen2Before, loads = cases.Count * 2; // each scene boots, then loads itself again
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  gen-2 collections: {gen2} over {loads} loads and their frames ({gen2 * 1000.0 / Math.Max(1, loads):0} per 1,000 loads)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  summary: {errors.Count} error lines; {cases.Count} scenes, mean {sumMs / Math.Max(1, cases.Count):0.000} ms/frame, slowest {worstMs:0.000} ms ({worstMsAt}); {allocating} allocate per frame (most {worstBytes:0.0} B, {worstBytesAt}); longest load frame {worstLoad:0.00} ms ({worstLoadAt}), worst load/steady {worstRatio:0.0}x ({worstRatioAt})"));
        return 0;
    }

    private static Result Measure(Case c, int frames, Drawer? draw)
    {
        RunStates.Reset();
        SaveStore.Current = new MemoryProgressStore();
        GameSettings.Current.Controls.Side = "right"; // no side question over the level's controls
        c.Choose();
        var rt = new Runtime(Flows.Get(c.Flow)!);
        var input = new PointerScript(c.Press != null ? [new ButtonPress(c.Press, 0.5)] : [], () => rt.ScreenSize, clock: () => Time.UnscaledNow);
        rt.InputSource = input;
        rt.Boot(c.Index);
        Frames(rt, WarmFrames, draw);

        // A Replay: the scene asks for itself again, the way Replay and Next do, and the frames up to a few
        // after it went live are timed one by one.
        Scene before = SceneManager.ActiveScene;
        double loadMs = 0;
        SceneManager.BuildLoadsInBackground = BackgroundLoads;
        SceneManager.LoadScene(c.Index);
        long started = Stopwatch.GetTimestamp();
        int after = -1;
        while (after < StartFrames && Stopwatch.GetElapsedTime(started).TotalSeconds < LoadTimeout)
        {
            long t = Stopwatch.GetTimestamp();
            rt.Tick(Dt);
            draw?.Frame();
            loadMs = Math.Max(loadMs, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            if (after >= 0 || (SceneManager.ActiveScene != before && !SceneManager.ActiveScene.StartsPending))
            {
                after++;
            }
        }

        SceneManager.BuildLoadsInBackground = false;

        if (c.Press != null)
        {
            input.Add(new ButtonPress(c.Press, Time.UnscaledNow + 0.2));
        }

        if (c.Drive)
        {
            Drive(input, Time.UnscaledNow);
        }

        Frames(rt, WarmFrames, draw);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        long t1 = Stopwatch.GetTimestamp();
        Frames(rt, frames, draw);
        double ms = Stopwatch.GetElapsedTime(t1).TotalMilliseconds / frames;
        double bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - allocBefore) / frames;
        Scene s = SceneManager.ActiveScene;
        return new Result(ms, bytes, s.FrameWalkCount, s.Components.Count, loadMs, draw?.Renderer.DrawCalls ?? 0);
    }

    // Throttle held from the start; steering left and right by turns, so speed, distance and heading change.
    private static void Drive(PointerScript input, double from)
    {
        input.Add(new KeyHold(Key.Up, from, from + 3600));
        for (int i = 0; i < 40; i++)
        {
            double at = from + 0.8 + (i * 1.5);
            input.Add(new KeyHold(i % 2 == 0 ? Key.Left : Key.Right, at, at + 0.5));
        }
    }

    private static void Frames(Runtime rt, int n, Drawer? draw)
    {
        for (int i = 0; i < n; i++)
        {
            rt.Tick(Dt);
            draw?.Frame();
        }
    }

    /// <summary>Counts the error lines of the run (a scene that fails to build or draw) and shows each.</summary>
    private sealed class ErrorLines : ILogSink
    {
        private int _count;

        public int Count => _count;

        public void Write(in LogLine line)
        {
            if (line.Level == LogLevel.Error)
            {
                Interlocked.Increment(ref _count);
                Console.Error.WriteLine("  error: " + line.Text);
            }
        }
    }

    /// <summary>Draws the active scene and its UI into the window, as the window host does each frame.</summary>
    private sealed class Drawer(SceneRenderer renderer, UiRenderer ui)
    {
        public SceneRenderer Renderer => renderer;

        public void Frame()
        {
            RL.BeginDrawing();
            renderer.Draw(SceneManager.ActiveScene, 1280, 720);
            ui.Draw(SceneManager.ActiveScene, 1280, 720);
            RL.EndDrawing();
        }
    }
}
