/*
 * Boots the result scene with the static flags and level number a finished level would leave,
 * presses its buttons and checks which scene follows, what MenuManager.LevelNo becomes and which
 * unlock keys are saved. Next, Restart and Home wait about a second before leaving, while skip
 * leaves by the next tick. The skip button appears only once MenuManager.rewardedvideo has been
 * raised, which one test does by hand and another by letting the ad overlay play out. That last
 * test starts from the main menu because the ADManager comes from there.
 */
using Tarmac.Ads;
using Tarmac.Engine;
using Tarmac.Engine.Storage;
using Tarmac.Game.Flow;
using Tarmac.Game.Stunt;

namespace Tarmac.Game.Tests.Stunt;

public class ResultScreenTests
{
    /// <summary>
    /// The two flags are independent, so a test can ask for both panels at once.
    /// </summary>
    private static StuntRig Result(int level, bool complete = false, bool fail = false) => StuntRig.Boot(StuntRig.Result, () =>
    {
        MenuManager.LevelNo = level;
        gameplay.complete = complete;
        gameplay.fail = fail;
        Time.Scale = 0.01f; // the level may end while paused
    });

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void ThePanelsFollowTheFlagsTheLevelLeft(bool complete, bool fail)
    {
        using StuntRig rig = Result(4, complete, fail);
        rig.Tick();
        var fc = rig.Component<failcomplete>();
        Assert.Equal(1f, Time.Scale);
        Assert.Equal((complete, fail), (fc.completepanel!.ActiveSelf, fc.failpanel!.ActiveSelf));
        Assert.True(gameplay.complete == complete && gameplay.fail == fail); // not cleared here
        // Watching the ad comes first: skip stays hidden until the reward arrives.
        Assert.True(fc.watchbutton!.ActiveSelf && !fc.skipbutton!.ActiveSelf);
    }

    /// <summary>
    /// LevelNo counts from zero, so 19 is the last of the twenty courses, and Next from there leads
    /// to the menu instead of another level.
    /// </summary>
    [Theory]
    [InlineData(3, 4, "GamePlay")]
    [InlineData(18, 19, "GamePlay")]
    [InlineData(19, 20, "MainMenu")]
    public void NextMovesOnAfterOneSecond(int level, int next, string scene)
    {
        using StuntRig rig = Result(level, complete: true);
        rig.Tick();
        rig.Press("Next");
        Assert.True(rig.Component<failcomplete>().Loadingpanel!.ActiveSelf);
        // Still here at 0.95 s and gone by 1.15 s: the two checks bracket the one-second wait
        // without depending on the exact frame.
        rig.Run(0.95f);
        Assert.Equal("failcomplete", rig.Scene.Name);
        Assert.True(rig.RunUntil(() => rig.Scene.Name != "failcomplete", 0.2f));
        Assert.Equal(scene, rig.Scene.Name);
        Assert.Equal(next, MenuManager.LevelNo);
        // Next moves LevelNo on but must save no key beginning with 'l'; only the skip test
        // expects one.
        Assert.DoesNotContain(SaveStore.Current.Snapshot(), kv => kv.Key.StartsWith('l'));
    }

    [Theory]
    [InlineData("Restart", "GamePlay", 6)]
    [InlineData("Home", "MainMenu", 6)]
    public void RestartAndHomeLeaveAfterOneSecond(string button, string scene, int level)
    {
        using StuntRig rig = Result(level, fail: true);
        rig.Tick();
        rig.Press(button);
        rig.Run(0.95f);
        Assert.Equal("failcomplete", rig.Scene.Name);
        Assert.True(rig.RunUntil(() => rig.Scene.Name == scene, 0.2f));
        Assert.Equal(level, MenuManager.LevelNo);
    }

    /// <summary>
    /// The expected key is "l" followed by the level index plus 2, so index 7 gives "l9". For index
    /// 25 no key is expected.
    /// </summary>
    [Theory]
    [InlineData(0, "l2", "GamePlay")]
    [InlineData(7, "l9", "GamePlay")]
    [InlineData(19, "l21", "MainMenu")]
    [InlineData(25, null, "GamePlay")]
    public void SkipUnlocksAndMovesOnAtOnce(int level, string? key, string scene)
    {
        using StuntRig rig = Result(level, fail: true);
        rig.Tick();
        // Stands for a watched ad. The next tick must take the flag back down and swap the watch
        // button for skip, so one reward is used once.
        MenuManager.rewardedvideo = true;
        rig.Tick();
        Assert.False(MenuManager.rewardedvideo);
        var fc = rig.Component<failcomplete>();
        Assert.True(fc.skipbutton!.ActiveSelf);
        Assert.False(fc.watchbutton!.ActiveSelf);

        rig.Press("skip");
        Assert.Equal(level + 1, MenuManager.LevelNo);
        var unlocks = SaveStore.Current.Snapshot().Where(kv => kv.Key.StartsWith('l')).Select(kv => (kv.Key, kv.Value));
        Assert.Equal(key == null ? Array.Empty<(string, int)>() : new[] { (key, 1) }, unlocks);
        rig.Tick();
        Assert.Equal(scene, rig.Scene.Name);
    }

    [Fact]
    public void WatchingTheAdToTheEndOffersTheSkip()
    {
        // The ad placement comes along from the menu, the flow's first scene.
        using StuntRig rig = StuntRig.Boot(StuntRig.MainMenu);
        rig.Tick();
        gameplay.fail = true;
        SceneManager.LoadNow("failcomplete");
        rig.Tick();
        Assert.NotNull(ADManager.Instance);
        rig.Press("watchad");
        Assert.True(PromotionOverlay.IsOpen);
        // The extra half second leaves room for the overlay to close and the result screen to see
        // the reward.
        Assert.True(rig.RunUntil(() => rig.Component<failcomplete>().skipbutton!.ActiveSelf, PromotionOverlay.VideoSeconds + 0.5f));
        Assert.False(rig.Component<failcomplete>().watchbutton!.ActiveSelf);
        Assert.Equal("failcomplete", rig.Scene.Name);
        // The manager must survive the scene change without a second live one appearing beside it.
        Assert.Single(rig.Scene.FindComponents<ADManager>(includeInactive: true), a => !a.IsDestroyed);
    }
}
