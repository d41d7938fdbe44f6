/*
 * Drives the main menu by its buttons and checks which panel is open, which levels are locked and
 * which scene follows. Tests boot a StuntRig, tick it so the menu has started, press buttons by
 * object name and read the result through Shown or from static fields. Static state carries
 * choices between scenes: MenuManager.LevelNo names the level to play and failcomplete.lvls asks
 * the menu to open on its level panel. Locks are read from the saved keys l2 to l23 when the menu
 * starts, so saves must be prepared before the boot.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Audio;
using Tarmac.Engine.Storage;
using Tarmac.Engine.UI;
using Tarmac.Game.Flow;
using Tarmac.Game.Stunt;
using Tarmac.Game.Tests.Stunt;

namespace Tarmac.Game.Tests.Flow;

public class StuntMenuTests
{
    // Panels by child position: 0 home, 1 garage, 2 levels, 3 loading, 4 exit, 5 settings, 6 skin offer.
    private static string Shown(StuntRig rig)
    {
        // The numbers of all open panels are joined, so home and settings open together would give
        // 05. A match with one digit therefore also proves that the other six panels are closed.
        GameObject menu = rig.Component<MenuManager>().GameObject;
        return string.Concat(Enumerable.Range(0, 7).Where(i => menu.GetChild(i).ActiveSelf).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Each row is a comma-separated path of presses from the home panel and the panel it must end
    /// on.
    /// </summary>
    [Theory]
    [InlineData("", "0")]
    [InlineData("Play", "1")]
    [InlineData("Store", "1")]
    [InlineData("Exit", "4")]
    [InlineData("Exit,No", "0")]
    [InlineData("Settings", "5")]
    [InlineData("Settings,ok", "0")]
    [InlineData("Play,Back1", "0")]
    [InlineData("Play,Select", "2")]
    [InlineData("Play,Select,Back", "1")]
    [InlineData("Play,Select,Level1", "3")]
    public void ButtonsMoveBetweenPanelsOneAtATime(string presses, string shown)
    {
        using var rig = StuntRig.Boot(StuntRig.MainMenu);
        rig.Tick();
        // Empty entries are dropped, so the first row presses nothing and checks the starting
        // panel.
        foreach (string p in presses.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            rig.Press(p);
            rig.Tick();
        }

        Assert.Equal(shown, Shown(rig));
    }

    [Fact]
    public void UnknownNamesDoNothingAndYesQuits()
    {
        using var rig = StuntRig.Boot(StuntRig.MainMenu);
        rig.Tick();
        var menu = rig.Component<MenuManager>();
        // Names are matched by case, so play is not Play, and Back means nothing to Selection1.
        menu.ButtonFunction("play");
        menu.Selection1("Back");
        Assert.Equal("0", Shown(rig));
        // The quit request is static. It is cleared here so that an earlier one cannot satisfy the
        // check, and again at the end so that this one does not leak.
        Tarmac.Engine.Services.Application.ResetQuit();
        rig.Press("Exit");
        rig.Press("Yes");
        Assert.True(Tarmac.Engine.Services.Application.QuitRequested);
        Tarmac.Engine.Services.Application.ResetQuit();
    }

    [Fact]
    public void SoundButtonsSetTheGlobalVolumeAndIcon()
    {
        using var rig = StuntRig.Boot(StuntRig.MainMenu);
        rig.Tick();
        rig.Press("Settings");
        rig.Press("SoundOff");
        Assert.Equal(0f, AudioListener.Volume);
        Assert.False(rig.Object("SoundOn1").ActiveSelf);
        // Turning the sound on last also leaves the global volume at 1 for whatever runs next.
        rig.Press("SoundOn");
        Assert.Equal(1f, AudioListener.Volume);
        Assert.True(rig.Object("SoundOn1").ActiveSelf);
    }

    /// <summary>
    /// Entry k covers level k + 2, as level 1 has no lock. Key l5 therefore opens entry 3, while l7
    /// holds 2 and leaves entry 5 locked.
    /// </summary>
    [Fact]
    public void EachLockFollowsOnlyItsOwnKey()
    {
        using var rig = StuntRig.Boot(StuntRig.MainMenu, () =>
        {
            SaveStore.SetInt("l5", 1);
            SaveStore.SetInt("l7", 2); // anything but 1 is locked
        });
        rig.Tick();
        GameObject?[] locks = rig.Component<MenuManager>().levellock;
        Assert.Equal(22, locks.Length);
        for (int k = 0; k < 22; k++)
        {
            Assert.Equal(k != 3, locks[k]!.ActiveSelf); // entry 3 covers level 5
        }
    }

    [Fact]
    public void EveryUnlockTheGameCanWriteLeavesLevels22And23Locked()
    {
        using var rig = StuntRig.Boot(StuntRig.MainMenu, () =>
        {
            // Starts below and ends above the real levels, so that numbers out of range are shown
            // to write no stray unlock.
            for (int n = -1; n <= 25; n++)
            {
                gameplay.SaveUnlock(n);
            }
        });
        rig.Tick();
        Assert.Equal(0, SaveStore.GetInt("l22") + SaveStore.GetInt("l23") + SaveStore.GetInt("l1"));
        GameObject?[] locks = rig.Component<MenuManager>().levellock;
        // The first twenty entries are levels 2 to 21; entries 20 and 21 are levels 22 and 23.
        Assert.All(locks.Take(20), l => Assert.False(l!.ActiveSelf));
        Assert.True(locks[20]!.ActiveSelf);
        Assert.True(locks[21]!.ActiveSelf);
    }

    [Fact]
    public void ALockedLevelCannotBeClickedThroughItsLock()
    {
        using var rig = StuntRig.Boot(StuntRig.MainMenu);
        rig.Tick();
        rig.Press("Play");
        rig.Press("Select");
        rig.Tick();
        // Find and HitButton must be given the same screen size, or the centre found here would
        // not point at the same place.
        UiItem level2 = UiSystem.Find(rig.Scene, (1280, 720), rig.Object("Level2"))!.Value;
        UiItem level1 = UiSystem.Find(rig.Scene, (1280, 720), rig.Object("Level1"))!.Value;
        // The lock takes the hit, so no button is found at the centre of level 2. Level 1, which
        // has no lock, shows that the hit test itself works.
        Assert.Null(UiSystem.HitButton(rig.Scene, (1280, 720), level2.Center));
        Assert.Equal("Level1", UiSystem.HitButton(rig.Scene, (1280, 720), level1.Center)?.Name);
    }

    [Fact]
    public void ALevelButtonStoresTheLevelAndLoadsTheLevelScene()
    {
        using var rig = StuntRig.Boot(StuntRig.MainMenu, () => SaveStore.SetInt("l4", 1));
        rig.Tick();
        rig.Press("Play");
        rig.Press("Select");
        rig.Tick();
        rig.Press("Level4");
        // LevelNo counts from zero, so the button Level4 stores 3.
        Assert.Equal(3, MenuManager.LevelNo);
        // The scene change is delayed: the menu must still be there after 0.6 seconds and the
        // level must arrive within the next 0.3.
        rig.Run(0.6f);
        Assert.Equal("MainMenu", rig.Scene.Name);
        Assert.True(rig.RunUntil(() => rig.Scene.Name == "GamePlay", 0.3f));
    }

    [Fact]
    public void ComingSoonLevelsNeverStart()
    {
        using var rig = StuntRig.Boot(StuntRig.MainMenu);
        rig.Tick();
        rig.Press("Play");
        rig.Press("Select");
        // A marker value that levels 21 to 23 would not store, since they would give 20 to 22; any
        // write would show.
        MenuManager.LevelNo = 5;
        for (int k = 21; k <= 23; k++)
        {
            // Clicks the component directly, past the hit test, so a lock lying over the button
            // cannot be what stops the level.
            rig.Object("Level" + k).GetComponent<UIButton>()!.Click();
        }

        // One second is longer than the delay after which a real level button changes the scene.
        rig.Run(1f);
        Assert.Equal(5, MenuManager.LevelNo);
        Assert.Equal("2", Shown(rig));
        Assert.Equal("MainMenu", rig.Scene.Name);
    }

    /// <summary>
    /// The request to open the level panel travels in the static lvls. The menu must clear it on
    /// use, or the second load would open on the levels again instead of home.
    /// </summary>
    [Fact]
    public void LevelsOnTheResultScreenOpensTheLevelPanelOnce()
    {
        using var rig = StuntRig.Boot(StuntRig.Result, () => gameplay.fail = true);
        rig.Tick();
        rig.Press("Levels");
        Assert.True(failcomplete.lvls);
        Assert.True(rig.RunUntil(() => rig.Scene.Name == "MainMenu", 1.2f));
        rig.Tick();
        Assert.Equal("2", Shown(rig));
        Assert.False(failcomplete.lvls);

        SceneManager.LoadNow("MainMenu");
        rig.Tick();
        Assert.Equal("0", Shown(rig));
    }

    /// <summary>
    /// An empty address hides its button, and so does the file address in the second row. The
    /// expected names follow the order more, pp, RateUs.
    /// </summary>
    [Theory]
    [InlineData("", "", "", "")]
    [InlineData("https://example.com/store", "https://example.com/privacy", "file:///etc/passwd", "pp,RateUs")]
    [InlineData("https://example.com/app?id=1&ref=menu", "https://example.com/privacy", "https://example.com/dev", "more,pp,RateUs")]
    [InlineData("", "", "https://example.com/dev", "more")]
    public void PageButtonsShowOnlyWithAnAddressAndOpenIt(string store, string privacy, string developer, string shown)
    {
        var opened = new List<string>();
        // The launcher and the page settings belong to the whole process, so both are kept here
        // and put back in the finally block. The replacement records the address and starts no
        // program.
        Func<System.Diagnostics.ProcessStartInfo, bool> keep = Tarmac.Engine.Services.Application.Launcher;
        Tarmac.Engine.Services.Application.Launcher = psi =>
        {
            opened.Add(psi.ArgumentList[0]);
            return true;
        };
        Tarmac.Engine.Hosting.PageSettings pages = Tarmac.Engine.Hosting.GameSettings.Current.Pages;
        (string, string, string) keepPages = (pages.StorePage, pages.PrivacyPage, pages.DeveloperPage);
        try
        {
            (pages.StorePage, pages.PrivacyPage, pages.DeveloperPage) = (store, privacy, developer);
            using var rig = StuntRig.Boot(StuntRig.MainMenu);
            rig.Tick();
            string[] visible = new[] { "more", "pp", "RateUs" }.Where(rig.HasButton).ToArray();
            Assert.Equal(shown, string.Join(',', visible));
            foreach (string name in visible)
            {
                rig.Press(name);
            }

            var pageOf = new Dictionary<string, string> { ["more"] = developer, ["pp"] = privacy, ["RateUs"] = store };
            // Compares whole sequences, so each press must open exactly one page, its own, in the
            // order pressed.
            Assert.Equal(visible.Select(n => pageOf[n]), opened);
        }
        finally
        {
            Tarmac.Engine.Services.Application.Launcher = keep;
            (pages.StorePage, pages.PrivacyPage, pages.DeveloperPage) = keepPages;
        }
    }

    [Fact]
    public void TheFlowReachesLevelOneWithItsCourseAndTheAeroplaneAtItsMarker()
    {
        using var rig = StuntRig.Boot(StuntRig.MainMenu);
        rig.Run(0.5f);
        rig.Press("Play");
        rig.Run(0.5f);
        rig.Press("Select");
        rig.Run(0.5f);
        rig.Press("Level1");
        Assert.True(rig.RunUntil(() => rig.Scene.Name == "GamePlay", 2f));
        rig.Tick();
        var level = rig.Component<gameplay>();
        Assert.True(level.levels[0]!.ActiveSelf);
        Assert.All(level.levels.Skip(1), l => Assert.False(l!.ActiveSelf));
        // The marker is found by name alone, so the next check makes sure it belongs to the first
        // level and not to another one.
        GameObject marker = rig.Scene.Find("aeroplanepos")!;
        Assert.True(marker.IsInside(level.levels[0]!));
        Assert.True(Vector3.Distance(marker.Position, level.aero!.Position) < 1e-3f);
    }
}
