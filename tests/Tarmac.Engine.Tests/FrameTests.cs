namespace Tarmac.Engine.Tests;

public class FrameTests
{
    /// <summary>Writes every hook it gets, with the frame number, into a shared journal.</summary>
    private sealed class Recorder : Behaviour
    {
        public List<string> Journal = new();
        public string Id = "r";

        private void Note(string what) => Journal.Add($"{Time.FrameCount}:{Id}.{what}");

        protected override void OnLoaded() => Note("loaded");

        protected override void OnEnabled() => Note("enabled");

        protected override void OnDisabled() => Note("disabled");

        protected override void OnStart()
        {
            Note("start");
            StartRoutine(EveryFrame());
        }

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
        Assert.Equal(new[] { "0:r.loaded", "0:r.enabled" }, rec!.Journal);

        // 1/60 s frames and 0.02 s physics steps: frame 1 owes no step yet, frame 2 owes one.
        rt.Tick(1f / 60f);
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
            holder.SetActive(false);
            late = holder.AddComponent<Recorder>();
        }));
        rt.RunFor(0.5f);
        Assert.Empty(late!.Journal); // inactive: not even loaded

        holder!.SetActive(true);
        rt.Tick(1f / 60f);
        holder.SetActive(false);
        holder.SetActive(true);
        rt.Tick(1f / 60f);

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
            child = new GameObject(parent, "child").AddComponent<Recorder>();
            off = s.Create("off").AddComponent<Recorder>();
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
        int Steps() => rec!.Journal.Count(j => j.Contains("physics", StringComparison.Ordinal));

        rt.RunFor(1f); // 1 s at scale 1: 50 steps of 0.02 s
        Assert.InRange(Steps(), 49, 50);

        int before = Steps();
        Time.Scale = 0.5f;
        rt.RunFor(1f);
        Assert.InRange(Steps() - before, 24, 26);

        before = Steps();
        rt.Tick(0.25f); // a long frame at scale 0.5: 0.125 s due, six steps
        Assert.Equal(6, Steps() - before);
        Time.Scale = 1f;
    }

    private sealed class Thrower : Behaviour
    {
        public int Frames;

        protected override void OnFrame()
        {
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
        rt.RunFor(0.05f);
        Assert.Equal(3, t!.Frames);
        Assert.Equal(3, after!.Journal.Count(j => j.EndsWith(".frame", StringComparison.Ordinal)));
        Assert.Contains(log.Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }
}
