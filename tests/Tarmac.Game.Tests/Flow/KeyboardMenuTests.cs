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
        Assert.Equal("Demo", FocusedName); // the locked levels are covered and skipped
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
}
