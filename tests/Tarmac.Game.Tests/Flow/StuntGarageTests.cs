/*
 * Covers the garage panel: choosing a skin, unlocking it with a reward, restoring it after a
 * relaunch, and painting the wing. Most tests enter through Garage, which boots the menu and
 * presses Play, then press buttons by object name and compare the menu, the materials and
 * SaveStore. A locked skin passes through MenuManager.texindx, which holds the choice while the
 * offer is open, and the static flag rewardedvideo, which the menu uses up on a tick. The skin is
 * saved under cartex and its unlock under image plus its number, while paint has its own key in
 * ColorChangeScript.
 */
using Tarmac.Ads;
using Tarmac.Engine;
using Tarmac.Engine.Render;
using Tarmac.Engine.Storage;
using Tarmac.Engine.UI;
using Tarmac.Game.Flow;
using Tarmac.Game.Tests.Stunt;
using Tarmac.Game.Stunt;

namespace Tarmac.Game.Tests.Flow;

public class StuntGarageTests
{
    /// <summary>
    /// Boots the menu and opens the garage; before sets up saved values or static flags for the
    /// boot. The caller owns the returned rig and must dispose of it, which is why each test wraps
    /// it in a using block.
    /// </summary>
    private static (StuntRig Rig, MenuManager Menu) Garage(Action? before = null)
    {
        var rig = StuntRig.Boot(StuntRig.MainMenu, before);
        rig.Tick();
        rig.Press("Play");
        rig.Tick();
        return (rig, rig.Component<MenuManager>());
    }

    private static bool OfferShown(MenuManager m) => m.GameObject.GetChild(6).ActiveSelf;

    [Fact]
    public void ALockedSkinOpensTheOfferAndKeepsTheSavedSkin()
    {
        var (rig, menu) = Garage(() => SaveStore.SetInt("cartex", 0));
        using (rig)
        {
            // Taken before the press so that the later check compares the same texture object, not
            // just an equal one.
            Texture before = menu.carMat!.MainTexture!;
            rig.Press("red");
            Assert.True(OfferShown(menu));
            // The choice moves to skin 1 although nothing is saved or applied yet; a reward
            // arriving now would unlock this skin.
            Assert.Equal(1, menu.texindx);
            Assert.Equal(0, SaveStore.GetInt("cartex"));
            Assert.Same(before, menu.carMat.MainTexture);

            rig.Press("No1");
            Assert.False(OfferShown(menu));
            Assert.True(menu.GameObject.GetChild(1).ActiveSelf);
        }
    }

    /// <summary>
    /// Two locked skins are pressed in turn, and the reward must go to the later one only: red is
    /// 1, so image1 is written and image2 stays 0.
    /// </summary>
    [Fact]
    public void ARewardUnlocksAppliesAndSavesTheSkinLastChosen()
    {
        var (rig, menu) = Garage();
        using (rig)
        {
            rig.Press("blue");
            rig.Press("red");
            // Setting the flag directly stands for a finished video. The menu acts on it during
            // the next tick and clears it, so one reward cannot unlock twice.
            MenuManager.rewardedvideo = true;
            rig.Tick();
            Assert.False(OfferShown(menu));
            Assert.False(MenuManager.rewardedvideo);
            Assert.Equal(1, SaveStore.GetInt("image1"));
            Assert.Equal(0, SaveStore.GetInt("image2"));
            Assert.Equal(1, SaveStore.GetInt("cartex"));
            Assert.Same(menu.ChangeTexture[1], menu.carMat!.MainTexture);
            // The car body must show the new skin as well, which ties the menu's material to the
            // one the renderer really uses.
            Assert.Same(menu.ChangeTexture[1], rig.Object("Body").GetComponent<MeshRenderer>()!.SharedMaterial.MainTexture);

            rig.Press("black");
            Assert.Same(menu.ChangeTexture[0], menu.carMat.MainTexture);
            rig.Press("red"); // unlocked now: applied at once, no offer
            Assert.False(OfferShown(menu));
            Assert.Same(menu.ChangeTexture[1], menu.carMat.MainTexture);
            Assert.Equal(1, SaveStore.GetInt("cartex"));
        }
    }

    /// <summary>
    /// Pressing black replaces the pending choice of blue with skin 0. The reward is then used up
    /// and the offer closed, but image2 is not written.
    /// </summary>
    [Fact]
    public void BlackThenARewardUnlocksNothing()
    {
        var (rig, menu) = Garage();
        using (rig)
        {
            rig.Press("blue");
            rig.Press("black");
            MenuManager.rewardedvideo = true;
            rig.Tick();
            Assert.False(OfferShown(menu));
            Assert.Equal(0, SaveStore.GetInt("image2"));
            Assert.Equal(0, SaveStore.GetInt("cartex"));
        }
    }

    /// <summary>
    /// The flag is already set when the menu starts, and the ticks inside Garage use it up while
    /// the choice is still skin 0.
    /// </summary>
    [Fact]
    public void ARewardLeftFromElsewhereOnlyClosesTheOfferOfAFreshMenu()
    {
        var (rig, menu) = Garage(() => MenuManager.rewardedvideo = true);
        using (rig)
        {
            Assert.Equal(0, menu.texindx);
            Assert.False(MenuManager.rewardedvideo);
            // Looks for the keys themselves, since reading a key as 0 would not tell a missing one
            // from one written as 0.
            Assert.DoesNotContain(SaveStore.Current.Snapshot(), kv => kv.Key.StartsWith("image", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Both rows go through the offer for green, skin 3. Watching to the end writes image3 and
    /// cartex and closes the offer; closing after one second writes neither and leaves the offer
    /// open.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void WatchingTheVideoToTheEndUnlocksClosingItDoesNot(bool watchToEnd, int unlocked)
    {
        var (rig, menu) = Garage();
        using (rig)
        {
            rig.Press("green");
            rig.Press("Yes1");
            Assert.True(PromotionOverlay.IsOpen);
            if (!watchToEnd)
            {
                rig.Run(1f);
                rig.Press("CloseAd");
            }

            // Runs past the full video length even when the video was closed early, so a reward
            // paid late would still be caught.
            rig.Run(PromotionOverlay.VideoSeconds + 0.5f);
            Assert.False(PromotionOverlay.IsOpen);
            Assert.Equal(unlocked, SaveStore.GetInt("image3"));
            Assert.Equal(watchToEnd ? 3 : 0, SaveStore.GetInt("cartex"));
            Assert.Equal(!watchToEnd, OfferShown(menu));
        }
    }

    [Fact]
    public void TheSavedSkinIsLoggedEveryFrame()
    {
        var (rig, _) = Garage(() => SaveStore.SetInt("cartex", 4));
        using (rig)
        {
            // Earlier frames have already logged the value, so only the growth counts: five frames
            // must add exactly five lines.
            int before = rig.LogSink.Texts.Count(t => t == "4");
            rig.Frames(5);
            Assert.Equal(before + 5, rig.LogSink.Texts.Count(t => t == "4"));
        }
    }

    [Fact]
    public void PaintTintsOnlyTheTargetsOwnMaterial()
    {
        var (rig, _) = Garage();
        using (rig)
        {
            var paint = rig.Component<ColorChangeScript>();
            MeshRenderer roof = paint.TargetObject!.GetComponent<MeshRenderer>()!;
            Material shared = roof.SharedMaterial;
            // Color is a value type, so this copy stays as it was and would reveal a change to the
            // shared material.
            Color sharedColor = shared.Color;
            rig.Press("SetColor_Pnk");
            Assert.Equal(paint.pnk, roof.Material.Color);
            Assert.Equal(sharedColor, shared.Color);
            rig.Press("SetColor_Silver");
            Assert.Equal(paint.Silver, roof.Material.Color);
        }
    }

    /// <summary>
    /// The index is the skin number and must follow the order of ChangeTexture: black is 0, red 1,
    /// and so on to yellow at 4.
    /// </summary>
    private static readonly string[] SkinButtons = { "black", "red", "blue", "green", "yellow" };

    /// <summary>
    /// Only image2 and image4 are unlocked in the save, so 2 and 4 are shown as saved and 0 needs
    /// no key. Skins 3 and 9 have no unlock, so both fall back to 0.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(4, 4)]
    [InlineData(0, 0)]
    [InlineData(3, 0)] // saved, but its unlock key is missing: a damaged save, skin 0 stands in
    [InlineData(9, 0)]
    public void AfterARelaunchTheGarageShowsAndHighlightsTheSavedSkin(int saved, int shown)
    {
        var (rig, menu) = Garage(() =>
        {
            SaveStore.SetInt("cartex", saved);
            SaveStore.SetInt("image2", 1);
            SaveStore.SetInt("image4", 1);
        });
        using (rig)
        {
            // A relaunch: the car's material still wears another skin when the menu starts again.
            menu.carMat!.MainTexture = menu.ChangeTexture[shown == 1 ? 0 : 1];
            SceneManager.LoadScene("MainMenu");
            rig.Tick();
            rig.Press("Play");
            rig.Tick();
            // The reload builds a new menu, so the reference taken before it would describe the
            // former scene.
            menu = rig.Component<MenuManager>();
            Assert.Equal(shown, menu.texindx);
            Assert.Same(menu.ChangeTexture[shown], menu.carMat!.MainTexture);
            // The highlight is checked by position: the frame must lie exactly on the button of
            // the skin shown.
            Assert.Equal(rig.Object(SkinButtons[shown]).GetComponent<UIRect>()!.Position, rig.Object("SelectedFrame").GetComponent<UIRect>()!.Position);
            Assert.Equal(saved, SaveStore.GetInt("cartex")); // nothing saved is rewritten by showing it
        }
    }

    /// <summary>
    /// Pairs each button with a function that reads its colour, not with the colour itself, because
    /// the component holding the colours exists only after a rig has booted.
    /// </summary>
    public static IEnumerable<object[]> PaintOperations() => new[]
    {
        new object[] { "SetColor_Red", (Func<ColorChangeScript, Color>)(p => p.Color_red) },
        new object[] { "SetColor_Blue", (Func<ColorChangeScript, Color>)(p => p.Color_blue) },
        new object[] { "SetColor_Green", (Func<ColorChangeScript, Color>)(p => p.Color_green) },
        new object[] { "SetColor_Yellow", (Func<ColorChangeScript, Color>)(p => p.Color_yellow) },
        new object[] { "SetColor_Sg", (Func<ColorChangeScript, Color>)(p => p.Color_Sg) },
        new object[] { "SetColor_Pnk", (Func<ColorChangeScript, Color>)(p => p.pnk) },
        new object[] { "SetColor_Silver", (Func<ColorChangeScript, Color>)(p => p.Silver) },
        new object[] { "SetColor_Metallic", (Func<ColorChangeScript, Color>)(p => p.metallic) },
    };

    [Theory]
    [MemberData(nameof(PaintOperations))]
    public void EachPaintButtonPaintsItsOwnColourAndSavesIt(string button, Func<ColorChangeScript, Color> colour)
    {
        var (rig, _) = Garage();
        using (rig)
        {
            var paint = rig.Component<ColorChangeScript>();
            Color expected = colour(paint);
            // If two of the eight colours were equal, a button wired to the wrong one could pass
            // unnoticed, so they must all differ.
            Assert.Equal(8, PaintOperations().Select(r => ((Func<ColorChangeScript, Color>)r[1])(paint)).Distinct().Count());
            rig.Press(button);
            Assert.Equal(expected, paint.TargetObject!.GetComponent<MeshRenderer>()!.Material.Color);
            AssertClose(expected, ColorChangeScript.Unpack(SaveStore.GetInt(ColorChangeScript.PaintKey)));
        }
    }

    /// <summary>
    /// Blue is pressed first to show that the last paint wins. Pink must then reach the wing in the
    /// level scene through the save, and again in a freshly loaded menu.
    /// </summary>
    [Fact]
    public void ThePaintChosenInTheGarageIsOnTheWingInTheLevelAndAfterARelaunch()
    {
        var (rig, _) = Garage();
        using (rig)
        {
            var paint = rig.Component<ColorChangeScript>();
            Color pink = paint.pnk;
            rig.Press("SetColor_Blue");
            rig.Press("SetColor_Pnk");

            // The level is chosen directly because the test skips the level panel and loads the
            // scene itself.
            MenuManager.LevelNo = 2;
            SceneManager.LoadScene("GamePlay");
            rig.Tick();
            rig.Tick();
            GameObject levelCar = rig.Component<Tarmac.Game.Stunt.gameplay>().GameObject;
            // Single fails unless exactly one renderer is called Wing, and the search includes
            // parts that are switched off.
            AssertClose(pink, levelCar.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Single(r => r.Name == "Wing").Material.Color);

            SceneManager.LoadScene("MainMenu");
            rig.Tick();
            rig.Tick();
            AssertClose(pink, rig.Component<ColorChangeScript>().TargetObject!.GetComponent<MeshRenderer>()!.Material.Color);
        }
    }

    /// <summary>
    /// Zero means no paint was saved, and the other two values must be refused as damaged. In each
    /// case the wing keeps its shared material's colour and the saved number stays untouched.
    /// </summary>
    [Fact]
    public void AnUnpaintedOrDamagedPaintKeyLeavesTheWingItsOwnColour()
    {
        foreach (int saved in new[] { 0, 0x00FF0000, 0x7F000000 | 0x123456 })
        {
            var (rig, _) = Garage(() => SaveStore.SetInt(ColorChangeScript.PaintKey, saved));
            using (rig)
            {
                MeshRenderer wing = rig.Component<ColorChangeScript>().TargetObject!.GetComponent<MeshRenderer>()!;
                Assert.Equal(wing.SharedMaterial.Color, wing.Material.Color);
                Assert.Equal(saved, SaveStore.GetInt(ColorChangeScript.PaintKey));
            }
        }
    }

    /// <summary>
    /// Allows each of R, G and B to differ by less than 0.003, because a colour that has been
    /// packed into an integer and unpacked again need not match exactly. A null colour fails first
    /// with its own message.
    /// </summary>
    private static void AssertClose(Color expected, Color? actual)
    {
        Assert.True(actual.HasValue, "no paint saved");
        Color a = actual.Value;
        Assert.True(MathF.Abs(expected.R - a.R) < 0.003f && MathF.Abs(expected.G - a.G) < 0.003f && MathF.Abs(expected.B - a.B) < 0.003f, $"{a} is not {expected}");
    }

    /// <summary>
    /// Uses a bare scene without a rig: the first press has no target at all, the second has a
    /// target without a renderer.
    /// </summary>
    [Fact]
    public void PaintWithoutATargetOrRendererLogsItsErrors()
    {
        var scene = new Scene("paint");
        var paint = scene.Create("Paint").AddComponent<ColorChangeScript>();
        var sink = new MemoryLogSink();
        // Sinks are registered for the whole process, so the finally block takes this one out even
        // when a press throws.
        Log.AddSink(sink);
        try
        {
            paint.SetColor_Red();
            paint.TargetObject = scene.Create("Bare");
            paint.SetColor_Blue();
        }
        finally
        {
            Log.RemoveSink(sink);
        }

        // The texts are compared in order and letter for letter, so their spelling is part of the
        // check.
        Assert.Equal(new[] { "Traget Object is not assigned!", "Traget Object has no renderer!" }, sink.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
    }
}
