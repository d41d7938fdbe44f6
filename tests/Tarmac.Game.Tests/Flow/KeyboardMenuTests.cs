using Tarmac.Engine;
using Tarmac.Engine.Input;
using Tarmac.Engine.Storage;
using Tarmac.Engine.UI;
using Tarmac.Game.Scenes;
using Tarmac.Game.Tests.Parking;

namespace Tarmac.Game.Tests.Flow;

/// <summary>Both games played from the keyboard alone: the focus walks the real menus, Enter presses, Esc backs out.</summary>
public sealed class KeyboardMenuTests : IDisposable
{
    public KeyboardMenuTests()
    {
        LevelFixture.ResetProcess();
        InputState.Current.Reset();
        SaveStore.Current = new MemoryProgressStore();
    }

    public void Dispose() => InputState.Current.Reset();

    private static Runtime Boot(string flow, string scene)
    {
        SceneList list = Flows.Get(flow)!;
        Runtime rt = GameRun.BootOnCurrentStore(list, list.IndexOf(scene));
        rt.RunFor(0.3f);
        return rt;
    }

    /// <summary>Presses and releases a key over two frames, as a player would.</summary>
    private static void Tap(Runtime rt, Key k)
    {
        InputState.Current.SetKey(k, true);
        rt.Tick(1f / 60f);
        InputState.Current.SetKey(k, false);
        rt.Tick(1f / 60f);
    }

    private static string? FocusedName => UiSystem.Focused?.Name;

    private static void WaitForScene(Runtime rt, string name)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (SceneManager.ActiveScene.Name != name && watch.Elapsed < TimeSpan.FromSeconds(15))
        {
            rt.Tick(1f / 60f);
            Thread.Sleep(1);
        }

        Assert.Equal(name, SceneManager.ActiveScene.Name);
        rt.RunFor(0.5f);
    }

    [Fact]
    public void TheParkingGameGoesFromTheMenuIntoALevelAndBackOnKeysAlone()
    {
        Runtime rt = Boot("parking", "MainMenu");
        Assert.Equal("Play", FocusedName); // the screen's main action
        Tap(rt, Key.Down);
        Assert.Equal("Settings", FocusedName);
        Tap(rt, Key.Up);
        Tap(rt, Key.Enter);
        WaitForScene(rt, "ModeSelection");

        Tap(rt, Key.Tab);
        string? before = FocusedName;
        for (int i = 0; FocusedName != "levels"; i++)
        {
            Assert.True(i < 20, $"Tab never reached 'levels' (focus on '{FocusedName}')");
            Tap(rt, Key.Tab);
            Assert.NotEqual(before, FocusedName);
        }

        Tap(rt, Key.Space);
        WaitForScene(rt, "LevelSelection");
        Assert.Equal("Level01", FocusedName);
        Tap(rt, Key.Right);
        Tap(rt, Key.Down);
        Assert.Equal("Level07", FocusedName);
        Tap(rt, Key.Enter);
        WaitForScene(rt, "GamePlay");

        // The level asks for the control side first; the focus is on its first choice.
        // (once the loading overlay has gone: nothing under it can be pressed)
        Assert.True(rt.RunUntil(() => UiSystem.Focused != null, 10f));
        Assert.Equal("LeftControl", FocusedName);
        Tap(rt, Key.Enter);
        Assert.Null(UiSystem.Focused); // driving: the keys steer the car, nothing in the HUD takes focus
        Tap(rt, Key.Escape);
        Assert.True(SceneManager.ActiveScene.FindIncludingInactive("pausePanel")!.ActiveSelf);
        Assert.Equal("Resume", FocusedName);
        foreach (Key k in new[] { Key.Down, Key.Down, Key.Down, Key.Right })
        {
            Tap(rt, k);
        }

        Assert.Equal("Home", FocusedName);
        Tap(rt, Key.Enter);
        WaitForScene(rt, "MainMenu");
    }

    [Fact]
    public void TheStuntGameGoesFromTheMenuIntoALevelAndBackOnKeysAlone()
    {
        Runtime rt = Boot("stunt", "MainMenu");
        Assert.Equal("Play", FocusedName);
        Tap(rt, Key.Enter);
        Assert.Equal("Select", FocusedName); // the garage's main action
        Tap(rt, Key.Enter);
        Assert.Equal("Level1", FocusedName); // the screen's main action
        Tap(rt, Key.Right);
        Assert.Equal("RaceAuthor", FocusedName); // the locked levels are covered and skipped
        for (int i = 0; i < 6 && FocusedName != "Level1"; i++)
        {
            Tap(rt, i % 2 == 0 ? Key.Left : Key.Up);
        }

        Assert.Equal("Level1", FocusedName);
        Tap(rt, Key.Enter);
        WaitForScene(rt, "GamePlay");

        Tap(rt, Key.Escape);
        Assert.True(SceneManager.ActiveScene.FindIncludingInactive("PausePanel")!.ActiveSelf);
        Assert.Equal("Resume", FocusedName);
        Tap(rt, Key.Escape);
        Assert.False(SceneManager.ActiveScene.FindIncludingInactive("PausePanel")!.ActiveSelf);
        Tap(rt, Key.P);
        for (int i = 0; FocusedName != "Home"; i++)
        {
            Assert.True(i < 20, $"Down never reached 'Home' (focus on '{FocusedName}')");
            Tap(rt, Key.Down);
        }

        Tap(rt, Key.Enter);
        WaitForScene(rt, "MainMenu");
        Assert.Equal("Play", FocusedName);
    }

    /// <summary>Holds <paramref name="k"/> down (or lets it go) for the frames that follow.</summary>
    private static void Hold(Key k, bool down) => InputState.Current.SetKey(k, down);

    [Theory]
    [InlineData(Key.Space, 0.2, false)] // the handbrake, tapped just after the crash
    [InlineData(Key.PadA, 0.2, false)] // the pad's handbrake
    [InlineData(Key.Enter, 0.2, true)] // a menu-only confirm answers at once
    [InlineData(Key.Space, 1.3, true)] // the same key, once the hold-off has passed, is an answer
    public void AKeyThatDrivesTheCarPaysNoContinueJustAfterACrash(Key key, double after, bool pays)
    {
        SaveStore.SetInt(SaveKeys.TotalScore, 500);
        SaveStore.SetInt(SaveKeys.LeftControl, 0); // no control-side question
        Tarmac.Game.Flow.LevelSelection1.LevelNo = 1;
        Runtime rt = Boot("parking", "GamePlay");
        GameObject offer = SceneManager.ActiveScene.FindIncludingInactive("Coin_Info_Panel")!;

        // Full throttle up the first straight, then a turn into the cones of the first bend.
        Hold(Key.Up, true);
        Assert.True(rt.RunUntil(() => Time.UnscaledNow >= 6.0, 10f));
        Hold(Key.Left, true);
        Assert.True(rt.RunUntil(() => offer.ActiveSelf, 5f), "the car did not crash");
        Hold(Key.Up, false);
        Hold(Key.Left, false);
        int balance = SaveStore.GetInt(SaveKeys.TotalScore);
        double opened = Time.UnscaledNow;
        Assert.True(rt.RunUntil(() => UiSystem.Focused != null, 0.2f));
        Assert.Equal("Spent_Coins", FocusedName);

        Assert.True(rt.RunUntil(() => Time.UnscaledNow >= opened + after, 5f));
        Tap(rt, key);
        rt.RunFor(0.1f);
        Assert.Equal(pays, !offer.ActiveSelf);
        Assert.Equal(pays ? balance - 50 : balance, SaveStore.GetInt(SaveKeys.TotalScore));
    }

    [Fact]
    public void TheHandbrakeTappedAsTheStuntResultOpensDoesNotMoveOn()
    {
        Runtime rt = Boot("stunt", "GamePlay");
        Assert.True(rt.RunUntil(() => Time.UnscaledNow >= 5.0, 10f));
        Hold(Key.Up, true);
        Assert.True(rt.RunUntil(() => SceneManager.ActiveScene.Name == "failcomplete", 60f), "level 1 was not finished on full throttle");
        Hold(Key.Up, false);
        Assert.True(rt.RunUntil(() => UiSystem.Focused != null, 0.2f));
        GameObject loading = SceneManager.ActiveScene.FindIncludingInactive("LoadingPanel")!;
        Assert.Equal("Next", FocusedName);

        Tap(rt, Key.Space);
        rt.RunFor(0.1f);
        Assert.False(loading.ActiveSelf, "a handbrake tap pressed NEXT LEVEL");

        rt.RunFor((float)UiSystem.DrivingKeyHoldOff);
        Tap(rt, Key.Space);
        Assert.True(loading.ActiveSelf, "a deliberate press after the hold-off did nothing");
    }
}
