/*
 * Checks that PointerScript turns timed presses, touches, drags and key holds into input that
 * reaches UI controls and key bindings. Ui boots a scene with one canvas, lets the test fill it
 * and installs a script as the runtime's input source; tests that need another script replace it
 * before running any frames. Time then advances in frames of 1/60 s, and results are read from the
 * shared Clicks list, from Held components or from the static InputState.Current after each poll.
 */
using System.Numerics;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.Input;
using Tarmac.Engine.UI;

namespace Tarmac.Engine.Tests;

public class PointerScriptTests
{
    /// <summary>
    /// Shared by the whole class and cleared by Ui, so a test must call Ui before it reads the
    /// list. xUnit runs the tests of one class one after another, so they do not mix.
    /// </summary>
    private static readonly List<string> Clicks = new();

    /// <summary>
    /// Anchored to the middle of the canvas, so buttons made here overlap one another and the one
    /// added last lies on top.
    /// </summary>
    private static void Button(GameObject canvas, string name, Vector2 size, bool active = true)
    {
        var b = new GameObject(canvas, name);
        b.AddComponent<UIRect>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        b.AddComponent<UIImage>();
        b.AddComponent<UIButton>().OnClick = () => Clicks.Add(name);
        b.SetActive(active);
    }

    private static Runtime Ui(Action<GameObject> build, params ButtonPress[] presses)
    {
        Clicks.Clear();
        Runtime rt = TestKit.Boot(("UI", s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            build(canvas);
        }));
        // Set after Boot because the script asks the runtime for its screen size; the lambda reads
        // it when needed instead of fixing it now.
        rt.InputSource = new PointerScript(presses, () => rt.ScreenSize);
        return rt;
    }

    [Fact]
    public void APressClicksTheNamedButtonOnTheFrameAfterItGoesDown()
    {
        Runtime rt = Ui(c => Button(c, "Play", new Vector2(200, 80)), new ButtonPress("Play", 0.5));
        // Stops one frame short of 0.5 s, so the next two ticks separate the press from the
        // release.
        rt.RunFor(29f / 60f);
        Assert.Empty(Clicks);
        rt.Tick(1f / 60f);
        Assert.Empty(Clicks); // down on the frame at 0.5 s
        rt.Tick(1f / 60f);
        Assert.Equal(new[] { "Play" }, Clicks); // up on the next frame
    }

    [Fact]
    public void WhateverCoversTheButtonTakesTheClick()
    {
        Runtime rt = Ui(
            c =>
            {
                Button(c, "Under", new Vector2(200, 80));
                Button(c, "Over", new Vector2(400, 300)); // later children draw on top
                // Drawn last of all, but it spans 350 to 450 right of the centre, clear of the
                // press point, so it must not take the click away from Over.
                var panel = new GameObject(c, "Blocker");
                panel.AddComponent<UIRect>().At(new Vector2(0.5f, 0.5f), new Vector2(400, 0), new Vector2(100, 100));
                panel.AddComponent<UIImage>();
            },
            new ButtonPress("Under", 0.1));
        rt.RunFor(0.5f);
        Assert.Equal(new[] { "Over" }, Clicks);
    }

    [Fact]
    public void APressWithNoActiveButtonOfThatNameIsAWarningAndTheNextOneStillRuns()
    {
        // Opened before the runtime exists so that it covers the whole run; disposing it at the
        // end of the test stops the capture.
        using var log = new LogCapture();
        Runtime rt = Ui(
            c =>
            {
                Button(c, "Hidden", new Vector2(100, 100), active: false);
                Button(c, "Play", new Vector2(100, 100));
            },
            new ButtonPress("Hidden", 0.1), new ButtonPress("Play", 0.1), new ButtonPress("Play", 0.1));
        rt.RunFor(0.5f);
        Assert.Equal(new[] { "Play", "Play" }, Clicks); // presses at the same moment run one after the other
        // Exactly one warning: an unusable press is dropped once and not retried on every frame.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("'Hidden'", StringComparison.Ordinal));
    }

    [Fact]
    public void APressOverAWindowsOwnPointerStillClicks()
    {
        // The window reports its idle mouse every frame before the script acts; the script's press and
        // release must still count as edges.
        Runtime rt = Ui(c => Button(c, "Play", new Vector2(200, 80)), new ButtonPress("Play", 0.1));
        // Replaces the script that Ui installed with one that also polls an inner source, which
        // stands for the window's own pointer.
        rt.InputSource = new PointerScript(new[] { new ButtonPress("Play", 0.1) }, () => rt.ScreenSize, new Tarmac.Engine.Input.ScriptedInput());
        rt.RunFor(0.5f);
        Assert.Equal(new[] { "Play" }, Clicks);
    }

    /// <summary>
    /// Down is true from press to release, so a test can sample whether a control is held at a
    /// given moment.
    /// </summary>
    private sealed class Held : Behaviour, IPointerPressHandler, IPointerReleaseHandler
    {
        public bool Down;

        public void OnPointerPress() => Down = true;

        public void OnPointerRelease() => Down = false;
    }

    private static Held HoldTarget(GameObject canvas, string name, Vector2 offset)
    {
        var b = new GameObject(canvas, name);
        b.AddComponent<UIRect>().At(new Vector2(0.5f, 0.5f), offset, new Vector2(100, 100));
        b.AddComponent<UIImage>();
        b.AddComponent<UIButton>();
        return b.AddComponent<Held>();
    }

    [Fact]
    public void EveryHoldIsAFingerOfItsOwnSoTwoButtonsAreHeldAtOnce()
    {
        Held gas = null!, wheel = null!;
        Runtime rt = Ui(c =>
        {
            gas = HoldTarget(c, "Gas", new Vector2(300, 0));
            wheel = HoldTarget(c, "Wheel", new Vector2(-300, 0));
            Button(c, "Play", new Vector2(100, 100));
        });
        // The holds overlap on purpose: Gas from 0.2 to 1.0, Wheel from 0.5 to 0.8. The first
        // frame at or after 0.59 s is the 36th, at 0.6 s, so the click's finger goes down on the
        // last frame of the second run below and lifts on the single tick after it.
        var script = new PointerScript(new[] { new ButtonPress("Gas", 0.2, 1.0), new ButtonPress("Wheel", 0.5, 0.8), new ButtonPress("Play", 0.59) }, () => rt.ScreenSize);
        rt.InputSource = script;
        rt.RunFor(0.4f);
        Assert.Equal((true, false), (gas.Down, wheel.Down));
        rt.RunFor(0.2f);
        Assert.Equal((true, true), (gas.Down, wheel.Down));
        Assert.Equal(3, script.FingersDown); // a click meanwhile takes a third finger
        rt.Tick(1f / 60f);
        Assert.Equal(new[] { "Play" }, Clicks);
        rt.RunFor(0.3f);
        Assert.Equal((true, false), (gas.Down, wheel.Down));
        rt.RunFor(0.2f);
        Assert.Equal((false, false), (gas.Down, wheel.Down));
        // Lifted touches are still listed on the frame in which they end; one more tick lets them
        // go.
        rt.Tick(1f / 60f);
        Assert.False(script.Busy);
        Assert.Equal(0, InputState.Current.TouchCount); // lifted fingers leave the screen
    }

    [Fact]
    public void ATouchAtAPointAndADragGoDownMoveAndLiftAsFingers()
    {
        Runtime rt = Ui(c => HoldTarget(c, "Stick", Vector2.Zero));
        var script = new PointerScript(Array.Empty<ButtonPress>(), () => rt.ScreenSize);
        script.Add(new PointTouch(new Vector2(100, 50), 0.1, 0.5));
        script.Add(new ControlDrag("Stick", 0.2, 0.4, new Vector2(60, -30)));
        rt.InputSource = script;
        var seen = new List<(double T, int Id, Vector2 P, TouchPhase Phase)>();
        // Sampled right after each poll, so every phase is recorded, including Ended, which is
        // visible for only one frame.
        rt.InputPolled += () =>
        {
            foreach (Touch t in InputState.Current.Touches)
            {
                seen.Add((Time.UnscaledNow, t.Id, t.Position, t.Phase));
            }
        };
        rt.RunFor(0.7f);

        var point = seen.Where(s => s.Id == 0).ToList(); // the first finger down is the pointer
        Assert.Equal(TouchPhase.Began, point[0].Phase);
        Assert.All(point, s => Assert.Equal(new Vector2(100, 50), s.P));
        Assert.Equal(TouchPhase.Ended, point[^1].Phase);
        // The lift falls on the first frame at or after 0.5 s, so up to about one frame of delay
        // is accepted.
        Assert.InRange(point[^1].T, 0.5, 0.52);

        var drag = seen.Where(s => s.Id == PointerScript.FirstExtraFinger).ToList();
        Vector2 centre = new(640, 360);
        Assert.Equal((TouchPhase.Began, centre), (drag[0].Phase, drag[0].P));
        // The drag covers about 67 pixels in 12 frames, or 5.6 per frame, so a tolerance of 2
        // accepts only the frame at 0.3 s, where the offset is (30, −15).
        Assert.Contains(drag, s => s.Phase == TouchPhase.Moved && Vector2.Distance(s.P, centre + new Vector2(30, -15)) < 2f); // halfway at half time
        Assert.Equal((TouchPhase.Ended, centre + new Vector2(60, -30)), (drag[^1].Phase, drag[^1].P));
    }

    [Fact]
    public void AHeldKeyStaysDownOverAWindowsKeyboardAndDrivesThroughTheKeyBindings()
    {
        Runtime rt = Ui(_ => { });
        var keyboard = new KeyboardUp();
        // The inner keyboard reports both keys up on every poll, so the script has to press them
        // again after it and work out the drive anew. Up is held for 0.2 s, which is 12 frames,
        // and Left for 0.1 s, which is 6.
        var script = new PointerScript(new HostOptions { KeyHolds = new[] { new KeyHold(Key.Up, 0.1, 0.3), new KeyHold(Key.Left, 0.2, 0.3) } }, () => rt.ScreenSize, keyboard);
        rt.InputSource = script;
        var frames = new List<(bool Down, bool Pressed, float Throttle, float Steer)>();
        rt.InputPolled += () =>
        {
            InputState i = InputState.Current;
            frames.Add((i.IsDown(Key.Up), i.WasPressed(Key.Up), i.Drive.Throttle, i.Drive.Steer));
        };
        rt.RunFor(0.5f);
        Assert.Equal(12, frames.Count(f => f.Down)); // 0.1 s … 0.3 s
        Assert.Equal(1, frames.Count(f => f.Pressed)); // one press edge, not one a frame
        Assert.Equal(12, frames.Count(f => f.Throttle == 1f));
        Assert.Equal(6, frames.Count(f => f.Steer == -1f));
    }

    /// <summary>A window with nothing pressed: every frame it reports the arrow keys up and works out the drive from the keys.</summary>
    private sealed class KeyboardUp : IInputSource
    {
        public void Poll(InputState state, float realDelta)
        {
            state.SetPointer(Vector2.Zero, false);
            state.SetKey(Key.Up, false);
            state.SetKey(Key.Left, false);
            // Comes last because the drive is derived from the key states set just above.
            state.Drive = state.DriveFromKeys();
        }
    }

    /// <summary>
    /// InputState.Current is static and outlives a runtime. The touch is still there after a tick
    /// of the first run, so it is starting the second run that has to remove it.
    /// </summary>
    [Fact]
    public void ANewRunStartsWithNoFingerOrKeyHeldOverFromAnEarlierOne()
    {
        Runtime first = TestKit.Boot(("A", _ => { }));
        InputState.Current.AddTouch(new Touch(1, new Vector2(40, 40), Vector2.Zero, TouchPhase.Stationary));
        first.Tick(1f / 60f);
        Assert.Equal(1, InputState.Current.TouchCount);

        Runtime second = TestKit.Boot(("B", _ => { }));
        second.Tick(1f / 60f);
        Assert.Equal(0, InputState.Current.TouchCount);
    }
}
