/*
 * Checks that static facades such as the clock, the save store and the log act on whichever
 * EngineContext is current, so that several games can run in one process without sharing state.
 * EngineContext.Enter makes a context current until its result is disposed, and the tests nest
 * such scopes to write in one context and look from another. The later tests follow the current
 * context to places where it could get lost: tasks and bare threads, a Runtime driven by a caller
 * in another context, a background scene build and a store's writer thread.
 */
using Tarmac.Engine.Audio;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.Input;
using Tarmac.Engine.Render;
using Tarmac.Engine.Services;
using Tarmac.Engine.Storage;
using Tarmac.Engine.UI;

namespace Tarmac.Engine.Tests;

public class EngineContextTests
{
    /// <summary>A facade's state: a write that changes it, and a read that tells whether it was changed.</summary>
    public sealed record Facade(string Name, Action Write, Func<bool> Written)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Used by the log sinks row alone. It joins a context only through that row's write, so a
    /// probe line logged in another context does not reach it.
    /// </summary>
    private static readonly MemoryLogSink Sink = new();

    /// <summary>
    /// Each row needs a value that a new context does not start with: the theory runs the same
    /// check in a second, untouched context and expects false there.
    /// </summary>
    public static TheoryData<Facade> Facades() => new()
    {
        new("clock scale", () => Time.Scale = 0.3f, () => Time.Scale == 0.3f),
        new("fixed step", () => Time.FixedStep = 0.01f, () => Time.FixedStep == 0.01f),
        new("saved store", () => SaveStore.SetInt("TotalScore", 40), () => SaveStore.GetInt("TotalScore") == 40),
        new("settings", () => GameSettings.Current = new GameSettings { LastFlow = "stunt" }, () => GameSettings.Current.LastFlow == "stunt"),
        new("settings revision", GameSettings.NotifyChanged, () => GameSettings.Revision != 0),
        new("input", () => InputState.Current.SetKey(Key.Space, true), () => InputState.Current.IsDown(Key.Space)),
        new("log sinks", () => Log.AddSink(Sink), () =>
        {
            // Whether the sink is attached is found out by sending a line and comparing counts;
            // the count grows only if the current context's log knows the sink.
            int before = Sink.Lines.Count;
            Log.Info("probe");
            return Sink.Lines.Count > before;
        }),
        new("random numbers", () => Rng.Seed(7), () =>
        {
            // The seed cannot be read back here, so the first draw is compared with that of a
            // System.Random given the same seed. The look itself uses up a number, which is why
            // the sequence is restarted before returning.
            bool seeded = Rng.Range(0, 1_000_000) == new Random(7).Next(0, 1_000_000);
            Rng.Seed(7); // so the next look starts the sequence again
            return seeded;
        }),
        new("audio volume", () => AudioListener.Volume = 0.25f, () => AudioListener.Volume == 0.25f),
        new("scene priority", () => SceneManager.BackgroundLoadingPriority = LoadingPriority.High, () => SceneManager.BackgroundLoadingPriority == LoadingPriority.High),
        new("quit request", Application.Quit, () => Application.QuitRequested),
        new("window focus", () => Application.Focused = false, () => !Application.Focused),
        new("determinism", () => Determinism.Strict = true, () => Determinism.Strict),
        new("effects quality", () => Effects.Quality = EffectsQuality.Low, () => Effects.Quality == EffectsQuality.Low),
        new("key capture", () => UiSystem.KeyCapture = _ => true, () => UiSystem.KeyCapture != null),
        new("monkey keys", () => Monkey.BalanceKeys = new[] { "TotalScore" }, () => Monkey.BalanceKeys.Count == 1),
    };

    [Theory]
    [MemberData(nameof(Facades))]
    public void AFacadeWritesTheCurrentContextOnly(Facade facade)
    {
        var a = new EngineContext();
        var b = new EngineContext();
        using (EngineContext.Enter(a))
        {
            facade.Write();
            Assert.True(facade.Written(), "written in its own context");
            // Entered inside the scope of a, so disposing it has to bring a back and not merely
            // clear the current context; the two checks after this block rest on that.
            using (EngineContext.Enter(b))
            {
                Assert.False(facade.Written(), "seen from another context");
            }

            Assert.Same(a, EngineContext.Current);
            Assert.True(facade.Written(), "kept after the other context was left");
        }
    }

    [Fact]
    public async Task AFlowWithoutAContextGetsAFreshOneThatFollowsItsTasks()
    {
        // Nothing has been entered: reading Current is enough to give this flow a context, and
        // later reads in the flow must return the same one.
        EngineContext mine = EngineContext.Current;
        Time.Scale = 0.5f;
        Assert.Same(mine, await Task.Run(() => EngineContext.Current)); // tasks started here carry it, and it outlives the await
        Assert.Same(mine, EngineContext.Current);

        var seen = new EngineContext?[2];
        var scales = new float[2];
        // A thread normally inherits the execution context of whoever starts it, and the current
        // engine context with it; suppressing the flow starts these threads with none. The
        // suppression must be undone on the thread that made it, so no await may be placed inside
        // this block.
        using (ExecutionContext.SuppressFlow())
        {
            Thread[] threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
            {
                seen[i] = EngineContext.Current;
                scales[i] = Time.Scale;
                // Written after the read above. The second thread starts once the first has ended,
                // so it would read 2 instead of 1 if the two shared a context.
                Time.Scale = 2f;
                Assert.Same(seen[i], EngineContext.Current); // stays the same one
            })).ToArray();
            foreach (Thread t in threads)
            {
                t.Start();
                t.Join();
            }
        }

        Assert.NotSame(seen[0], seen[1]);
        Assert.DoesNotContain(mine, seen);
        Assert.Equal(new[] { 1f, 1f }, scales); // each started at launch values
        Assert.Equal(0.5f, Time.Scale);
    }

    /// <summary>As a pool thread does between work items: runs a game's captured flow, then goes back to none.</summary>
    [Fact]
    public void AThreadThatRanAGamesFlowDoesNotKeepItAfterwards()
    {
        var game = new EngineContext();
        ExecutionContext flow;
        using (EngineContext.Enter(game))
        {
            // Captured inside the scope so that the flow carries game, and before the suppression
            // below, under which Capture returns null.
            flow = ExecutionContext.Capture()!;
        }

        EngineContext? inside = null, after = null;
        using (ExecutionContext.SuppressFlow())
        {
            var thread = new Thread(() =>
            {
                // Run puts the thread's own flow back when the callback returns, so the read after
                // it finds no context set and has to make a new one.
                ExecutionContext.Run(flow, _ => inside = EngineContext.Current, null);
                after = EngineContext.Current;
            });
            thread.Start();
            thread.Join();
        }

        Assert.Same(game, inside);
        Assert.NotNull(after);
        Assert.NotSame(game, after);
    }

    [Fact]
    public void ARuntimeTicksItsOwnGameWhoeverCallsIt()
    {
        var game = new EngineContext();
        var other = new EngineContext();
        Runtime rt;
        using (EngineContext.Enter(other))
        {
            // The runtime is tied to game by the argument while other is current, so everything
            // below can tell the runtime's context from its caller's.
            rt = new Runtime(new SceneList("test", new SceneEntry("A", _ => { })), context: game);
            Assert.Same(other, EngineContext.Current); // constructing a runtime enters nothing
        }

        using (EngineContext.Enter(other))
        {
            rt.Boot();
            // 0.5 s in frames of 0.1 s makes five frames, which show on game's clock further down
            // while other's clock stays at 0.
            rt.RunFor(0.5f, 0.1f);
            Assert.Same(other, EngineContext.Current); // a frame does not switch its caller over
            Assert.Equal(0, Time.FrameCount);
            Assert.Null(Runtime.Current);
            Assert.Equal("(none)", SceneManager.ActiveScene.Name);
        }

        using (EngineContext.Enter(game))
        {
            Assert.Equal(5, Time.FrameCount);
            Assert.Same(rt, Runtime.Current);
            Assert.Equal("A", SceneManager.ActiveScene.Name);
        }
    }

    [Fact]
    public void EachSceneKnowsTheGameItBelongsTo()
    {
        var game = new EngineContext();
        // Filled when B is built, so it is read only after the Tick that follows the load request.
        // A is fetched before that Tick, while it is still the active scene.
        Scene? built = null;
        var rt = new Runtime(new SceneList("test", new SceneEntry("A", _ => { }), new SceneEntry("B", s => built = s)), context: game);
        Assert.Same(game, rt.Context);
        rt.Boot();
        Scene first;
        using (EngineContext.Enter(game))
        {
            first = SceneManager.ActiveScene;
            SceneManager.LoadScene("B");
        }

        rt.Tick(0.1f);
        Assert.Same(game, first.Context);
        Assert.Same(game, built!.Context);
        Assert.NotSame(game, EngineContext.Current);
    }

    [Fact]
    public void ABackgroundLoadBuildsInTheContextThatAskedForIt()
    {
        var game = new EngineContext();
        // Holds B's builder back until the other context is current and has written its own score,
        // so that a build in the wrong context would read 5 and not 70.
        using var release = new ManualResetEventSlim();
        int seenScore = -1;
        Runtime rt;
        LoadOperation op;
        using (EngineContext.Enter(game))
        {
            SaveStore.SetInt("TotalScore", 70);
            // No context is passed, so the runtime belongs to the one current here; the last check
            // finds B as the active scene of game.
            rt = new Runtime(new SceneList("test", new SceneEntry("A", _ => { }), new SceneEntry("B", _ =>
            {
                // The wait has a limit, so a test that fails before setting the event does not
                // leave the loader waiting for good.
                release.Wait(TimeSpan.FromSeconds(10));
                seenScore = SaveStore.GetInt("TotalScore");
            })));
            rt.Boot();
            op = SceneManager.LoadSceneAsync("B")!;
        }

        using (EngineContext.Enter(new EngineContext()))
        {
            SaveStore.SetInt("TotalScore", 5); // the asking game is not current while the loader builds
            release.Set();
            // At 0.9 the scene is built and only the switch to it is left, which the Tick below
            // performs even though another context is current. The time limit turns a stuck load
            // into a failure.
            Assert.True(SpinWait.SpinUntil(() => op.Progress >= 0.9f, TimeSpan.FromSeconds(10)), "built");
            rt.Tick(1f / 60f);
            Assert.True(op.IsDone);
        }

        Assert.Equal(70, seenScore);
        using (EngineContext.Enter(game))
        {
            Assert.Equal("B", SceneManager.ActiveScene.Name);
        }
    }

    [Fact]
    public void TheStoreWriterLogsToTheGameThatOpenedTheStore()
    {
        using var dir = TestKit.TempFolder();
        var opener = new MemoryLogSink();
        var later = new MemoryLogSink();
        SqliteProgressStore store;
        using (EngineContext.Enter(new EngineContext()))
        {
            Log.AddSink(opener);
            // Opened while the context holding opener is current; the writer has to go on using
            // that log after this scope has ended.
            store = SqliteProgressStore.Open(dir.Path);
        }

        using (store)
        using (EngineContext.Enter(new EngineContext()))
        {
            Log.AddSink(later);
            store.SetInt("TotalScore", 1);
            // Waits for the first write to reach the disk, so the deletion below takes away files
            // that the writer has already used.
            Assert.True(store.Flush(TimeSpan.FromSeconds(5)));
            foreach (string f in Directory.GetFiles(dir.Path, SqliteProgressStore.FileName + "*"))
            {
                File.Delete(f);
            }

            store.SetInt("lvl1", 1); // the writer finds the files gone and says so from its own thread
            Assert.True(store.Flush(TimeSpan.FromSeconds(5)));
        }

        Assert.Contains(opener.Lines, l => l.Level == LogLevel.Warning);
        Assert.Empty(later.Lines);
    }
}
