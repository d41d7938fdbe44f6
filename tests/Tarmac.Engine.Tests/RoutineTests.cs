/*
 * Checks how coroutines and delayed calls advance in game time, and what ends them: deactivating
 * their object, leaving their scene, stopping one handle or cancelling. Each test calls Setup for
 * a booted runtime with one Waiter in scene A, queues work on that Waiter, then moves simulated
 * time forward with Tick, RunFor or RunUntil. The outcome is read from the order of the Steps
 * entries or from the Calls count. Time.Scale is shared by the process, so the tests that change
 * it end by setting it back to 1.
 */
namespace Tarmac.Engine.Tests;

public class RoutineTests
{
    private sealed class Waiter : Behaviour
    {
        public List<string> Steps = new();
        public int Calls;

        /// <summary>
        /// The yields split the steps over frames: "after" needs the wait to expire, and "end"
        /// needs one more frame.
        /// </summary>
        public IEnumerator<Wait> Sequence(float seconds)
        {
            Steps.Add("begin");
            yield return Wait.ForSeconds(seconds);
            Steps.Add($"after {seconds}");
            yield return Wait.Frame;
            Steps.Add("end");
        }

        public IEnumerator<Wait> Elsee()
        {
            Steps.Add("Elsee");
            yield return Wait.ForSeconds(1f);
            Steps.Add("Elsee done");
        }

        public void Bump() => Calls++;
    }

    private static (Runtime Rt, Waiter W) Setup()
    {
        // Filled by the builder of scene A through the closure, so it is set by the time Setup
        // returns it.
        Waiter? w = null;
        Runtime rt = TestKit.Boot(("A", s => w = s.Create("w").AddComponent<Waiter>()), ("B", s => s.Create("other")));
        rt.Tick(1f / 60f);
        return (rt, w!);
    }

    [Fact]
    public void AWaitCountsScaledGameTime()
    {
        var (rt, w) = Setup();
        Time.Scale = 0.01f;
        w.StartRoutine(w.Sequence(0.5f));
        Assert.Equal(new[] { "begin" }, w.Steps); // runs at once up to its first wait

        double started = Time.UnscaledNow;
        // 49.8 s at scale 0.01 is 0.498 s of game time, just short of the 0.5 s wait.
        rt.RunFor(49.8f);
        Assert.Equal(new[] { "begin" }, w.Steps);
        Assert.True(rt.RunUntil(() => w.Steps.Count == 2, 1f));
        Assert.InRange(Time.UnscaledNow - started, 49.95, 50.05); // 0.5 s of game time is 50 s of real time at 0.01
        rt.Tick(1f / 60f);
        Assert.Equal(new[] { "begin", "after 0.5", "end" }, w.Steps);
        Time.Scale = 1f;
    }

    [Fact]
    public void HalfASecondAtSixtyFramesIsThirtyFrames()
    {
        var (rt, w) = Setup();
        w.StartRoutine(w.Sequence(0.5f));
        int frames = 0;
        // The cap of 100 turns a wait that never ends into a failed assertion; 0.5 s at 60 ticks a
        // second gives 30.
        while (w.Steps.Count < 2 && frames < 100)
        {
            rt.Tick(1f / 60f);
            frames++;
        }

        Assert.Equal(30, frames);
    }

    [Fact]
    public void SeveralRoutinesRunAtOnce()
    {
        var (rt, w) = Setup();
        w.StartRoutine(w.Sequence(0.2f));
        w.StartRoutine(w.Elsee());
        w.StartRoutine(w.Sequence(0.4f));
        rt.RunFor(1.2f);
        // The first three entries come from the StartRoutine calls themselves; the others follow
        // in order of due time: 0.2 s, 0.4 s, 1 s.
        Assert.Equal(new[] { "begin", "Elsee", "begin", "after 0.2", "end", "after 0.4", "end", "Elsee done" }, w.Steps);
    }

    [Fact]
    public void RoutinesEndWhenTheirObjectIsDeactivated()
    {
        var (rt, w) = Setup();
        w.StartRoutine(w.Sequence(0.2f));
        w.StartRoutine(w.Elsee());
        // Switching straight back on shows that routines are dropped, not paused: the 2 s run
        // would outlast both waits.
        w.GameObject.SetActive(false);
        w.GameObject.SetActive(true);
        rt.RunFor(2f);
        Assert.Equal(new[] { "begin", "Elsee" }, w.Steps);
        Assert.Equal(0, SceneManager.ActiveScene.Routines.Count);
    }

    [Fact]
    public void RoutinesAndDelayedCallsEndWithTheirScene()
    {
        var (rt, w) = Setup();
        w.StartRoutine(w.Sequence(0.2f));
        w.CallLater(w.Bump, 0.2f);
        // The switch comes at the end of the next frame, well before the 0.2 s are up, so neither
        // may fire.
        SceneManager.LoadScene("B");
        rt.RunFor(1f);
        Assert.Equal("B", SceneManager.ActiveScene.Name);
        Assert.Equal(new[] { "begin" }, w.Steps);
        Assert.Equal(0, w.Calls);
        Assert.True(w.IsDestroyed);
    }

    [Fact]
    public void StopRoutineStopsOnlyThatOne()
    {
        var (rt, w) = Setup();
        RoutineHandle h = w.StartRoutine(w.Sequence(0.2f));
        w.StartRoutine(w.Elsee());
        w.StopRoutine(h);
        rt.RunFor(1.1f);
        Assert.Equal(new[] { "begin", "Elsee", "Elsee done" }, w.Steps);
    }

    [Fact]
    public void DelayedCallsRunAfterTheirDelayInGameTimeAndCancelAllStopsThem()
    {
        var (rt, w) = Setup();
        w.CallLater(w.Bump, 0.5f);
        w.CallLater(w.Bump, 1f);
        rt.RunFor(0.45f);
        Assert.Equal(0, w.Calls);
        // The total is now 0.55 s, past the first call but not the second, which is left for the
        // cancel.
        rt.RunFor(0.1f);
        Assert.Equal(1, w.Calls);
        Assert.True(w.HasDelayedCalls);

        w.CancelDelayedCalls();
        Assert.False(w.HasDelayedCalls);
        rt.RunFor(1f);
        Assert.Equal(1, w.Calls);

        Time.Scale = 0.1f;
        w.CallLater(w.Bump, 0.1f); // 1 s of real time at 0.1
        rt.RunFor(0.9f);
        Assert.Equal(1, w.Calls);
        rt.RunFor(0.2f);
        Assert.Equal(2, w.Calls);
        Time.Scale = 1f;
    }

    [Fact]
    public void AFailingDelayedCallIsLoggedAndTheOthersStillRun()
    {
        using var log = new LogCapture();
        var (rt, w) = Setup();
        // The throwing call is queued first with the same delay, so Bump only counts if the
        // exception is contained.
        w.CallLater(() => throw new InvalidOperationException("boom"), 0.1f);
        w.CallLater(w.Bump, 0.1f);
        rt.RunFor(0.3f);
        Assert.Equal(1, w.Calls);
        Assert.Contains(log.Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }
}
