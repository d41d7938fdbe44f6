using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.Storage;
using Tarmac.Engine.UI;

namespace Tarmac.Bench;

/// <summary>
/// Cost of one headless frame (1/60 s) of a scene of 1,000 objects, each with a per-frame component
/// and a routine waiting in game time, plus a UI canvas with buttons, a component that writes the same
/// log line every frame into a file log, and a scripted pointer. Prints ns per frame and bytes allocated
/// per steady-state frame (GC.GetAllocatedBytesForCurrentThread over many frames).
/// Options: --frames N (measured frames, default 20000), --objects N (default 1000), --inactive N (objects
/// with the same components under an inactive root, default 0: they should cost nothing), --idle N (running
/// objects whose component takes no per-frame hook, default 0: they should cost nothing either); --flow NAME
/// [--scene N] measures a scene of the game's own flows instead (scene index N, default 0);
/// --types samples the allocated types during the measured frames (slows the run down; figures are then rough).
/// </summary>
public static class HeadlessFrameBench
{
    private const float Dt = 1f / 60f;

    /// <summary>Turns its object a little every frame and keeps one routine waiting.</summary>
    private sealed class Spinner : Behaviour
    {
        public float DegreesPerFrame = 1f;
        public int Wakes;

        protected override void OnStart() => StartRoutine(Tick());

        protected override void OnFrame() => GameObject.Rotate(0f, DegreesPerFrame, 0f);

        protected override void OnAfterFrame() => GameObject.LocalPosition += new Vector3(0f, 0f, 0.001f);

        private IEnumerator<Wait> Tick()
        {
            while (true)
            {
                yield return Wait.ForSeconds(0.5f + (Wakes % 3 * 0.1f));
                Wakes++;
            }
        }
    }

    /// <summary>Writes the same diagnostic line every frame, as some game components do.</summary>
    private sealed class Chatter : Behaviour
    {
        protected override void OnFrame() => Log.Info("_GamePlay Resett");
    }

    /// <summary>A running component with no per-frame, after-frame or physics hook.</summary>
    private sealed class Idle : Behaviour
    {
    }

    public static int Run(string[] args)
    {
        int frames = BenchArgs.Int(args, "--frames", 20_000);
        int objects = BenchArgs.Int(args, "--objects", 1000);
        int inactive = BenchArgs.Int(args, "--inactive", 0);
        int idle = BenchArgs.Int(args, "--idle", 0);
        int flowAt = Array.IndexOf(args, "--flow");
        string? flow = flowAt >= 0 && flowAt + 1 < args.Length ? args[flowAt + 1] : null;
        int sceneIndex = Array.IndexOf(args, "--scene") >= 0 ? BenchArgs.Int(args, "--scene", 0) : 0;
        using HeadlessFrameAllocations? sampler = Array.IndexOf(args, "--types") >= 0 ? new HeadlessFrameAllocations() : null;
        string logDir = Path.Combine(Path.GetTempPath(), $"tarmac-bench-{Environment.ProcessId}");
        using FileLogSink fileLog = FileLogSink.Open(Path.Combine(logDir, "bench.log"));
        Log.AddSink(fileLog);
        try
        {
            SaveStore.Current = new MemoryProgressStore();
            SceneList list;
            if (flow != null)
            {
                SceneList? game = Tarmac.Game.Scenes.Flows.Get(flow);
                if (game == null || sceneIndex >= game.Count)
                {
                    Console.Error.WriteLine($"tarmac bench: no scene {sceneIndex} in a flow named '{flow}'");
                    return 2;
                }

                Tarmac.Game.State.RunStates.Reset();
                list = game;
            }
            else
            {
                list = new SceneList("bench", new SceneEntry("Bench", s => Build(s, objects, inactive, idle)));
            }

            var rt = new Runtime(list);
            rt.Boot(flow != null ? sceneIndex : 0);
            rt.InputSource = new PointerScript(Array.Empty<ButtonPress>(), () => rt.ScreenSize);

            for (int i = 0; i < 600; i++)
            {
                rt.Tick(Dt); // warm up: starts, JIT tiers, list growth
            }

            GC.Collect();
            GC.WaitForPendingFinalizers();
            long gcBefore = GC.CollectionCount(0);
            long allocBefore = GC.GetAllocatedBytesForCurrentThread();
            sampler?.Start();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++)
            {
                rt.Tick(Dt);
            }

            TimeSpan elapsed = Stopwatch.GetElapsedTime(t0);
            sampler?.Stop();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
            long gcs = GC.CollectionCount(0) - gcBefore;
            double nsPerFrame = elapsed.TotalNanoseconds / frames;
            double bytesPerFrame = (double)allocated / frames;

            Console.WriteLine(flow != null
                ? $"headless frame: the {flow} flow, scene {sceneIndex} ('{SceneManager.ActiveScene.Name}' at the end), {frames} frames"
                : $"headless frame: {objects} objects with per-frame components and waiting routines, {inactive} inactive, {idle} running without hooks, {frames} frames");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  time per frame:      {nsPerFrame,10:0} ns  ({nsPerFrame / 1e6:0.000} ms; target < 0.2 ms)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  allocated per frame: {bytesPerFrame,10:0.00} bytes  ({allocated} bytes in all; target 0)"));
            Console.WriteLine($"  gen-0 collections:   {gcs,10}");
            bool ok = allocated == 0 && nsPerFrame < 200_000;
            Console.WriteLine(ok ? "  targets met" : "  targets missed");
            if (sampler != null)
            {
                Console.WriteLine("  allocated types (samples of about 100 KB each):");
                foreach (var (type, samples) in sampler.Top(10))
                {
                    Console.WriteLine($"    {samples,6}  {type}");
                }
            }

            return 0;
        }
        finally
        {
            Log.RemoveSink(fileLog);
            fileLog.Dispose();
            try
            {
                Directory.Delete(logDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void Build(Scene s, int objects, int inactive, int idle)
    {
        var still = s.Create("Idle");
        for (int i = 0; i < idle; i++)
        {
            new GameObject(still, $"s{i}").AddComponent<Idle>();
        }

        var root = s.Create("World");
        for (int i = 0; i < objects; i++)
        {
            var go = new GameObject(root, $"o{i}") { LocalPosition = new Vector3(i % 40, 0, i / 40) };
            go.AddComponent<Spinner>().DegreesPerFrame = 0.5f + (i % 7);
        }

        var off = s.Create("Inactive");
        off.SetActive(false);
        for (int i = 0; i < inactive; i++)
        {
            new GameObject(off, $"i{i}").AddComponent<Spinner>();
        }

        s.Create("chatter").AddComponent<Chatter>();

        var canvas = s.Create("Canvas");
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < 8; i++)
        {
            var b = new GameObject(canvas, $"Button{i}");
            b.AddComponent<UIRect>().At(new Vector2(0.1f * (i + 1), 0.1f), Vector2.Zero, new Vector2(100, 60));
            b.AddComponent<UIImage>();
            b.AddComponent<UIButton>();
            var label = new GameObject(b, "Label");
            label.AddComponent<UIRect>().Stretch();
            label.AddComponent<UIText>().Text = $"B{i}";
        }
    }
}
