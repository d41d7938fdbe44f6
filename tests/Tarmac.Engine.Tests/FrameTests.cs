/*
 * Checks what a frame does with the components of a scene: which hooks run, in what order and how
 * often, and what happens when a component is switched, deactivated or throws. Small behaviours
 * note or count their own hook calls, and the tests compare the result after driving a Runtime by
 * hand, with Tick for one frame or RunFor for a stretch of time. TestKit.Boot runs the scene's
 * builder first, so components are created in that callback and kept in locals for the checks.
 * Time.FrameCount is 0 during boot and 1 in the first Tick.
 */
namespace Tarmac.Engine.Tests;

public class FrameTests
{
    /// <summary>Writes every hook it gets, with the frame number, into a shared journal.</summary>
    private sealed class Recorder : Behaviour
    {
        public List<string> Journal = new();
        public string Id = "r";

        /// <summary>
        /// The frame number in front lets one list show both the order within a frame and the frame
        /// itself: "2:r.frame" is the frame hook of component r in the second Tick.
        /// </summary>
        private void Note(string what) => Journal.Add($"{Time.FrameCount}:{Id}.{what}");

        protected override void OnLoaded() => Note("loaded");

        protected override void OnEnabled() => Note("enabled");

        protected override void OnDisabled() => Note("disabled");

        protected override void OnStart()
        {
            Note("start");
            // The routine runs up to its first yield inside this call. That is why frame 1 has its
            // routine entry right after start and before frame, while in frame 2 the resumed
            // routine comes after frame.
            StartRoutine(EveryFrame());
        }

        /// <summary>
        /// During a physics step Time.Delta is the fixed step and not the length of the frame, so
        /// frames of 1/60 s still note 0.02.
        /// </summary>
        protected override void OnPhysicsStep() => Note($"physics({Time.Delta:0.00})");

        protected override void OnFrame() => Note("frame");

        protected override void OnAfterFrame() => Note("after");

        private IEnumerator<Wait> EveryFrame()
        {
            while (true)
            {
                Note("routine");
                yield return Wait.Frame;
            }
        }
    }

    [Fact]
    public void FrameRunsPhysicsStartFrameRoutinesAfterInOrder()
    {
        Recorder? rec = null;
        Runtime rt = TestKit.Boot(("A", s => rec = s.Create("r").AddComponent<Recorder>()));
        // Loading and enabling belong to boot, before any frame has run; start waits for the first
        // Tick.
        Assert.Equal(new[] { "0:r.loaded", "0:r.enabled" }, rec!.Journal);

        // 1/60 s frames and 0.02 s physics steps: frame 1 owes no step yet, frame 2 owes one.
        rt.Tick(1f / 60f);
        // The two frames add up to 0.0333 s, which pays for one step of 0.02 s and leaves 0.0133 s
        // over.
        rt.Tick(1f / 60f);
        Assert.Equal(
            new[]
            {
                "0:r.loaded", "0:r.enabled",
                "1:r.start", "1:r.routine", "1:r.frame", "1:r.after",
                "2:r.physics(0.02)", "2:r.frame", "2:r.routine", "2:r.after",
            },
            rec.Journal);
    }

    [Fact]
    public void StartRunsOnceBeforeTheFirstStepOfAComponentThatBecomesActiveLater()
    {
        Recorder? late = null;
        GameObject? holder = null;
        Runtime rt = TestKit.Boot(("A", s =>
        {
            holder = s.Create("late");
            // Switched off before the component is added, so that AddComponent meets an inactive
            // object and has to hold back even the loaded hook.
            holder.SetActive(false);
            late = holder.AddComponent<Recorder>();
        }));
        rt.RunFor(0.5f);
        Assert.Empty(late!.Journal); // inactive: not even loaded

        holder!.SetActive(true);
        rt.Tick(1f / 60f);
        // Going off and on again brings a second enabled hook, while loaded and start belong to
        // the first activation and must not come twice.
        holder.SetActive(false);
        holder.SetActive(true);
        rt.Tick(1f / 60f);

        // Cuts the frame number and id away, so "1:r.start" becomes "start" and hooks can be
        // counted whatever frame they fell in.
        string[] hooks = late.Journal.Select(j => j[(j.IndexOf('.') + 1)..]).ToArray();
        Assert.Equal(1, hooks.Count(h => h == "start"));
        Assert.Equal(1, hooks.Count(h => h == "loaded"));
        Assert.Equal(2, hooks.Count(h => h == "enabled"));
        Assert.True(Array.IndexOf(hooks, "start") < Array.IndexOf(hooks, "frame"));
    }

    [Fact]
    public void InactiveObjectsAndDisabledComponentsDoNotRun()
    {
        Recorder? child = null;
        Recorder? off = null;
        GameObject? parent = null;
        Runtime rt = TestKit.Boot(("A", s =>
        {
            parent = s.Create("parent");
            // The child's own object is never switched off; later only the parent is, so the child
            // has to stop through the hierarchy alone.
            child = new GameObject(parent, "child").AddComponent<Recorder>();
            off = s.Create("off").AddComponent<Recorder>();
            // Switched off while the builder is still running. The check at the end counts enabled
            // hooks over the whole journal and finds one, so adding the component here must not
            // have fired the hook already.
            off.Enabled = false;
        }));
        rt.RunFor(0.1f);
        int before = child!.Journal.Count(j => j.EndsWith(".frame", StringComparison.Ordinal));
        Assert.True(before > 0);

        parent!.SetActive(false);
        Assert.False(child.GameObject.ActiveInHierarchy);
        rt.RunFor(0.1f);
        Assert.Equal(before, child.Journal.Count(j => j.EndsWith(".frame", StringComparison.Ordinal)));
        Assert.DoesNotContain(off!.Journal, j => j.EndsWith(".frame", StringComparison.Ordinal) || j.EndsWith(".start", StringComparison.Ordinal));

        // Enabled only fires on real changes.
        off.Enabled = false;
        off.Enabled = true;
        off.Enabled = true;
        Assert.Single(off.Journal, j => j.EndsWith(".enabled", StringComparison.Ordinal));
    }

    [Fact]
    public void PhysicsStepsFollowScaledTimeWithACap()
    {
        Recorder? rec = null;
        Runtime rt = TestKit.Boot(("A", s => rec = s.Create("r").AddComponent<Recorder>()));
        // Counts from boot on, so each stretch below is measured as the difference from a count
        // taken just before it.
        int Steps() => rec!.Journal.Count(j => j.Contains("physics", StringComparison.Ordinal));

        rt.RunFor(1f); // 1 s at scale 1: 50 steps of 0.02 s
        // Frame times are summed in floating point, so the last step can still be just short of
        // due at the end; 49 is accepted for that reason.
        Assert.InRange(Steps(), 49, 50);

        int before = Steps();
        Time.Scale = 0.5f;
        rt.RunFor(1f);
        // At half speed 1 s of frames is 0.5 s of game time, or 25 steps, give or take one for the
        // time carried over from earlier frames.
        Assert.InRange(Steps() - before, 24, 26);

        before = Steps();
        rt.Tick(0.25f); // a long frame at scale 0.5: 0.125 s due, six steps
        // 0.125 / 0.02 is 6.25, so six whole steps are due. A seventh would need 0.015 s or more
        // left over from the frames before.
        Assert.Equal(6, Steps() - before);
        Time.Scale = 1f;
    }

    private sealed class Thrower : Behaviour
    {
        public int Frames;

        protected override void OnFrame()
        {
            // Counted before the throw, so Frames tells how often the hook was called, not how
            // often it succeeded.
            Frames++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void AComponentThatThrowsIsLoggedAndTheFrameGoesOn()
    {
        using var log = new LogCapture();
        Thrower? t = null;
        Recorder? after = null;
        Runtime rt = TestKit.Boot(("A", s =>
        {
            t = s.Create("t").AddComponent<Thrower>();
            after = s.Create("r").AddComponent<Recorder>();
        }));
        // 0.05 s is three frames at the default frame length. The thrower is called in all three,
        // so a failure does not switch it off, and the recorder created after it misses none of
        // them.
        rt.RunFor(0.05f);
        Assert.Equal(3, t!.Frames);
        Assert.Equal(3, after!.Journal.Count(j => j.EndsWith(".frame", StringComparison.Ordinal)));
        Assert.Contains(log.Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }

    /// <summary>Fails in the hook named by <see cref="Where"/> with the failure <see cref="Make"/> makes.</summary>
    private sealed class Failing : Behaviour
    {
        public string Where = "frame";
        public Func<Exception> Make = () => new InvalidOperationException();

        protected override void OnStart()
        {
            if (Where == "start")
            {
                throw Make();
            }

            if (Where == "routine")
            {
                StartRoutine(Fail());
            }
        }

        protected override void OnFrame()
        {
            if (Where == "frame")
            {
                throw Make();
            }
        }

        private IEnumerator<Wait> Fail()
        {
            // Yielding first puts the failure into a later resumption of the routine, outside the
            // StartRoutine call made by OnStart.
            yield return Wait.Frame;
            throw Make();
        }
    }

    [Theory]
    [InlineData("start")]
    [InlineData("frame")]
    [InlineData("routine")]
    public void OnlyAFatalFailureInAComponentStopsTheFrameLoop(string where)
    {
        // The cases fall in two groups: ordinary mistakes in a component, which the frame loop
        // keeps to itself, and conditions of the whole process, such as exhausted stack or memory
        // or a missing native library, which have to reach the caller of RunFor.
        foreach ((Func<Exception> make, bool fatal) in new (Func<Exception>, bool)[]
        {
            (() => new InvalidOperationException("ordinary"), false),
            (() => new NullReferenceException(), false),
            (() => new InsufficientExecutionStackException(), true),
            (() => new OutOfMemoryException(), true),
            (() => new DllNotFoundException("libmissing"), true),
        })
        {
            using var log = new LogCapture();
            Runtime rt = TestKit.Boot(("A", s =>
            {
                Failing f = s.Create("f").AddComponent<Failing>();
                // Set after AddComponent but still inside the builder, before the first frame
                // calls the hooks that read these fields.
                f.Where = where;
                f.Make = make;
            }));
            // 0.1 s covers several frames, so a routine is both started and resumed.
            // Record.Exception hands an escaped exception back as a value and gives null if the
            // loop ran to its end.
            Exception? escaped = Record.Exception(() => rt.RunFor(0.1f));
            Assert.True(fatal == (escaped != null), $"{make().GetType().Name} in {where}: escaped {escaped?.GetType().Name ?? "nothing"}");
        }
    }

    /// <summary>Counts its frames and, on its first frame, switches other components off and on again.</summary>
    private sealed class Switcher : Behaviour
    {
        public Behaviour[] Toggle = Array.Empty<Behaviour>();
        public GameObject? Deactivate;
        public List<string>? Journal;
        public string Id = "s";

        protected override void OnFrame()
        {
            Journal!.Add($"{Time.FrameCount}:{Id}");
            // The switching happens in frame 2 alone: frame 1 shows the undisturbed order first,
            // and a toggler that is enabled again for frame 4 changes nothing more.
            if (Time.FrameCount != 2 || Toggle.Length == 0)
            {
                return;
            }

            foreach (var b in Toggle)
            {
                // Off and on within a single hook call, so the component leaves the walk and
                // rejoins it while that walk is still under way.
                b.Enabled = false;
                b.Enabled = true;
            }

            Deactivate?.SetActive(false);
            Enabled = false; // the walk goes on past a component that switches itself off
        }
    }

    [Fact]
    public void SwitchingComponentsDuringTheWalkCallsEachAsTheSceneOrderSays()
    {
        var journal = new List<string>();
        Switcher? first = null, toggler = null, later = null, gone = null, last = null;
        Runtime rt = TestKit.Boot(("A", s =>
        {
            first = s.Create("first").AddComponent(new Switcher { Id = "first", Journal = journal });
            toggler = s.Create("toggler").AddComponent(new Switcher { Id = "toggler", Journal = journal });
            later = s.Create("later").AddComponent(new Switcher { Id = "later", Journal = journal });
            gone = s.Create("gone").AddComponent(new Switcher { Id = "gone", Journal = journal });
            last = s.Create("last").AddComponent(new Switcher { Id = "last", Journal = journal });
        }));
        // One target stands before the toggler in scene order and one after it, so the walk is
        // changed on both sides of its current position.
        toggler!.Toggle = new Behaviour[] { first!, later! };
        toggler.Deactivate = gone!.GameObject;
        rt.Tick(1f / 60f);
        rt.Tick(1f / 60f);
        rt.Tick(1f / 60f);

        // Frame 2: the earlier component switched back on is not called twice, the later one still runs,
        // the deactivated one and the switched-off toggler stop, the rest keep their order.
        Assert.Equal(
            new[]
            {
                "1:first", "1:toggler", "1:later", "1:gone", "1:last",
                "2:first", "2:toggler", "2:later", "2:last",
                "3:first", "3:later", "3:last",
            },
            journal);

        gone.GameObject.SetActive(true);
        toggler.Enabled = true;
        rt.Tick(1f / 60f);
        // The first three frames left 5 + 4 + 3 = 12 entries to skip. Components that come back
        // take their old place in the scene order and do not go to the end.
        Assert.Equal(new[] { "4:first", "4:toggler", "4:later", "4:gone", "4:last" }, journal.Skip(12));
    }

    [Fact]
    public void InactiveSubtreesAreLeftOutOfTheWalk()
    {
        GameObject? off = null;
        Runtime rt = TestKit.Boot(("A", s =>
        {
            s.Create("on").AddComponent<Recorder>();
            off = s.Create("off");
            off.SetActive(false);
            for (int i = 0; i < 50; i++)
            {
                new GameObject(off, $"c{i}").AddComponent<Recorder>();
            }
        }));
        rt.Tick(1f / 60f);
        Scene scene = SceneManager.ActiveScene;
        // Just the recorder on the active object is in the walk; the 50 below the inactive parent
        // are not.
        Assert.Equal(1, scene.FrameWalkCount);
        Assert.Single(scene.ActiveComponents);

        off!.SetActive(true);
        // The walk grows to 1 + 50 at the activation itself, with no Tick in between.
        Assert.Equal(51, scene.FrameWalkCount);
        // One child leaves by being destroyed and the other 49 by their parent going inactive. A
        // count of 1 afterwards shows that neither way leaves an entry behind.
        scene.DestroyNow(off.Children[3]);
        off.SetActive(false);
        rt.Tick(1f / 60f);
        Assert.Equal(1, scene.FrameWalkCount);
    }
}
