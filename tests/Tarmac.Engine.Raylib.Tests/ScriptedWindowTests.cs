/*
 * Runs a real window for one simulated second with two scripted button presses and one key hold,
 * and counts the frames in which each took effect. Held, placed on each button, turns press and
 * release events into a flag; a FrameEnded handler records both flags and the throttle after every
 * frame. The counts are checked once the window has closed, and they rest on the fixed 1/60 s step
 * that the screenshot option brings.
 */
using System.Numerics;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.Input;
using Tarmac.Engine.Render;
using Tarmac.Engine.UI;

namespace Tarmac.Engine.Raylib.Tests;

/// <summary>Scripted input in a window acts as it does headless: two fingers and a key at once, over the window's own input.</summary>
public class ScriptedWindowTests
{
    private sealed class Held : Behaviour, IPointerPressHandler, IPointerReleaseHandler
    {
        public bool Down;

        public void OnPointerPress() => Down = true;

        public void OnPointerRelease() => Down = false;
    }

    [DisplayFact]
    public void TwoHoldsAndAKeyActTogetherInAWindow()
    {
        Held left = null!, right = null!;
        var frames = new List<(bool Left, bool Right, float Throttle)>();
        var list = new SceneList("window-script", new SceneEntry("Buttons", s =>
        {
            s.Create("Camera").AddComponent<Camera>();
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            // Assigned while Boot builds the scene, which is why the handler that reads left and
            // right is attached after Boot.
            left = Button(canvas, "Left", new Vector2(-300, 0));
            right = Button(canvas, "Right", new Vector2(300, 0));
        }));
        string shot = Path.Combine(Path.GetTempPath(), $"tarmac-window-script-{Environment.ProcessId}.png");
        // The settings are static, so a fresh set keeps values left by another test from affecting
        // this run.
        GameSettings.Current = new GameSettings();
        var options = new HostOptions
        {
            Flow = "window-script",
            Size = (960, 540),
            Fullscreen = false,
            ScreenshotFile = shot, // fixed 1/60 s frames
            ScreenshotAt = 1.0,
            Presses = new[] { new ButtonPress("Left", 0.2, 0.8), new ButtonPress("Right", 0.4, 0.6) },
            KeyHolds = new[] { new KeyHold(Key.Up, 0.3, 0.5) },
        };
        try
        {
            int code = WindowHost.Run(options, _ =>
            {
                var rt = new Runtime(list);
                rt.Boot(0);
                rt.FrameEnded += () => frames.Add((left.Down, right.Down, InputState.Current.Drive.Throttle));
                return rt;
            });
            Assert.Equal(0, code);
        }
        finally
        {
            File.Delete(shot);
        }

        // At 60 frames a second 0.6 s is 36 frames and 0.2 s is 12; two frames either way allow
        // for rounding at the ends of a hold.
        Assert.InRange(frames.Count(f => f.Left), 34, 38); // 0.2 … 0.8 s
        Assert.InRange(frames.Count(f => f.Left && f.Right), 10, 14); // 0.4 … 0.6 s, both fingers down
        Assert.InRange(frames.Count(f => f.Throttle == 1f), 10, 14); // Up held at the raw key level drives
        Assert.False(frames[^1].Left || frames[^1].Right);
    }

    private static Held Button(GameObject canvas, string name, Vector2 at)
    {
        var b = new GameObject(canvas, name);
        b.AddComponent<UIRect>().At(new Vector2(0.5f, 0.5f), at, new Vector2(200, 200));
        b.AddComponent<UIImage>();
        b.AddComponent<UIButton>();
        return b.AddComponent<Held>();
    }
}
