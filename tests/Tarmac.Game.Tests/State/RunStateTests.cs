/*
 * Checks that static names such as LevelSelection1.LevelNo hold their values per EngineContext,
 * not per process. Play changes a set of them and AssertLaunchValues states what a fresh or reset
 * run must show, so the first test can move between two contexts and compare. The other tests look
 * at the state objects behind the names and at a warning that is limited to one for each run.
 */
using Tarmac.Ads;
using Tarmac.Engine;
using Tarmac.Game.Flow;
using Tarmac.Game.Parking;
using Tarmac.Game.Scenery;
using Tarmac.Game.State;
using Tarmac.Game.Stunt;

namespace Tarmac.Game.Tests.State;

/// <summary>The game's process-wide names read and write the current context's run state: a new context is a new run.</summary>
public class RunStateTests
{
    /// <summary>
    /// Each value here differs from its launch value, so a leak into another context or a reset
    /// that misses one shows up in AssertLaunchValues.
    /// </summary>
    private static void Play()
    {
        LevelSelection1.LevelNo = 7;
        Parkingg.counterr = 2;
        MenuManager.LevelNo = 4;
        healthbar.health = 35f;
        StuntRun.What = "the crusher";
        Wheels.speed = 3f;
        AdsFacility.Initialize("app");
    }

    /// <summary>
    /// Leaves out the ad facility, because RunStates.Reset does not clear it; callers assert that
    /// part themselves.
    /// </summary>
    private static void AssertLaunchValues()
    {
        Assert.Equal((0, 0, 0, 0f, ""), (LevelSelection1.LevelNo, Parkingg.counterr, MenuManager.LevelNo, healthbar.health, StuntRun.What));
        Assert.Equal((1f, 0.2f), (Wheels.speed, Wheelss.speed));
    }

    [Fact]
    public void EachContextHasItsOwnRunAndResetStartsTheGameAfresh()
    {
        var first = new EngineContext();
        var second = new EngineContext();
        using (EngineContext.Enter(first))
        {
            Play();
        }

        using (EngineContext.Enter(second))
        {
            AssertLaunchValues();
            Assert.False(AdsFacility.IsInitialized);
        }

        // Entering the first context again after the second was used shows that its values were
        // kept, not overwritten or relaunched.
        using (EngineContext.Enter(first))
        {
            Assert.Equal((7, 2, 4, 35f, "the crusher", 3f), (LevelSelection1.LevelNo, Parkingg.counterr, MenuManager.LevelNo, healthbar.health, StuntRun.What, Wheels.speed));
            Assert.Equal("app", AdsFacility.ApplicationId);
            RunStates.Reset();
            AssertLaunchValues();
            Assert.Equal("app", AdsFacility.ApplicationId); // the game's reset leaves the ad facility's own state alone
        }
    }

    [Fact]
    public void TheRunStateObjectsHoldWhatTheNamesSay()
    {
        using var scope = EngineContext.Enter(new EngineContext());
        GamePlay.currentCoins = 30;
        gameplay.nosbtnactive = true;
        IReadOnlyList<object> states = RunStates.Of(EngineContext.Current);
        // Single also demands that the context holds exactly one state object of the type.
        Assert.Equal(30, Assert.Single(states.OfType<ParkingRunState>()).CurrentCoins);
        Assert.True(Assert.Single(states.OfType<StuntRunState>()).NosButtonActive);
    }

    [Fact]
    public void AMissingReferenceIsReportedOnceARunNotOnceAProcess()
    {
        // Plays one run in its own context and returns how many times the missing 'off' reference
        // was logged. Both scenes hold a MainMenu with nothing set, so each menu has cause to
        // warn.
        static int Warnings()
        {
            using var scope = EngineContext.Enter(new EngineContext());
            var sink = new MemoryLogSink();
            Log.AddSink(sink);
            var rt = new Runtime(new SceneList("menus", new SceneEntry("A", static s => s.Create("Menu").AddComponent<MainMenu>()), new SceneEntry("B", static s => s.Create("Menu").AddComponent<MainMenu>())));
            rt.Boot();
            rt.Tick(1f / 60f);
            SceneManager.LoadScene(1);
            rt.Tick(1f / 60f);
            rt.Tick(1f / 60f);
            // Proves that the second menu's scene was really reached; without it, a count of one
            // could just mean that B never loaded.
            Assert.Equal("B", SceneManager.ActiveScene.Name);
            return sink.Texts.Count(static t => t.Contains("'off' is not set", StringComparison.Ordinal));
        }

        Assert.Equal(1, Warnings()); // two menus, one warning
        Assert.Equal(1, Warnings()); // a new run warns again
    }
}
