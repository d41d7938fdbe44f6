using System.Numerics;
using Tarmac.Engine.Input;
using Tarmac.Engine.UI;

namespace Tarmac.Engine.Tests;

/// <summary>Interface motion without a window: button looks over real time, panels easing in on a slowed game, counters.</summary>
public class UiMotionTests
{
    private const float Frame = 1f / 60f;

    private sealed class Rig
    {
        public readonly ScriptedInput Input = new();
        public readonly Runtime Runtime;
        public UIButton Button = null!;
        public GameObject Card = null!;
        public int Clicks;

        public Rig(bool cardHidden)
        {
            Runtime = new Runtime(new SceneList("ui-motion", new SceneEntry("Ui", Build)), Input) { ScreenSize = (1280, 720) };
            Runtime.Boot(0);
            if (cardHidden)
            {
                Card.SetActive(false);
                Tick(false);
            }

            void Build(Scene s)
            {
                GameObject canvas = UiBuilder.Canvas(s);
                Card = UiBuilder.Card(canvas, "Card", "PAUSED", new Vector2(500, 400), UiStyle.Daylight);
                Button = UiBuilder.Button(Card, "Go", "GO", () => Clicks++, UiBuilder.Center, Vector2.Zero, new Vector2(200, 80), UiStyle.Daylight);
            }
        }

        /// <summary>Screen centre of the button where it rests (the card is centred on a 1280 × 720 screen).</summary>
        public static Vector2 ButtonCentre => new(640, 360);

        public void Tick(bool down, Vector2? at = null)
        {
            Input.Pointer = at ?? ButtonCentre;
            Input.PointerDown = down;
            Runtime.Tick(Frame);
        }

        public void Ticks(int n, bool down, Vector2? at = null)
        {
            for (int i = 0; i < n; i++)
            {
                Tick(down, at);
            }
        }
    }

    public UiMotionTests()
    {
        Time.Scale = 1f;
        InputState.Current.Reset();
        UiSystem.Reset();
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.01f)] // a pause panel's slowed game: the looks run on real time
    public void ButtonHighlightsPressesAndSpringsBackInAboutATenthOfASecond(float timeScale)
    {
        var rig = new Rig(cardHidden: false);
        Time.Scale = timeScale;
        var away = new Vector2(20, 20);
        rig.Ticks(30, false, away);
        UIButton b = rig.Button;
        Assert.Equal(b.NormalColor, b.CurrentTint);
        Assert.Equal(1f, b.VisualScale);

        // Hover: partway after a frame, fully bright within about 100 ms.
        rig.Tick(false);
        Assert.InRange(b.Highlight, 0.05f, 0.5f);
        rig.Ticks(6, false);
        Assert.Equal(1f, b.Highlight);
        Assert.Equal(b.HoverColor, b.CurrentTint);

        // Press: the face darkens and shrinks, not at once but within about 100 ms.
        rig.Tick(true);
        Assert.True(b.PressAmount is > 0f and < 1f);
        rig.Ticks(6, true);
        Assert.Equal(b.PressedColor, b.CurrentTint);
        Assert.InRange(b.VisualScale, 0.9f, 0.97f);

        // Release: the click comes on the release frame itself; the face springs back to its hover look.
        rig.Tick(false);
        Assert.Equal(1, rig.Clicks);
        Assert.True(b.VisualScale < 1f);
        rig.Ticks(6, false);
        Assert.Equal(1f, b.VisualScale);
        Assert.Equal(b.HoverColor, b.CurrentTint);

        // Pointer leaves: back to the normal look.
        rig.Ticks(7, false, away);
        Assert.Equal(b.NormalColor, b.CurrentTint);
    }

    [Fact]
    public void HeldButtonDraggedOffLosesItsPressedLook()
    {
        var rig = new Rig(cardHidden: false);
        rig.Ticks(8, true);
        Assert.Equal(1f, rig.Button.PressAmount);
        rig.Ticks(7, true, new Vector2(20, 20));
        Assert.Equal(0f, rig.Button.PressAmount);
        Assert.True(rig.Button.Pressed); // still held: the release goes to it, but no click off the button
        rig.Tick(false, new Vector2(20, 20));
        Assert.Equal(0, rig.Clicks);
    }

    [Fact]
    public void PanelFadesAndSlidesInOnRealTimeWhileTheGameCrawls()
    {
        var rig = new Rig(cardHidden: true);
        Time.Scale = 0.01f;
        var group = rig.Card.GetComponent<CanvasGroup>()!;
        rig.Card.SetActive(true);
        Assert.Equal(0f, group.Alpha);
        Assert.NotEqual(Vector2.Zero, group.Offset);

        var alphas = new List<float>();
        for (int i = 0; i < 18; i++) // 0.3 s of real time
        {
            rig.Tick(false, new Vector2(20, 20));
            alphas.Add(group.Alpha);
        }

        Assert.InRange(alphas[0], 0.01f, 0.5f); // visibly under way after one frame, far from done
        Assert.Equal(alphas.OrderBy(a => a), alphas); // only ever rising
        Assert.True(alphas[5] > 0.5f, "an ease-out covers most of the way early");
        Assert.Equal(1f, alphas[^1]);
        Assert.Equal(Vector2.Zero, group.Offset);
        Assert.True(rig.Card.GetComponent<PanelIntro>()!.Settled);

        // Shown again: it plays again from the start.
        rig.Card.SetActive(false);
        rig.Card.SetActive(true);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void PanelsButtonsWorkOnTheFirstFrameItShows()
    {
        var rig = new Rig(cardHidden: true);
        Time.Scale = 0.01f;
        rig.Card.SetActive(true);
        rig.Tick(true); // pressed on the very frame the panel appears, at the button's resting place
        Assert.True(rig.Card.GetComponent<CanvasGroup>()!.Alpha < 1f);
        Assert.True(rig.Button.Pressed);
        rig.Tick(false);
        Assert.Equal(1, rig.Clicks);
        Assert.False(rig.Card.GetComponent<PanelIntro>()!.Settled);
    }

    [Theory]
    [InlineData(120f, 0f, 0.6f, 0f)]
    [InlineData(120f, 0.6f, 0.6f, 120f)]
    [InlineData(120f, 5f, 0.6f, 120f)] // long past the end: the target, not beyond
    [InlineData(120f, 0.1f, 0f, 120f)] // no duration: straight to the target
    [InlineData(-40f, 0.6f, 0.6f, -40f)]
    public void CountUpStartsAtZeroAndLandsExactlyOnTheTarget(float target, float elapsed, float duration, float expected) =>
        Assert.Equal(expected, UiMotion.CountUp(target, elapsed, duration));

    [Fact]
    public void CountUpEasesOut()
    {
        float half = UiMotion.CountUp(100f, 0.3f, 0.6f);
        Assert.InRange(half, 60f, 95f); // past the middle by half time
        Assert.True(UiMotion.CountUp(100f, 0.5f, 0.6f) > half);
    }

    [Fact]
    public void CountingLabelRisesToItsValueOnRealTime()
    {
        var rig = new Rig(cardHidden: false);
        Time.Scale = 0.01f;
        UIText label = UiBuilder.Label(rig.Card, "Coins", "", UiBuilder.Top, Vector2.Zero, new Vector2(200, 40), UiStyle.Daylight);
        UICountUp counter = UICountUp.Start(label, 250);
        Assert.Equal("0", label.Text);
        var shown = new List<int>();
        for (int i = 0; i < 40; i++) // 0.67 s: past the 0.6 s count
        {
            rig.Tick(false, new Vector2(20, 20));
            shown.Add(int.Parse(label.Text, System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal(shown.OrderBy(v => v), shown);
        Assert.Contains(shown, v => v is > 0 and < 250);
        Assert.Equal(250, shown[^1]);
        Assert.True(counter.Done);

        // Started again (a second result), with a format: counts from zero again.
        UICountUp.Start(label, 90, v => LevelClock((int)v));
        Assert.Equal("0:00", label.Text);
        Assert.Same(counter, label.GameObject.GetComponent<UICountUp>());
    }

    private static string LevelClock(int s) => $"{s / 60}:{s % 60:00}";
}
