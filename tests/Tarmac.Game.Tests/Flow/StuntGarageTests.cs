using Tarmac.Ads;
using Tarmac.Engine;
using Tarmac.Engine.Render;
using Tarmac.Engine.Storage;
using Tarmac.Game.Flow;
using Tarmac.Game.Tests.Stunt;

namespace Tarmac.Game.Tests.Flow;

public class StuntGarageTests
{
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
            Texture before = menu.carMat!.MainTexture!;
            rig.Press("red");
            Assert.True(OfferShown(menu));
            Assert.Equal(1, menu.texindx);
            Assert.Equal(0, SaveStore.GetInt("cartex"));
            Assert.Same(before, menu.carMat.MainTexture);

            rig.Press("No1");
            Assert.False(OfferShown(menu));
            Assert.True(menu.GameObject.GetChild(1).ActiveSelf);
        }
    }

    [Fact]
    public void ARewardUnlocksAppliesAndSavesTheSkinLastChosen()
    {
        var (rig, menu) = Garage();
        using (rig)
        {
            rig.Press("blue");
            rig.Press("red");
            MenuManager.rewardedvideo = true;
            rig.Tick();
            Assert.False(OfferShown(menu));
            Assert.False(MenuManager.rewardedvideo);
            Assert.Equal(1, SaveStore.GetInt("image1"));
            Assert.Equal(0, SaveStore.GetInt("image2"));
            Assert.Equal(1, SaveStore.GetInt("cartex"));
            Assert.Same(menu.ChangeTexture[1], menu.carMat!.MainTexture);
            Assert.Same(menu.ChangeTexture[1], rig.Object("Body").GetComponent<MeshRenderer>()!.SharedMaterial.MainTexture);

            rig.Press("black");
            Assert.Same(menu.ChangeTexture[0], menu.carMat.MainTexture);
            rig.Press("red"); // unlocked now: applied at once, no offer
            Assert.False(OfferShown(menu));
            Assert.Same(menu.ChangeTexture[1], menu.carMat.MainTexture);
            Assert.Equal(1, SaveStore.GetInt("cartex"));
        }
    }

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

    [Fact]
    public void ARewardLeftFromElsewhereOnlyClosesTheOfferOfAFreshMenu()
    {
        var (rig, menu) = Garage(() => MenuManager.rewardedvideo = true);
        using (rig)
        {
            Assert.Equal(0, menu.texindx);
            Assert.False(MenuManager.rewardedvideo);
            Assert.DoesNotContain(SaveStore.Current.Snapshot(), kv => kv.Key.StartsWith("image", StringComparison.Ordinal));
        }
    }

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
            Color sharedColor = shared.Color;
            rig.Press("SetColor_Pnk");
            Assert.Equal(paint.pnk, roof.Material.Color);
            Assert.Equal(sharedColor, shared.Color);
            rig.Press("SetColor_Silver");
            Assert.Equal(paint.Silver, roof.Material.Color);
        }
    }

    [Fact]
    public void PaintWithoutATargetOrRendererLogsItsErrors()
    {
        var scene = new Scene("paint");
        var paint = scene.Create("Paint").AddComponent<ColorChangeScript>();
        var sink = new MemoryLogSink();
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

        Assert.Equal(new[] { "Traget Object is not assigned!", "Traget Object has no renderer!" }, sink.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
    }
}
