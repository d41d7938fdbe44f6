/*
 * Boots the real menu and level scenes of both games and works their settings screen through named
 * buttons, key taps and a scripted pointer. The constructor resets the process state and points
 * the settings at a file in a folder of the test's own; Dispose puts the shared settings, focus
 * flag, input and UI back. A test boots a scene first, because Press looks its button up in
 * whatever scene is active, then acts and compares. Edits are checked in GameSettings.Current, and
 * several tests also read the file again to see that they reached the disk.
 */
using Tarmac.Engine;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.Input;
using Tarmac.Engine.Services;
using Tarmac.Engine.Storage;
using Tarmac.Engine.UI;
using Tarmac.Game.Flow;
using Tarmac.Game.Scenes;
using Tarmac.Game.Tests.Parking;

namespace Tarmac.Game.Tests.Flow;

/// <summary>The settings screen of the real menus and levels: edits are saved at once, rebinds take the next key, focus loss pauses.</summary>
public sealed class SettingsScreenTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the settings object from
    /// before LoadCurrent is called, and Dispose can put it back.
    /// </summary>
    private readonly GameSettings _saved = GameSettings.Current;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tarmac-settings-" + Guid.NewGuid().ToString("N")[..10]);

    public SettingsScreenTests()
    {
        LevelFixture.ResetProcess();
        InputState.Current.Reset();
        // This class has written nothing to the new folder yet, so the tests start from the values
        // the settings take without a file. The step tests count on them: music 80, shadows high,
        // sensitivity 100, ghosts on.
        SettingsFile.LoadCurrent(File);
    }

    /// <summary>
    /// Inside this class the name hides System.IO.File, so a call to that class would need its full
    /// name here.
    /// </summary>
    private string File => Path.Combine(_dir, "settings.json");

    public void Dispose()
    {
        GameSettings.Current = _saved;
        Application.Focused = true;
        InputState.Current.Reset();
        UiSystem.Reset();
        // A test that saved nothing may leave no folder to delete. The DirectoryNotFoundException
        // this raises is an IOException, as is the error for a file still in use, so neither fails
        // the test during clean-up.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Boots the named scene on a fresh progress store. LeftControl is written before the boot, so
    /// the scene finds it from its first frame; a test that needs other saved values must set them
    /// after this call, since the store is made here.
    /// </summary>
    private static Runtime Boot(string flow, string scene, int leftControl = 2)
    {
        var store = new MemoryProgressStore();
        store.SetInt("LeftControl", leftControl);
        SceneList list = Flows.Get(flow)!;
        Runtime rt = GameRun.Boot(list, list.IndexOf(scene), store);
        // GamePlay runs for 4 s before a test touches it, the other scenes for 0.3 s.
        rt.RunFor(scene == "GamePlay" ? 4f : 0.3f);
        return rt;
    }

    /// <summary>
    /// Clicks the button object directly, with no pointer or hit test involved, then runs one frame
    /// so that the scene can react before the next assertion. A missing button fails with its name
    /// instead of a null reference.
    /// </summary>
    private static void Press(Runtime rt, string name)
    {
        UIButton? b = UiSystem.FindButton(SceneManager.ActiveScene, name);
        Assert.True(b != null, $"no button '{name}'");
        b!.Click();
        rt.Tick(1f / 60f);
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another. Without the released frame, a
    /// second tap of the same key would look like one long press.
    /// </summary>
    private static void Tap(Runtime rt, Key k)
    {
        InputState.Current.SetKey(k, true);
        rt.Tick(1f / 60f);
        InputState.Current.SetKey(k, false);
        rt.Tick(1f / 60f);
    }

    /// <summary>
    /// Loads from disk instead of returning GameSettings.Current, so an edit that stayed in memory
    /// shows up as a difference.
    /// </summary>
    private static GameSettings Reread() => SettingsFile.Load(Path.Combine(Path.GetDirectoryName(SettingsFile.CurrentPath)!, "settings.json"), out _);

    /// <summary>
    /// An empty tab name means the button is on the page the screen opens with, so no tab is
    /// pressed.
    /// </summary>
    [Theory]
    [InlineData("stunt", "MusicVolumeDown", "")]
    [InlineData("parking", "ShadowsDown", "DisplayTab")]
    [InlineData("parking", "SensitivityUp", "DrivingTab")]
    [InlineData("stunt", "GhostsUp", "CameraTab")]
    public void AStepChangesTheSettingAndSavesTheFile(string flow, string button, string tab)
    {
        Runtime rt = Boot(flow, "MainMenu");
        if (flow == "parking")
        {
            rt.RunFor(0.2f);
        }

        Press(rt, "Settings");
        if (tab.Length > 0)
        {
            Press(rt, tab);
        }

        Press(rt, button);
        // Each case compares four settings at once, so it also shows that the step left the other
        // three alone. For MusicVolumeDown the music goes from 80 to 70 while high, 100 and true
        // stay.
        GameSettings now = GameSettings.Current, disk = Reread();
        (int, string, int, bool) Of(GameSettings s) => (s.Audio.MusicVolume, s.Display.ShadowQuality, s.Controls.SteeringSensitivity, s.Camera.Ghosts);
        (int, string, int, bool) expected = button switch
        {
            "MusicVolumeDown" => (70, "high", 100, true),
            "ShadowsDown" => (80, "low", 100, true),
            "SensitivityUp" => (80, "high", 125, true),
            _ => (80, "high", 100, false),
        };
        Assert.Equal(expected, Of(now));
        Assert.Equal(expected, Of(disk));
    }

    [Theory]
    [InlineData("parking", 0, "WHEEL", "BUTTONS", 1)] // a parking level applies the saved "Control": 0 wheel, 1 buttons
    [InlineData("parking", 1, "BUTTONS", "WHEEL", 0)]
    [InlineData("stunt", 0, "BUTTONS", "WHEEL", 0)] // the stunt game keeps the process-wide layout and saves nothing
    public void TheSteeringRowShowsAndSwitchesTheLayoutTheGameWillUse(string flow, int control, string before, string after, int savedAfter)
    {
        // This is what the stunt row shows as BUTTONS although its saved Control is 0; the parking
        // row with the same 0 shows WHEEL.
        Tarmac.Vehicle.VehicleSettings.Layout = Tarmac.Vehicle.MobileControlLayout.TouchButtons;
        Runtime rt = Boot(flow, "MainMenu");
        // Written after Boot, which installs a new store. The menu then runs 0.2 s more before its
        // settings are opened.
        SaveStore.SetInt("Control", control);
        rt.RunFor(0.2f);
        Press(rt, "Settings");
        Press(rt, "DrivingTab");
        SettingRow row = SceneManager.ActiveScene.FindComponent<SettingsScreen>()!.Rows.Single(r => r.Name == "Steering");
        Assert.Equal(before, row.ValueText!.Text);
        Press(rt, "SteeringUp");
        Assert.Equal(after, row.ValueText.Text);
        Assert.Equal(after == "WHEEL", Tarmac.Vehicle.VehicleSettings.Layout == Tarmac.Vehicle.MobileControlLayout.SteeringWheel);
        // The stunt case expects the number written above to be untouched, so its savedAfter value
        // is not consulted.
        Assert.Equal(flow == "parking" ? savedAfter : control, SaveStore.GetInt("Control"));
    }

    [Fact]
    public void AClickOnAVolumeBarSetsTheLevelThere()
    {
        Runtime rt = Boot("stunt", "MainMenu");
        Press(rt, "Settings");
        Scene s = SceneManager.ActiveScene;
        GameObject bar = s.FindIncludingInactive("MusicVolume")!.FindChild("Bar")!;
        // The layout gives the bar's rectangle in pixels for the current screen size, which is
        // what the pointer position is measured in.
        UiItem it = UiSystem.Find(s, rt.ScreenSize, bar)!.Value;
        // Boot passes no input source, so the cast relies on the runtime supplying a ScriptedInput
        // by default.
        var pointer = (ScriptedInput)rt.InputSource;
        // A point 30% along the bar should give volume 30, well away from the starting 80, so a
        // click that misses cannot pass.
        pointer.Pointer = new System.Numerics.Vector2(it.X + (it.Width * 0.3f), it.Center.Y);
        pointer.PointerDown = true;
        rt.Tick(1f / 60f);
        pointer.PointerDown = false;
        rt.Tick(1f / 60f);
        Assert.Equal(30, GameSettings.Current.Audio.MusicVolume);
        Assert.Equal(30, Reread().Audio.MusicVolume);
    }

    [Fact]
    public void ARebindTakesTheNextKeyRefusesAnotherActionsKeyShowsClashesAndResetsToDefaults()
    {
        Runtime rt = Boot("stunt", "MainMenu");
        Press(rt, "Settings");
        Press(rt, "ControlsTab");
        SettingsScreen screen = SceneManager.ActiveScene.FindComponent<SettingsScreen>()!;
        // An action can have a keyboard cell and a gamepad cell; excluding Pad picks the keyboard
        // one, and Single fails if there is not exactly one.
        BindingCell throttle = screen.Bindings.Single(b => b.Action == InputAction.Throttle && !b.Pad);
        BindingCell brake = screen.Bindings.Single(b => b.Action == InputAction.Brake && !b.Pad);
        // The label is a display form of the stored binding: "Up W" in the settings, two key names
        // parted by a space, reads "UP / W" on screen.
        Assert.Equal("UP / W", throttle.Label!.Text);

        Press(rt, "KeyThrottle");
        Assert.Equal("PRESS A KEY", throttle.Label.Text);
        Tap(rt, Key.PadX); // a gamepad button is not a key: still listening
        Tap(rt, Key.K);
        Assert.Equal("K", GameSettings.Current.Controls.Keys.Throttle);
        Assert.Equal("K", Reread().Controls.Keys.Throttle);
        Assert.Equal("K", throttle.Label.Text);

        Press(rt, "KeyBrake");
        Tap(rt, Key.K); // Throttle's key: refused, and the screen says whose it is
        Assert.Equal("Down S", GameSettings.Current.Controls.Keys.Brake);
        Assert.Equal("Down S", Reread().Controls.Keys.Brake);
        Assert.Contains("already bound to Throttle", screen.Note!.Text, StringComparison.Ordinal);

        Press(rt, "KeyPause");
        Tap(rt, Key.K); // Pause drives too: refused as well
        Assert.Equal("Escape P", GameSettings.Current.Controls.Keys.Pause);

        // A clash written into the settings file shows in red.
        GameSettings.Current.Controls.Keys.Brake = "K";
        // The line above assigns K directly, past the screen's refusal, so the test announces the
        // change and refreshes the screen itself. Throttle and Brake now both hold K, and both
        // labels must turn red.
        GameSettings.NotifyChanged();
        screen.Refresh();
        Assert.Equal(screen.ClashColor, throttle.Label.Color);
        Assert.Equal(screen.ClashColor, brake.Label!.Color);

        Press(rt, "KeyBrake");
        Tap(rt, Key.Escape); // cancels, and does not back out of the screen
        Assert.True(screen.GameObject.ActiveSelf);
        Assert.Equal("K", GameSettings.Current.Controls.Keys.Brake);

        Press(rt, "ResetBindings");
        Assert.Equal(("Up W", "Down S"), (GameSettings.Current.Controls.Keys.Throttle, GameSettings.Current.Controls.Keys.Brake));
        Assert.Equal(screen.BindingColor, throttle.Label.Color);
        // The same key that cancelled a pending rebind now closes the screen, because no cell is
        // listening any more.
        Tap(rt, Key.Escape);
        Assert.False(screen.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The pause panel's name is spelled differently in each scene, so every case carries its own
    /// spelling.
    /// </summary>
    [Theory]
    [InlineData("parking", "GamePlay", "pausePanel")]
    [InlineData("parking", "FreeDrive", "Pausepanel")]
    [InlineData("stunt", "GamePlay", "PausePanel")]
    public void LosingTheWindowFocusInALevelShowsThePausePanel(string flow, string scene, string panel)
    {
        Runtime rt = Boot(flow, scene, leftControl: 1);
        Scene s = SceneManager.ActiveScene;
        // Checked first, since a panel that was already open would make the later assertions pass
        // without any focus loss.
        Assert.False(s.FindIncludingInactive(panel)!.ActiveSelf);
        Application.Focused = false;
        rt.RunFor(0.1f);
        Assert.True(s.FindIncludingInactive(panel)!.ActiveSelf);
        Application.Focused = true;
        rt.RunFor(0.1f);
        Assert.True(s.FindIncludingInactive(panel)!.ActiveSelf); // coming back leaves the choice to the player
    }

    [Fact]
    public void AFixedSideAnswersTheLevelsQuestionAndAChangeInTheLevelShowsOnResume()
    {
        // Set before the boot, so the level finds a side already chosen and has no need to open
        // its selection panel.
        GameSettings.Current.Controls.Side = "right";
        Runtime rt = Boot("parking", "GamePlay");
        Scene s = SceneManager.ActiveScene;
        Assert.False(s.FindIncludingInactive("controlselectionpanel")!.ActiveSelf);
        Assert.False(s.FindIncludingInactive("vcpcanves")!.ActiveSelf); // right-handed: the package's own set
        Press(rt, "Pause");
        Press(rt, "Settings");
        Press(rt, "DrivingTab");
        Press(rt, "SideDown"); // right → left
        Assert.Equal("left", GameSettings.Current.Controls.Side);
        Tap(rt, Key.Escape);
        // Changing the side while paused is checked in the level after Resume, once both the
        // settings screen and the pause panel have been left.
        Press(rt, "Resume");
        Assert.True(s.FindIncludingInactive("vcpcanves")!.ActiveSelf);
    }

    [Fact]
    public void TheSettingsScreenOpensFromThePausePanelAndClosesBackToIt()
    {
        Runtime rt = Boot("parking", "GamePlay", leftControl: 1);
        Press(rt, "Pause");
        Press(rt, "Settings");
        Scene s = SceneManager.ActiveScene;
        Assert.True(s.FindIncludingInactive("SettingsPanel")!.ActiveSelf);
        Assert.Equal("AudioTab", UiSystem.Focused?.Name);
        Tap(rt, Key.Escape);
        Assert.False(s.FindIncludingInactive("SettingsPanel")!.ActiveSelf);
        Assert.True(s.FindIncludingInactive("pausePanel")!.ActiveSelf);
    }

    [Theory]
    [InlineData("parking", "MainMenu", false)]
    [InlineData("parking", "GamePlay", false)]
    [InlineData("parking", "FreeDrive", false)]
    [InlineData("stunt", "MainMenu", true)]
    public void OnlyTheStuntGamesSettingsHaveItsBoostAndSideViewRows(string flow, string scene, bool shown)
    {
        Boot(flow, scene, leftControl: 0);
        // The settings panel stays inactive until it is opened, so the search has to include
        // inactive objects.
        SettingsScreen screen = Assert.Single(SceneManager.ActiveScene.FindComponents<SettingsScreen>(includeInactive: true));
        Assert.Equal(shown, screen.Bindings.Any(static b => b.Action == InputAction.Boost));
        Assert.Equal(shown, screen.Rows.Any(static r => r.Name == "SideViews"));
        // Looks in the object tree as well as the Rows list, so a row that was built on the page
        // but left out of the list is noticed too.
        Assert.Equal(shown, screen.GameObject.FindChild("Card")!.FindChild("CameraPage")!.FindChild("SideViews") != null);
        // Ghosts is expected in both games, which shows that a missing SideViews row is not down
        // to an empty list.
        Assert.Contains(screen.Rows, static r => r.Name == "Ghosts");
    }
}
