using System.Numerics;
using Tarmac.Engine.Input;
using Tarmac.Engine.UI;

namespace Tarmac.Engine.Tests;

/// <summary>The UI rules without a window: hit-testing through canvas scaling, click on release, press and release events, hidden and covered buttons.</summary>
public class UiPointerTests
{
    private sealed class PressRecorder : Behaviour, IPointerPressHandler, IPointerReleaseHandler
    {
        public List<string> Events = new();

        public void OnPointerPress() => Events.Add("press");

        public void OnPointerRelease() => Events.Add("release");
    }

    private sealed class Rig
    {
        public Rig(Action<Scene, Rig> build, (int W, int H) screen)
        {
            Input = new ScriptedInput();
            Runtime = new Runtime(new SceneList("ui-test", new SceneEntry("Ui", s => build(s, this))), Input) { ScreenSize = screen };
            Runtime.Boot(0);
        }

        public ScriptedInput Input { get; }

        public Runtime Runtime { get; }

        public Scene Scene => SceneManager.ActiveScene;

        public int Clicks;

        public UIButton Button = null!;

        public GameObject Panel = null!;

        /// <summary>One frame with the pointer at <paramref name="p"/>, held or not.</summary>
        public void Frame(Vector2 p, bool down)
        {
            Input.Pointer = p;
            Input.PointerDown = down;
            Runtime.Tick(1f / 60f);
        }
    }

    public UiPointerTests()
    {
        Time.Scale = 1f;
        InputState.Current.Reset();
        UiSystem.Reset();
    }

    /// <summary>A canvas with a panel holding a 200 × 80 button 40 px in from the top-right corner.</summary>
    private static void CornerButton(Scene s, Rig rig)
    {
        GameObject canvas = UiBuilder.Canvas(s);
        rig.Panel = UiBuilder.Group(canvas, "Panel", UiBuilder.Center, Vector2.Zero, new Vector2(1280, 720));
        rig.Panel.GetComponent<UIRect>()!.Stretch();
        rig.Button = UiBuilder.Button(rig.Panel, "Go", "GO", () => rig.Clicks++, UiBuilder.TopRight, new Vector2(-40, -40), new Vector2(200, 80), UiStyle.Daylight);
        rig.Button.GameObject.AddComponent<PressRecorder>();
    }

    private static (Vector2 Centre, float Scale) Expected(int w, int h)
    {
        // The smaller of the width and height ratios to the 1280 × 720 reference.
        float scale = MathF.Min(w / 1280f, h / 720f);
        // Top-right anchored: right edge 40 reference px in, top edge 40 px down.
        float right = w - (40 * scale), top = 40 * scale;
        return (new Vector2(right - (100 * scale), top + (40 * scale)), scale);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    [InlineData(720, 1280)]
    public void HitTestingFollowsTheCanvasScale(int w, int h)
    {
        var rig = new Rig(CornerButton, (w, h));
        (Vector2 centre, float scale) = Expected(w, h);
        Assert.Same(rig.Button, UiSystem.HitButton(rig.Scene, (w, h), centre));
        // Just inside the corners, and just outside each edge.
        Vector2 half = new Vector2(100, 40) * scale;
        Assert.Same(rig.Button, UiSystem.HitButton(rig.Scene, (w, h), centre + half - new Vector2(1, 1)));
        Assert.Same(rig.Button, UiSystem.HitButton(rig.Scene, (w, h), centre - half + new Vector2(1, 1)));
        Assert.Null(UiSystem.HitButton(rig.Scene, (w, h), centre + new Vector2(half.X + 2, 0)));
        Assert.Null(UiSystem.HitButton(rig.Scene, (w, h), centre - new Vector2(half.X + 2, 0)));
        Assert.Null(UiSystem.HitButton(rig.Scene, (w, h), centre + new Vector2(0, half.Y + 2)));
        Assert.Null(UiSystem.HitButton(rig.Scene, (w, h), centre - new Vector2(0, half.Y + 2)));
    }

    [Theory]
    [InlineData(true, true, 1)] // press inside, release inside: click
    [InlineData(true, false, 0)] // press inside, slide off, release outside: no click
    [InlineData(false, true, 0)] // press outside, slide on, release inside: no click
    public void ClickHappensOnReleaseInsideAfterPressInside(bool pressInside, bool releaseInside, int clicks)
    {
        var rig = new Rig(CornerButton, (1920, 1080));
        Vector2 inside = Expected(1920, 1080).Centre;
        var outside = new Vector2(300, 900);
        rig.Frame(pressInside ? inside : outside, false);
        rig.Frame(pressInside ? inside : outside, true);
        Assert.Equal(0, rig.Clicks); // nothing on the press itself
        rig.Frame(releaseInside ? inside : outside, true);
        rig.Frame(releaseInside ? inside : outside, false);
        Assert.Equal(clicks, rig.Clicks);
    }

    [Fact]
    public void PressAndReleaseReachTheHandlersOnTheButtonsObject()
    {
        var rig = new Rig(CornerButton, (800, 600));
        var rec = rig.Button.GameObject.GetComponent<PressRecorder>()!;
        Vector2 inside = Expected(800, 600).Centre;
        rig.Frame(inside, true);
        Assert.Equal(new[] { "press" }, rec.Events);
        Assert.True(rig.Button.Pressed);
        rig.Frame(new Vector2(10, 590), true); // held, dragged away
        rig.Frame(new Vector2(10, 590), false);
        Assert.Equal(new[] { "press", "release" }, rec.Events); // the release comes even off the button
        Assert.False(rig.Button.Pressed);
        Assert.Equal(0, rig.Clicks);
    }

    [Fact]
    public void HiddenPanelsIgnoreThePointerAndShortcuts()
    {
        var rig = new Rig(CornerButton, (1280, 720));
        rig.Button.Shortcut = Key.Escape;
        Vector2 inside = Expected(1280, 720).Centre;
        rig.Panel.SetActive(false);
        Assert.Null(UiSystem.HitButton(rig.Scene, (1280, 720), inside));
        rig.Frame(inside, true);
        rig.Frame(inside, false);
        InputState.Current.Press(Key.Escape);
        rig.Runtime.Tick(1f / 60f);
        Assert.Equal(0, rig.Clicks);
        Assert.Empty(rig.Button.GameObject.GetComponent<PressRecorder>()!.Events);

        rig.Panel.SetActive(true);
        rig.Frame(inside, true);
        rig.Frame(inside, false);
        Assert.Equal(1, rig.Clicks);
    }

    [Fact]
    public void ThePointerPassFollowsButtonsAndCanvasesAsTheyStartAndStopRunning()
    {
        var rig = new Rig(CornerButton, (1280, 720));
        Vector2 inside = Expected(1280, 720).Centre;
        void Click()
        {
            rig.Frame(inside, true);
            rig.Frame(inside, false);
        }

        rig.Button.Enabled = false;
        Click();
        Assert.Equal(0, rig.Clicks);
        rig.Button.Enabled = true;
        rig.Frame(inside, false);
        Assert.True(rig.Button.Hovered);
        Click();
        Assert.Equal(1, rig.Clicks);

        // Switched off while hovered: no stale hover when it comes back with the pointer elsewhere.
        rig.Panel.SetActive(false);
        rig.Frame(new Vector2(5, 5), false);
        rig.Panel.SetActive(true);
        Assert.False(rig.Button.Hovered);

        // A canvas built after the scene started joins on its first frame, on top (later sort order).
        int late = 0;
        GameObject canvas = UiBuilder.Canvas(rig.Scene);
        canvas.GetComponent<Canvas>()!.SortOrder = 10;
        UiBuilder.Button(canvas, "Late", "LATE", () => late++, UiBuilder.TopRight, new Vector2(-40, -40), new Vector2(200, 80), UiStyle.Daylight);
        Click();
        Assert.Equal((1, 1), (rig.Clicks, late));

        // Destroyed, it leaves the pass and the button underneath takes the press again.
        rig.Scene.DestroyNow(canvas);
        Click();
        Assert.Equal((2, 1), (rig.Clicks, late));
        Assert.Same(rig.Button, UiSystem.FindButton(rig.Scene, "Go"));
        Assert.Null(UiSystem.FindButton(rig.Scene, "Late"));
    }

    [Fact]
    public void AnImageOverTheButtonTakesTheClick()
    {
        GameObject? cover = null;
        var rig = new Rig((s, r) =>
        {
            CornerButton(s, r);
            cover = UiBuilder.FullPanel(s.Find("Canvas")!, "Cover", UiStyle.Daylight);
        }, (1280, 720));
        Vector2 inside = Expected(1280, 720).Centre;
        Assert.Null(UiSystem.HitButton(rig.Scene, (1280, 720), inside));
        rig.Frame(inside, true);
        rig.Frame(inside, false);
        Assert.Equal(0, rig.Clicks);

        // A decorative image that lets the pointer through does not block.
        cover!.GetComponent<UIImage>()!.RaycastTarget = false;
        Assert.Same(rig.Button, UiSystem.HitButton(rig.Scene, (1280, 720), inside));
    }

    [Fact]
    public void TheButtonsLabelAndIconDoNotStealTheClick()
    {
        UIButton? icon = null;
        var rig = new Rig((s, r) =>
        {
            CornerButton(s, r);
            icon = UiBuilder.IconButton(s.Find("Canvas")!, "Pause", Tarmac.Engine.Render.IconKind.Pause, () => r.Clicks += 10, UiBuilder.Center, Vector2.Zero, 80, UiStyle.Daylight);
        }, (1280, 720));
        Assert.Same(rig.Button, UiSystem.HitButton(rig.Scene, (1280, 720), Expected(1280, 720).Centre));
        Assert.Same(icon, UiSystem.HitButton(rig.Scene, (1280, 720), new Vector2(640, 360)));
        rig.Frame(new Vector2(640, 360), true);
        rig.Frame(new Vector2(640, 360), false);
        Assert.Equal(10, rig.Clicks);
    }

    [Fact]
    public void ThePointerIsTouchZeroWithPhasesAndPixelMovement()
    {
        var rig = new Rig(CornerButton, (1280, 720));
        var seen = new List<(TouchPhase Phase, Vector2 Delta)>();
        void Step(Vector2 p, bool down)
        {
            rig.Frame(p, down);
            InputState s = InputState.Current;
            if (s.TouchCount > 0)
            {
                Touch t = s.GetTouch(0);
                Assert.Equal(0, t.Id);
                Assert.Equal(p, t.Position);
                seen.Add((t.Phase, t.DeltaPosition));
            }
        }

        Step(new Vector2(100, 100), false); // hovering: no touch
        Step(new Vector2(100, 100), true);
        Step(new Vector2(130, 90), true);
        Step(new Vector2(130, 90), true);
        Step(new Vector2(135, 95), false);
        Step(new Vector2(135, 95), false);
        Assert.Equal(
            new[]
            {
                (TouchPhase.Began, Vector2.Zero),
                (TouchPhase.Moved, new Vector2(30, -10)),
                (TouchPhase.Stationary, Vector2.Zero),
                (TouchPhase.Ended, new Vector2(5, 5)),
            },
            seen);
        Assert.Equal(0, InputState.Current.TouchCount);
    }

    [Fact]
    public void EscapePressesTheActiveBackButton()
    {
        var rig = new Rig(CornerButton, (1280, 720));
        rig.Button.Shortcut = Key.Escape;
        InputState.Current.Press(Key.Escape);
        rig.Runtime.Tick(1f / 60f);
        Assert.Equal(1, rig.Clicks);
    }

    /// <summary>
    /// An overlay on its own, higher canvas covers the corner button; the overlay's own close button
    /// (bottom left) shares the Escape shortcut. The runtime ticks once per key press.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 1)] // covered: Escape goes to the overlay's close button only
    [InlineData(false, 1, 0)] // overlay hidden: the corner button gets it again
    public void ShortcutsOnlyPressButtonsThePointerCouldReach(bool overlayShown, int cornerClicks, int closeClicks)
    {
        GameObject? overlay = null;
        int closed = 0;
        var rig = new Rig((s, r) =>
        {
            CornerButton(s, r);
            r.Button.Shortcut = Key.Escape;
            overlay = UiBuilder.Canvas(s, "AdCanvas", sortOrder: 10);
            GameObject backdrop = UiBuilder.FullPanel(overlay, "Backdrop", UiStyle.Daylight);
            UIButton close = UiBuilder.Button(backdrop, "Close", "X", () => closed++, UiBuilder.BottomLeft, new Vector2(40, 40), new Vector2(80, 80), UiStyle.Daylight);
            close.Shortcut = Key.Escape;
        }, (1280, 720));
        overlay!.SetActive(overlayShown);
        InputState.Current.Press(Key.Escape);
        rig.Runtime.Tick(1f / 60f);
        Assert.Equal((cornerClicks, closeClicks), (rig.Clicks, closed));
    }

    [Fact]
    public void ALaterSiblingOverTheButtonsCentreStopsItsShortcut()
    {
        GameObject? cover = null;
        var rig = new Rig((s, r) =>
        {
            CornerButton(s, r);
            r.Button.Shortcut = Key.Enter;
            // 40 x 40 over the button's centre: the rest of the button stays visible, but its centre is covered.
            UIImage img = UiBuilder.Image(r.Panel, "Sticker", UiBuilder.TopRight, new Vector2(-120, -60), new Vector2(40, 40), Color.White, takesPointer: true);
            cover = img.GameObject;
        }, (1280, 720));
        InputState.Current.Press(Key.Enter);
        rig.Runtime.Tick(1f / 60f);
        Assert.Equal(0, rig.Clicks);

        cover!.GetComponent<UIImage>()!.RaycastTarget = false;
        InputState.Current.Press(Key.Enter);
        rig.Runtime.Tick(1f / 60f);
        Assert.Equal(1, rig.Clicks);
    }
}
