using System.Diagnostics;
using System.Globalization;
using Tarmac.Engine;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.Raylib;
using Tarmac.Engine.Storage;
using Tarmac.Game.Flow;
using Tarmac.Game.Scenes;
using Tarmac.Game.State;
using RL = Raylib_cs.Raylib;
using Tarmac.Game.Stunt;

namespace Tarmac.Bench;

/// <summary>
/// Every real scene of both games, headless: the parking menus, every parking level, free drive, the
/// stunt menu and every stunt level (each with its own course active). For each: ms and bytes per
/// steady frame (1/60 s), the components the frame walks, and the longest load frame (the build plus
/// the first frames, where components start) against the steady frame. One line per scene, then a
/// summary. With --window (and a display, e.g. xvfb-run) each scene also draws one frame at the end and
/// its draw calls are shown; headless that column is left out.
/// Options: --frames N (measured steady frames per scene, default 300), --window.
/// </summary>
public static class SceneBench
{
    private const float Dt = 1f / 60f;
    private const int StartFrames = 10;
    private const int WarmFrames = 120;

    private sealed record Case(string Label, string Flow, int Index, Action Choose);

    public static int Run(string[] args)
    {
        int frames = BenchArgs.Int(args, "--frames", 300);
        bool window = Array.IndexOf(args, "--window") >= 0;
        if (window && !WindowHost.HasDisplay())
        {
            Console.Error.WriteLine("scenes bench: --window needs a display; run under a desktop session or xvfb-run");
            return 3;
        }

        if (window)
        {
            RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            RL.InitWindow(1280, 720, "Tarmac scenes bench");
        }

        try
        {
            return Run(frames, window);
        }
        finally
        {
            if (window)
            {
                RL.CloseWindow();
            }
        }
    }

    private static int Run(int frames, bool window)
    {
        using SceneRenderer? renderer = window ? new SceneRenderer() : null;
        using UiRenderer? ui = renderer != null ? new UiRenderer(renderer) : null;
        var cases = new List<Case>
        {
            new("parking MainMenu", "parking", 5, static () => { }),
            new("parking ModeSelection", "parking", 1, static () => { }),
            new("parking LevelSelection", "parking", 2, static () => { }),
        };
        for (int n = 1; n <= 20; n++)
        {
            int level = n;
            cases.Add(new($"parking level {n}", "parking", 3, () => LevelSelection1.LevelNo = level));
        }

        cases.Add(new("parking FreeDrive", "parking", 4, static () => { }));
        cases.Add(new("stunt MainMenu", "stunt", 0, static () => { }));
        for (int n = 1; n <= 20; n++)
        {
            int level = n - 1;
            cases.Add(new($"stunt level {n}", "stunt", 1, () => MenuManager.LevelNo = level));
        }

        Console.WriteLine($"scenes, headless frames: {frames} steady frames each after {WarmFrames} warm-up frames{(window ? "; draw calls of one windowed frame at the end" : "")}");
        Console.WriteLine($"  {"scene",-24} {"ms/frame",9} {"bytes/frame",12} {"components",11} {"load ms",9} {"load/steady",12}{(window ? $" {"draw calls",11}" : "")}");
        double worstMs = 0, worstLoad = 0, sumMs = 0;
        string worstMsAt = "", worstLoadAt = "";
        foreach (Case c in cases)
        {
            (double ms, double bytes, int components, double loadMs) = Measure(c, frames);
            double ratio = loadMs / Math.Max(ms, 1e-6);
            string draws = "";
            if (renderer != null && ui != null)
            {
                RL.BeginDrawing();
                renderer.Draw(SceneManager.ActiveScene, 1280, 720);
                ui.Draw(SceneManager.ActiveScene, 1280, 720);
                RL.EndDrawing();
                draws = $" {renderer.DrawCalls,11}";
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {c.Label,-24} {ms,9:0.000} {bytes,12:0.0} {components,11} {loadMs,9:0.0} {ratio,11:0}x{draws}"));
            sumMs += ms;
            if (ms > worstMs)
            {
                (worstMs, worstMsAt) = (ms, c.Label);
            }

            if (loadMs > worstLoad)
            {
                (worstLoad, worstLoadAt) = (loadMs, c.Label);
            }
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  summary: {cases.Count} scenes, mean {sumMs / cases.Count:0.000} ms/frame, slowest frame {worstMs:0.000} ms ({worstMsAt}), longest load frame {worstLoad:0.0} ms ({worstLoadAt})"));
        return 0;
    }

    private static (double Ms, double Bytes, int Components, double LoadMs) Measure(Case c, int frames)
    {
        SharedState.ResetAll();
        SaveStore.Current = new MemoryProgressStore();
        c.Choose();
        var rt = new Runtime(Flows.Get(c.Flow)!);
        rt.InputSource = new PointerScript(Array.Empty<ButtonPress>(), () => rt.ScreenSize);

        // The load frame: the build, then the first frames, where the components start.
        long t0 = Stopwatch.GetTimestamp();
        rt.Boot(c.Index);
        double loadMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        for (int i = 0; i < StartFrames; i++)
        {
            long t = Stopwatch.GetTimestamp();
            rt.Tick(Dt);
            loadMs = Math.Max(loadMs, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }

        for (int i = StartFrames; i < WarmFrames; i++)
        {
            rt.Tick(Dt);
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        long t1 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            rt.Tick(Dt);
        }

        double ms = Stopwatch.GetElapsedTime(t1).TotalMilliseconds / frames;
        double bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - allocBefore) / frames;
        return (ms, bytes, SceneManager.ActiveScene.Components.Count, loadMs);
    }
}
