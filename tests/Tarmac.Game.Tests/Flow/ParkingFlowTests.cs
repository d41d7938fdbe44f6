/*
 * Checks the screen components of the parking flow one at a time, in small made-up scene lists
 * that hold only the objects each component touches. A test calls Fresh to reset the process-wide
 * state and install an in-memory store, then Boot to start a runtime on its scenes, and then
 * advances frames by hand and reads the results back. The order matters, because the store, the
 * time scale, the active scene and flags such as MainMenu.musicCheck are static and shared by
 * whatever runs in the process. Waits are checked from both sides, just before and just after the
 * moment something is due.
 */
using Tarmac.Engine;
using Tarmac.Engine.Storage;
using Tarmac.Engine.UI;
using Tarmac.Game.Flow;
using Tarmac.Game.Stunt;
using Tarmac.Game.Tests.Parking;
using Tarmac.Vehicle;

namespace Tarmac.Game.Tests.Flow;

public class ParkingFlowTests
{
    /// <summary>
    /// Must run before Boot, which starts on whatever store is current. The store is returned so
    /// that a test can seed values and read back what the components saved.
    /// </summary>
    private static MemoryProgressStore Fresh()
    {
        LevelFixture.ResetProcess();
        var store = new MemoryProgressStore();
        SaveStore.Current = store;
        return store;
    }

    /// <summary>
    /// The entries' order gives the scene indices, and index picks the one to start in. No store is
    /// passed, so the one installed by Fresh is used.
    /// </summary>
    private static Runtime Boot(int index, params SceneEntry[] entries)
    {
        return GameRun.BootOnCurrentStore(new SceneList("fixture", entries), index);
    }

    /// <summary>Ticks frames, giving the background loader real time between them, until the condition holds (10 s at most).</summary>
    private static bool TickUntil(Runtime rt, Func<bool> condition)
    {
        // The limit is measured on the wall clock and not in game time, since the loader works on
        // its own thread and a fixed number of frames could run out before it gets anywhere.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            // The condition is tested before the clock, so one that already holds returns true
            // without a tick. A timeout returns false and lets the caller's assert print its own
            // message.
            if (watch.Elapsed > TimeSpan.FromSeconds(10))
            {
                return false;
            }

            rt.Tick(1f / 60f);
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>
    /// A scene with nothing in it, for use as a destination: arriving there can be seen from the
    /// active scene's name alone.
    /// </summary>
    private static SceneEntry Empty(string name) => new(name, _ => { });

    [Fact]
    public void SplashMovesOnToTheMainMenuAfterSixSeconds()
    {
        Fresh();
        Time.Scale = 0.01f; // whatever the last scene left: the splash counts real seconds
        var rt = Boot(0, new SceneEntry("Splash", s => s.Create("splash").AddComponent<Loading>()), Empty("MainMenu"));
        // 5.9 s must still show the splash and 6.1 s must not, which pins the wait to six seconds
        // with a tenth to spare on either side.
        rt.RunFor(5.9f);
        Assert.Equal("Splash", SceneManager.ActiveScene.Name);
        rt.RunFor(0.2f);
        Assert.Equal("MainMenu", SceneManager.ActiveScene.Name);
    }

    /// <summary>
    /// The exact halves tell the rounding rules apart: 62.5 goes down to 62 and 37.5 goes up to 38,
    /// so rounding halves up would fail on the first and cutting off the fraction on the second.
    /// </summary>
    [Theory]
    [InlineData(0.45f, "45 %")]
    [InlineData(0.5f, "50 %")]
    [InlineData(1f, "100 %")]
    [InlineData(0.625f, "62 %")] // halves go to the even neighbour
    [InlineData(0.375f, "38 %")]
    [InlineData(0.125f, "12 %")]
    [InlineData(0f, "0 %")]
    public void PercentLabelRoundsHalvesToEven(float progress, string label) =>
        Assert.Equal(label, Loading1.PercentText(progress));

    [Fact]
    public void ProgressLoaderShowsPercentAndActivatesAtNinetyPercent()
    {
        Fresh();
        // Holds the background build of GamePlay at its halfway report until the test has looked
        // at the label. Without it the load could finish before 50 % was ever seen.
        using var gate = new ManualResetEventSlim(false);
        UIText? label = null;
        UIImage? bar = null;
        var rt = Boot(
            0,
            new SceneEntry("Menu", s =>
            {
                var go = s.Create("loader");
                var l = go.AddComponent<Loadingg>();
                l.SceneName = "GamePlay";
                l.precentage_lbl = label = new GameObject(go, "pct").AddComponent<UIText>();
                l.loadingImg = bar = new GameObject(go, "bar").AddComponent<UIImage>();
            }),
            new SceneEntry("GamePlay", s =>
            {
                // The build's share fills only the first nine tenths of the operation: 0.5 x 0.9 =
                // 0.45. The loader divides by 0.9 again before it writes the label, so the player
                // reads 50 % and the bar stands at 0.5.
                Builder.Report(0.5f); // the operation reads 0.45
                // The time limit ends the wait even if an assert fails before the gate is set, so
                // the loader thread is not left blocked.
                gate.Wait(TimeSpan.FromSeconds(10));
                s.Create("level");
            }));
        rt.RunFor(0.19f);
        Assert.Equal(string.Empty, label!.Text); // the load starts 0.2 s in
        Assert.Equal(LoadingPriority.High, SceneManager.BackgroundLoadingPriority);
        Assert.True(TickUntil(rt, () => label.Text == "50 %"), $"label '{label.Text}'");
        Assert.Equal(0.5f, bar!.FillAmount, 3);
        Assert.Equal("Menu", SceneManager.ActiveScene.Name);
        // The count is static and may already be above zero, so the test compares it with its
        // value before the activation.
        int releases = SceneManager.AssetReleaseCount;
        gate.Set();
        Assert.True(TickUntil(rt, () => label.Text == "100 %"), $"label '{label.Text}' in {SceneManager.ActiveScene.Name}");
        Assert.Equal(1f, bar.FillAmount);
        Assert.Equal(releases + 1, SceneManager.AssetReleaseCount);
        Assert.Equal("GamePlay", SceneManager.ActiveScene.Name); // activated on the frame that first showed 100 %
    }

    [Fact]
    public void ShortDelayLoaderRestartsItsWaitOnEachEnable()
    {
        Fresh();
        GameObject? panel = null;
        // The panel is made inactive before the component is added, so the component is not
        // enabled until the test shows the panel.
        var rt = Boot(
            0,
            new SceneEntry("Menu", s =>
            {
                panel = s.Create("loadingPanel");
                panel.SetActive(false);
                panel.AddComponent<loading>().SceneToLoad = "GamePlay";
            }),
            Empty("GamePlay"));
        rt.RunFor(1f);
        Assert.Equal("Menu", SceneManager.ActiveScene.Name); // nothing before the panel shows
        panel!.SetActive(true);
        rt.RunFor(0.5f);
        panel.SetActive(false);
        rt.RunFor(1f);
        Assert.Equal("Menu", SceneManager.ActiveScene.Name); // hidden before 0.7 s: no load
        Time.Scale = 0.01f;
        panel.SetActive(true);
        Assert.Equal(1f, Time.Scale);
        // If the 0.5 s from the first showing still counted, 0.5 + 0.6 = 1.1 s would be past the
        // 0.7 s wait and the scene would already have changed. Staying in Menu here proves that
        // the wait began again.
        rt.RunFor(0.6f);
        Assert.Equal("Menu", SceneManager.ActiveScene.Name);
        rt.RunFor(0.2f);
        Assert.Equal("GamePlay", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void LevelButtonStoresTheLevelAndLoadsTheLevelSceneOneFrameLater()
    {
        var store = Fresh();
        // Set before the boot so that the first tick has to switch the music object off, which is
        // asserted just below.
        MainMenu.musicCheck = false;
        LevelSelection1? sel = null;
        var rt = Boot(
            0,
            new SceneEntry("LevelSelection", s =>
            {
                var go = s.Create("LevelSelection");
                sel = go.AddComponent<LevelSelection1>();
                sel.levelsPanel = s.Create("levels");
                sel.loading = s.Create("loading");
                sel.loading.SetActive(false);
                sel.music = s.Create("music");
            }),
            Empty("GamePlay"));
        rt.Tick(1f / 60f);
        Assert.False(sel!.music!.ActiveSelf);
        // The press stores the number and swaps the panels at once, but the scene changes only on
        // the next tick, so the loading panel gets a frame on screen.
        sel.Level07();
        Assert.Equal(7, LevelSelection1.LevelNo);
        Assert.Equal(7, store.GetInt("Number"));
        Assert.True(sel.loading!.ActiveSelf);
        Assert.False(sel.levelsPanel!.ActiveSelf);
        Assert.Equal("LevelSelection", SceneManager.ActiveScene.Name);
        rt.Tick(1f / 60f);
        Assert.Equal("GamePlay", SceneManager.ActiveScene.Name);
        Assert.Equal(7, LevelSelection1.LevelNo);
    }

    [Fact]
    public void FreeDriveTogglesTheSteeringModeAndPausesAtOneHundredth()
    {
        var store = Fresh();
        GamePlay3? gp3 = null;
        // Free sits at index 2 behind two empty scenes, one of which is the ModeSelection that
        // Mode goes to at the end.
        var rt = Boot(
            2,
            Empty("Splash"),
            Empty("ModeSelection"),
            new SceneEntry("Free", s =>
            {
                gp3 = s.Create("GamePlay3").AddComponent<GamePlay3>();
                gp3.Pausepanel = s.Create("Pausepanel");
                gp3.Pausepanel.SetActive(false);
                gp3.Vcpbtnspanel = s.Create("Vcpbtnspanel");
                gp3.canGroup = s.Create("canGroup");
                gp3.canGroup.AddComponent<DrivingControls>();
            }));
        rt.Tick(1f / 60f);
        Assert.Equal(MobileControlLayout.SteeringWheel, VehicleSettings.Layout); // no "Control" saved
        gp3!.controlchange();
        Assert.Equal((1, MobileControlLayout.TouchButtons), (store.GetInt("Control"), VehicleSettings.Layout));
        gp3.controlchange();
        Assert.Equal((0, MobileControlLayout.SteeringWheel), (store.GetInt("Control"), VehicleSettings.Layout));
        // 5 is neither of the two values the switch knows. Both the saved number and the layout
        // must stay as they are, so Tilt is set first as a layout that neither branch would
        // produce.
        store.SetInt("Control", 5);
        VehicleSettings.Layout = MobileControlLayout.Tilt;
        gp3.controlchange();
        Assert.Equal((5, MobileControlLayout.Tilt), (store.GetInt("Control"), VehicleSettings.Layout));

        gp3.Pause();
        Assert.Equal(0.01f, Time.Scale);
        Assert.True(gp3.Pausepanel!.ActiveSelf);
        Assert.False(gp3.Vcpbtnspanel!.ActiveSelf);
        gp3.Resume();
        Assert.Equal(1f, Time.Scale);
        Assert.False(gp3.Pausepanel.ActiveSelf);
        Assert.True(gp3.Vcpbtnspanel.ActiveSelf);
        gp3.Pause();
        gp3.Mode();
        rt.Tick(1f / 60f);
        Assert.Equal("ModeSelection", SceneManager.ActiveScene.Name);
        Assert.Equal(0.01f, Time.Scale); // Mode leaves the creep for the next screen to clear
    }

    [Fact]
    public void MainMenuSwitchesMusicOnAndAsksForTheControlSideAgain()
    {
        var store = Fresh();
        store.SetInt("LeftControl", 1);
        MainMenu? menu = null;
        var rt = Boot(0, new SceneEntry("MainMenu", s =>
        {
            menu = s.Create("emblem").AddComponent<MainMenu>();
            menu.MainMenuPanel = s.Create("main");
            menu.ExitPanel = s.Create("exit");
            menu.SettingsPanel = s.Create("settings");
            menu.music = s.Create("music");
            menu.on = s.Create("on");
            menu.off = s.Create("off");
            menu.ExitPanel.SetActive(false);
            menu.SettingsPanel.SetActive(false);
        }));
        // Cleared after the boot and before the first tick, so the true read below can only come
        // from the menu's work in that tick.
        MainMenu.musicCheck = false;
        rt.Tick(1f / 60f);
        Assert.True(MainMenu.musicCheck);
        Assert.Equal(2, store.GetInt("LeftControl"));
        Assert.True(menu!.music!.ActiveSelf);
        menu.soundmusic();
        Assert.False(MainMenu.musicCheck);
        // soundmusic flips the flag at once, while the music object and the on and off buttons
        // follow it on the next tick.
        rt.Tick(1f / 60f);
        Assert.False(menu.music.ActiveSelf);
        Assert.True(menu.on!.ActiveSelf);
        menu.Settings();
        Assert.True(menu.SettingsPanel!.ActiveSelf);
        Assert.False(menu.MainMenuPanel!.ActiveSelf);
        menu.SettingsBack();
        menu.Exit();
        Assert.True(menu.ExitPanel!.ActiveSelf);
        menu.No();
        Assert.True(menu.MainMenuPanel.ActiveSelf);
        Assert.False(menu.ExitPanel.ActiveSelf);
        rt.RunFor(1f);
        Assert.NotEqual(System.Numerics.Quaternion.Identity, menu.GameObject.Rotation); // the emblem tumbles
    }
}
