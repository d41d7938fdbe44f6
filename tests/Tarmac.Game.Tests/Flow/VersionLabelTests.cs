/*
 * Boots each game's main menu and lays its UI out at three screen sizes, checking that the version
 * label sits in the bottom-right corner and overlaps no active button.
 */
using Tarmac.Engine;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.Input;
using Tarmac.Engine.Storage;
using Tarmac.Engine.UI;
using Tarmac.Game.Scenes;
using Tarmac.Game.Tests.Parking;

namespace Tarmac.Game.Tests.Flow;

/// <summary>Both main menus print the game's version in their bottom-right corner, clear of every control.</summary>
public sealed class VersionLabelTests : IDisposable
{
    public VersionLabelTests()
    {
        LevelFixture.ResetProcess();
        InputState.Current.Reset();
    }

    public void Dispose() => InputState.Current.Reset();

    [Theory]
    [InlineData("parking")]
    [InlineData("stunt")]
    public void TheMainMenuShowsTheVersionInItsCornerClearOfTheControls(string flow)
    {
        SaveStore.Current = new MemoryProgressStore();
        SceneList list = Flows.Get(flow)!;
        var rt = new Runtime(list);
        rt.Boot(list.IndexOf("MainMenu"));
        rt.RunFor(0.5f);
        Scene s = SceneManager.ActiveScene;

        // A 4:3, a wide and a portrait screen. The size is passed straight to the layout, so the
        // scene need not run again between them.
        foreach ((int w, int h) in new[] { (800, 600), (1280, 720), (720, 1280) })
        {
            List<UiItem> items = UiSystem.Layout(s, (w, h)).ToList();
            UiItem label = Assert.Single(items, it => it.Object.Name == "VersionLabel");
            Assert.Equal(GameVersion.Label, label.Object.GetComponent<UIText>()!.Text);
            // The right edge must lie in the last tenth of the width: between 720 and 800 on an
            // 800 wide screen. Below, the label's top must lie in the last 15% of the height,
            // under 510 of 600.
            Assert.True(label.X + label.Width <= w && label.X + label.Width > w * 0.9f, $"{w}x{h}: not at the right edge ({label.X:0}+{label.Width:0})");
            Assert.True(label.Y + label.Height <= h && label.Y > h * 0.85f, $"{w}x{h}: not at the bottom ({label.Y:0})");
            foreach (UiItem c in items.Where(it => it.Object.GetComponent<UIButton>() is { IsActiveAndEnabled: true }))
            {
                // Two rectangles are apart when one lies wholly beyond the other on at least one
                // axis; edges that just touch count as apart.
                bool apart = c.X >= label.X + label.Width || label.X >= c.X + c.Width || c.Y >= label.Y + label.Height || label.Y >= c.Y + c.Height;
                Assert.True(apart, $"{w}x{h}: the version covers '{c.Object.Name}'");
            }
        }
    }
}
