/*
 * Checks how scenes replace one another, how they are built in the background, what survives a
 * switch, and how objects are found, destroyed and copied. Most scene tests boot the three scenes
 * of ThreeScenes, ask for a load, and then tick, because LoadScene only queues the switch for the
 * end of the frame. Marker, FrameCounter and Pulse record what ran, partly in static counters that
 * tests zero before asserting on them. SceneManager settings are static too, so tests that turn on
 * background builds restore them in a finally block. InstantiateTests boots its own single scene
 * and compares a copied object with its template.
 */
namespace Tarmac.Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// The counters are static because the markers are made inside a scene builder, where the tests
    /// keep no reference to them. They add up over all instances and carry over from one test to
    /// the next.
    /// </summary>
    private sealed class Marker : Behaviour
    {
        public static int Starts;

        /// <summary>Frames a marker ran before all ten of scene C had started.</summary>
        public static int EarlyFrames;

        protected override void OnStart() => Starts++;

        /// <summary>
        /// If three of the ten markers had started and one of them ran a frame, Starts would be 3
        /// and this would count it.
        /// </summary>
        protected override void OnFrame()
        {
            if (Starts < 10)
            {
                EarlyFrames++;
            }
        }
    }

    private sealed class FrameCounter : Behaviour
    {
        public static int Frames;

        protected override void OnFrame() => Frames++;
    }

    /// <summary>
    /// Holds one repeating routine and one single delayed call, so a test can see whether both
    /// kinds of pending work outlive a scene switch.
    /// </summary>
    private sealed class Pulse : Behaviour
    {
        public int Beats;
        public int Called;

        protected override void OnStart()
        {
            StartRoutine(Beat());
            CallLater(Ping, 1f);
        }

        public void Ping() => Called++;

        /// <summary>
        /// Has no end of its own; it beats every 0.25 s of game time until the engine drops the
        /// routine.
        /// </summary>
        private IEnumerator<Wait> Beat()
        {
            while (true)
            {
                yield return Wait.ForSeconds(0.25f);
                Beats++;
            }
        }
    }

    /// <summary>
    /// The order fixes the scene indexes: A is 0 and the starting scene, B is 1, C is 2. extraA
    /// lets a test add objects to A, and it runs again whenever A is rebuilt.
    /// </summary>
    private static Runtime ThreeScenes(Action<Scene>? extraA = null) => TestKit.Boot(
        ("A", s =>
        {
            s.Create("a").Tag = "Player";
            extraA?.Invoke(s);
        }),
        ("B", s => s.Create("b")),
        ("C", s =>
        {
            // A slow builder, so the background load is seen in progress.
            for (int i = 0; i < 10; i++)
            {
                Builder.Report(i / 10f);
                // Ten sleeps of 5 ms make building C take at least 50 ms of real time.
                Thread.Sleep(5);
                s.Create($"c{i}").AddComponent<Marker>();
            }
        }));

    [Theory]
    [InlineData("Nowhere")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("b")] // names are case-sensitive
    public void AnUnknownSceneNameLogsAnErrorAndTheCurrentSceneStays(string? name)
    {
        using var log = new LogCapture();
        Runtime rt = ThreeScenes();
        Assert.False(SceneManager.LoadScene(name));
        // Gives a wrongly queued switch several frames in which to show itself.
        rt.RunFor(0.1f);
        Assert.Equal("A", SceneManager.ActiveScene.Name);
        Assert.NotNull(SceneManager.ActiveScene.Find("a"));
        Assert.Single(log.Errors);
        Assert.Contains("staying in 'A'", log.Errors.Single(), StringComparison.Ordinal);
    }

    [Fact]
    public void LoadsTakeEffectAtTheEndOfTheFrameByNameAndIndex()
    {
        Runtime rt = ThreeScenes();
        Scene a = SceneManager.ActiveScene;
        SceneManager.LoadScene("B");
        Assert.Same(a, SceneManager.ActiveScene); // not yet
        rt.Tick(1f / 60f);
        Assert.Equal(("B", 1), (SceneManager.ActiveScene.Name, SceneManager.ActiveSceneIndex));
        Assert.False(a.IsLive);

        SceneManager.LoadScene(0);
        rt.Tick(1f / 60f);
        Assert.Equal(0, SceneManager.ActiveSceneIndex);

        Scene before = SceneManager.ActiveScene;
        // The name and index are the same after a reload, so only the identity of the Scene object
        // shows that it was rebuilt.
        SceneManager.LoadScene(SceneManager.ActiveSceneIndex); // reload
        rt.Tick(1f / 60f);
        Assert.NotSame(before, SceneManager.ActiveScene);
        Assert.Equal("A", SceneManager.ActiveScene.Name);

        using var log = new LogCapture();
        // Valid indexes are 0 to 2; one outside them is refused with a single logged error, like
        // an unknown name.
        Assert.False(SceneManager.LoadScene(7));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void ABackgroundBuildHoldsTheSceneStillAndStartsTheNextInSlicesBeforeItsFirstFrame()
    {
        (Marker.Starts, Marker.EarlyFrames, FrameCounter.Frames) = (0, 0, 0);
        Runtime rt = ThreeScenes(s => s.Create("counter").AddComponent<FrameCounter>());
        SceneManager.BuildLoadsInBackground = true;
        SceneManager.StartSliceMilliseconds = 0; // one start a frame
        try
        {
            SceneManager.LoadScene("C");
            // The load is taken up at the end of this frame, so the counter and clock are read
            // only afterwards, as the baseline for the standstill.
            rt.Tick(1f / 60f);
            (int frames, double now) = (FrameCounter.Frames, Time.Now);
            Assert.True(SceneManager.IsBuilding);
            Assert.Equal("A", SceneManager.ActiveScene.Name);
            Assert.True(rt.RunUntil(() =>
            {
                // Simulated frames cost almost no real time, so without this sleep the 5 s limit
                // could run out before the builder finishes.
                Thread.Sleep(1);
                return SceneManager.ActiveScene.Name == "C";
            }, 5f));
            Assert.Equal((frames, now), (FrameCounter.Frames, Time.Now)); // A stood still while C was built

            int slices = 0;
            // StartsPending stays true while markers still wait for their start; the cap of 100
            // prevents an endless loop.
            while (SceneManager.ActiveScene.StartsPending && slices < 100)
            {
                rt.Tick(1f / 60f);
                slices++;
            }

            // At one start a frame, ten markers need at most ten ticks; the lower bound of 2 shows
            // that they were not all started in one go.
            Assert.InRange(slices, 2, 10);
            rt.RunFor(0.1f);
            Assert.Equal((10, 0), (Marker.Starts, Marker.EarlyFrames));
        }
        finally
        {
            // Static settings would otherwise leak into the tests that follow, even when an
            // assertion above fails.
            SceneManager.BuildLoadsInBackground = false;
            SceneManager.StartSliceMilliseconds = 4.0;
        }
    }

    [Fact]
    public void WithBackgroundBuildsALaterLoadWinsAndLoadNowStaysImmediate()
    {
        Marker.Starts = 0;
        Runtime rt = ThreeScenes();
        SceneManager.BuildLoadsInBackground = true;
        try
        {
            SceneManager.LoadScene("C");
            rt.Tick(1f / 60f);
            SceneManager.LoadScene("B"); // while C still builds
            Assert.True(rt.RunUntil(() =>
            {
                Thread.Sleep(1);
                return SceneManager.ActiveScene.Name == "B" && !SceneManager.IsBuilding;
            }, 5f));
            // Leaves time for the abandoned C to take over; Starts staying at 0 shows that it was
            // never activated.
            rt.RunFor(0.3f);
            Assert.Equal(("B", 0), (SceneManager.ActiveScene.Name, Marker.Starts));

            // No tick follows: LoadNow must switch inside the call, even with background builds
            // turned on.
            SceneManager.LoadNow("A");
            Assert.Equal("A", SceneManager.ActiveScene.Name);
        }
        finally
        {
            SceneManager.BuildLoadsInBackground = false;
        }
    }

    [Fact]
    public void BackgroundLoadStopsAtNineTenthsUntilActivationIsAllowed()
    {
        Marker.Starts = 0;
        Runtime rt = ThreeScenes();
        LoadOperation? op = SceneManager.LoadSceneAsync("C");
        Assert.NotNull(op);
        // Set before the first tick, so the finished build cannot activate before the test has
        // looked at it.
        op!.AllowActivation = false;

        var seen = new List<float>();
        Assert.True(rt.RunUntil(() =>
        {
            // Recorded before the exit check, so the list also holds the final 0.9.
            seen.Add(op.Progress);
            Thread.Sleep(1); // frames take real time while the builder works
            return op.Progress >= 0.9f;
        }, 5f));
        Assert.Equal(0.9f, op.Progress);
        Assert.All(seen, p => Assert.InRange(p, 0f, 0.9f));
        Assert.Equal(seen.OrderBy(p => p), seen); // never goes back

        // Half a second of further frames shows that the load really is held, not just slow to
        // activate.
        rt.RunFor(0.5f);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("A", SceneManager.ActiveScene.Name);
        Assert.Equal(0, Marker.Starts); // nothing in the loaded scene runs yet

        op.AllowActivation = true;
        rt.Tick(1f / 60f);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("C", SceneManager.ActiveScene.Name);
        // Gives the new scene a frame of its own, by the end of which all ten markers must have
        // started.
        rt.Tick(1f / 60f);
        Assert.Equal(10, Marker.Starts);
    }

    /// <summary>
    /// Covers both states an older load can be in when it is overtaken: fully built and free to
    /// activate on the next tick, or still being built.
    /// </summary>
    [Theory]
    [InlineData(true)] // built and allowed to activate
    [InlineData(false)] // still building when the later load is asked for
    public void ALaterLoadWinsOverAnOlderBackgroundLoad(bool builtFirst)
    {
        Marker.Starts = 0;
        Runtime rt = ThreeScenes();
        LoadOperation op = SceneManager.LoadSceneAsync("C")!;
        if (builtFirst)
        {
            // Activation is held back only until the build is done; allowing it again without a
            // tick leaves C ready at the moment B is requested.
            op.AllowActivation = false;
            Assert.True(rt.RunUntil(() =>
            {
                Thread.Sleep(1);
                return op.Progress >= 0.9f;
            }, 5f));
            op.AllowActivation = true;
        }

        SceneManager.LoadScene("B");
        rt.Tick(1f / 60f);
        Assert.Equal("B", SceneManager.ActiveScene.Name);
        Scene b = SceneManager.ActiveScene;
        // Progress of the dropped load still reaches 0.9, which makes it a usable signal that its
        // builder has finished.
        Assert.True(rt.RunUntil(() =>
        {
            Thread.Sleep(1);
            return op.Progress >= 0.9f; // the dropped build has finished
        }, 5f));
        // A late activation of C would happen in these frames, replacing b or raising Starts.
        rt.RunFor(0.1f);

        Assert.Same(b, SceneManager.ActiveScene);
        Assert.False(op.IsDone);
        Assert.Equal(0, Marker.Starts);
    }

    [Fact]
    public void AnUnknownBackgroundLoadGivesNothing()
    {
        using var log = new LogCapture();
        ThreeScenes();
        // The caller gets null instead of an operation, so the result must be checked before use.
        Assert.Null(SceneManager.LoadSceneAsync("Nope"));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void SurvivorsMoveToTheNextSceneAndTheRestIsDestroyed()
    {
        GameObject? keep = null;
        GameObject? go = null;
        Runtime rt = ThreeScenes(s =>
        {
            keep = s.Create("ads");
            keep.AddComponent<Marker>();
            // Marks only this object; "gone" is left unmarked as the counterexample.
            keep.SurviveSceneChanges();
            go = s.Create("gone");
        });
        Time.Scale = 0.3f;
        SceneManager.BackgroundLoadingPriority = LoadingPriority.Low;
        SceneManager.LoadScene("B");
        rt.Tick(1f / 60f);
        // The same instance must turn up in B, not a copy, and its component must still be
        // enabled.
        Assert.Same(keep, SceneManager.ActiveScene.Find("ads"));
        Assert.False(keep!.IsDestroyed);
        Assert.True(keep.GetComponent<Marker>()!.IsActiveAndEnabled);
        Assert.True(go!.IsDestroyed);
        Assert.Equal(0.3f, Time.Scale); // the time scale is process-wide
        Assert.Equal(LoadingPriority.Low, SceneManager.BackgroundLoadingPriority); // and so is the loading priority
        Time.Scale = 1f;
    }

    [Fact]
    public void ASurvivorsRoutinesAndDelayedCallsGoOnInTheNextScene()
    {
        Pulse? pulse = null;
        Pulse? local = null;
        Runtime rt = ThreeScenes(s =>
        {
            var keep = s.Create("ads");
            pulse = keep.AddComponent<Pulse>();
            keep.SurviveSceneChanges();
            local = s.Create("local").AddComponent<Pulse>();
        });
        // Both pulses beat at 0.25 s and 0.5 s here, so each has 2 beats and a call still pending
        // when the switch is requested.
        rt.RunFor(0.6f);
        SceneManager.LoadScene("B");
        rt.RunFor(1.5f);
        Assert.Equal("B", SceneManager.ActiveScene.Name);
        // 2.1 s in total at 0.25 s a beat gives 8; the range leaves one beat either way for frame
        // timing. The call due at 1 s fires about 0.4 s after the switch.
        Assert.InRange(pulse!.Beats, 7, 9);
        Assert.Equal(1, pulse.Called);
        Assert.Equal((2, 0), (local!.Beats, local.Called)); // the rest stopped with its scene
        // Only the survivor's Beat routine has moved into B's list.
        Assert.Equal(1, SceneManager.ActiveScene.Routines.Count);
    }

    [Fact]
    public void FindSkipsInactiveObjectsAndDestroyWaitsForItsDelay()
    {
        Runtime rt = ThreeScenes();
        Scene s = SceneManager.ActiveScene;
        GameObject a = s.Find("a")!;
        Assert.Same(a, s.FindWithTag("Player"));
        a.SetActive(false);
        Assert.Null(s.Find("a"));
        Assert.Null(s.FindWithTag("Player"));
        Assert.Same(a, s.FindIncludingInactive("a"));
        a.SetActive(true);

        // The delay runs from this call: the object is still there at 0.4 s and gone at 0.6 s.
        s.Destroy(a, 0.5f);
        rt.RunFor(0.4f);
        Assert.False(a.IsDestroyed);
        rt.RunFor(0.2f);
        Assert.True(a.IsDestroyed);
        // Even the lookup that accepts inactive objects finds nothing, so the object has left the
        // scene and is not merely hidden.
        Assert.Null(s.FindIncludingInactive("a"));
    }
}

public class InstantiateTests
{
    /// <summary>
    /// Has one reference into its own object tree and one out of it, the two cases that copying
    /// must treat differently.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public GameObject? Part;
        public GameObject? Outside;
        public int Loaded;

        protected override void OnLoaded() => Loaded++;
    }

    [Fact]
    public void ACopyGetsItsOwnChildrenComponentsAndReferencesInsideTheCopy()
    {
        Holder? template = null;
        GameObject? outside = null;
        Runtime rt = TestKit.Boot(("A", s =>
        {
            outside = s.Create("camera");
            var t = s.Create("coin");
            t.Tag = "Coin";
            // Passing t makes the sparkle a child of the coin, so it belongs to what gets copied.
            var part = new GameObject(t, "sparkle") { LocalPosition = new System.Numerics.Vector3(0, 1, 0) };
            template = t.AddComponent<Holder>();
            template.Part = part;
            template.Outside = outside;
        }));
        rt.Tick(1f / 60f);

        GameObject copy = SceneManager.ActiveScene.Instantiate(template!.GameObject, new System.Numerics.Vector3(5, 0, 0), System.Numerics.Quaternion.Identity);
        Holder h = copy.GetComponent<Holder>()!;
        Assert.NotSame(template, h);
        Assert.Equal(("coin", "Coin"), (copy.Name, copy.Tag));
        Assert.Same(copy.GetChild(0), h.Part); // inside the copy: remapped
        Assert.Same(outside, h.Outside); // outside it: kept
        // The copy's root at (5, 0, 0) plus the child's local offset (0, 1, 0) gives (5, 1, 0).
        TestKit.Near(new System.Numerics.Vector3(5, 1, 0), h.Part!.Position);
        Assert.Equal(template.Loaded + 1, h.Loaded); // fields are copied, then the copy loads once
        // The template and its copy share the tag, so the count is 2 until the copy is destroyed.
        Assert.Equal(2, SceneManager.ActiveScene.FindAllWithTag("Coin").Count);

        // Takes effect without a tick and reaches the copy's component and child, while the
        // template stays.
        SceneManager.ActiveScene.DestroyNow(copy);
        Assert.True(copy.IsDestroyed && h.IsDestroyed && h.Part.IsDestroyed);
        Assert.Single(SceneManager.ActiveScene.FindAllWithTag("Coin"));
    }
}
