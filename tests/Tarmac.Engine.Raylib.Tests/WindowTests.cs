/*
 * Checks the window host end to end by running small scripted scenes and examining what reached
 * the screen, the settings and the log. The session and launcher tests start a child through
 * WindowChild.Run; the matching RunHere runs there, drives the pointer through
 * WindowHost.BeforeFrame, and writes JSON that the parent's test reads. The session is run once
 * and its findings and screenshot are shared by the pixel tests, so layout in Build and sample
 * points in the tests must change together. The shadow and no-display tests call WindowHost.Run in
 * the test process, and so put back the process-wide state they change.
 */
using System.Numerics;
using System.Text.Json;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.Render;
using Tarmac.Engine.UI;
using RL = Raylib_cs.Raylib;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Tarmac.Engine.Raylib.Tests;

/// <summary>A test that needs a display: skipped with a message without one, except on CI (CI=true), where it runs and fails.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// The probe runs once per process and its answer is kept; null means a display is usable.
    /// </summary>
    private static readonly Lazy<string?> Problem = new(DisplayProbe.Problem);

    public DisplayFactAttribute()
    {
        // The comparison is exact: CI set to "1" or "True" still skips. A non-null Skip is what
        // makes xunit report the test as skipped with that text.
        if (Problem.Value is string problem && Environment.GetEnvironmentVariable("CI") != "true")
        {
            Skip = $"{problem} (the window tests run, and fail, when CI=true)";
        }
    }
}

/// <summary>
/// One window session under the display: a red box in front of the camera, a dark button with a white
/// label, a white fill image at one half over a black strip; the pointer is scripted to click the
/// button, and a screenshot is taken at 0.5 s. The session runs in a child process; the tests read its
/// findings and its screenshot.
/// </summary>
public sealed class WindowSession
{
    /// <summary>
    /// The child opens its window at this size and the parent samples by it. Fixed sample points,
    /// such as x = 191 and 284 in the stripes test, hold only for this size.
    /// </summary>
    public const int W = 960, H = 540;

    /// <summary>
    /// The first test to ask pays for the child run. Lazy also keeps an exception from its factory,
    /// so a child that fails makes each test that calls Get fail with the same error, without a
    /// second run.
    /// </summary>
    private static readonly Lazy<WindowSession> Shared = new(() => new WindowSession(WindowChild.Run("session")));

    /// <summary>
    /// Property names here must match those of the anonymous object RunHere writes; GetProperty
    /// throws on a missing one.
    /// </summary>
    private WindowSession(JsonElement found)
    {
        Shot = found.GetProperty("Shot").GetString()!;
        ExitCode = found.GetProperty("ExitCode").GetInt32();
        Clicks = found.GetProperty("Clicks").GetInt32();
        Label = found.GetProperty("Label").Deserialize<Box>();
        Fill = found.GetProperty("Fill").Deserialize<Box>();
        Pie = found.GetProperty("Pie").Deserialize<Box>();
        JsonElement after = found.GetProperty("SettingsAfter");
        SettingsAfter = (after[0].GetInt32(), after[1].GetInt32(), after[2].GetBoolean());
        // Without a screenshot Pixels stays null, which lets the screenshot test report the
        // missing path instead of the constructor throwing for every test.
        if (File.Exists(Shot))
        {
            Pixels = Load(Shot);
        }
    }

    /// <summary>In the child: runs the session and writes its findings to <paramref name="file"/>.</summary>
    public static int RunHere(string file)
    {
        string shot = Path.Combine(Path.GetTempPath(), $"tarmac-window-test-{Environment.ProcessId}.png");
        // Process ids are reused, so a picture left by an earlier run could otherwise pass for
        // this one's.
        File.Delete(shot);
        var probe = new Findings();
        var list = new SceneList("window-test", new SceneEntry("Pixels", s => Build(s, probe)));
        // Starts from default settings, so SettingsAfter can be compared with known defaults
        // whatever the machine has stored.
        GameSettings.Current = new GameSettings();
        // ButtonCentre is null until Probe has run a frame; until then the pointer rests at (5,
        // 5), away from the button.
        WindowHost.BeforeFrame = (frame, input) =>
        {
            // Frames 1–9: pointer away; 10–14 held on the button; 15 on released.
            Vector2 p = frame >= 10 && probe.ButtonCentre is Vector2 c ? c : new Vector2(5, 5);
            input.Scripted = (p, frame >= 10 && frame < 15);
        };
        // Nothing in the scene quits, so the job counts on the host returning by itself after the
        // screenshot; if it did not, the parent would stop the child at its time limit.
        int code = WindowHost.Run(
            new HostOptions { Flow = "window-test", Size = (W, H), Fullscreen = false, ScreenshotFile = shot, ScreenshotAt = 0.5 },
            _ =>
            {
                var rt = new Runtime(list);
                rt.Boot(0);
                return rt;
            });
        WindowSettings ws = GameSettings.Current.Window;
        WindowChild.Write(file, new
        {
            Shot = shot,
            ExitCode = code,
            probe.Clicks,
            probe.Label,
            probe.Fill,
            probe.Pie,
            SettingsAfter = new object[] { ws.Width, ws.Height, ws.Fullscreen },
        });
        // The host's own code travels in ExitCode. Returning it here would make WindowChild.Run
        // fail, and with it every session test instead of the one that checks it.
        return 0;
    }

    /// <summary>The window settings after the run (the command line's size must not be kept).</summary>
    public (int W, int H, bool Fullscreen) SettingsAfter { get; }

    public static WindowSession Get() => Shared.Value;

    public string Shot { get; }

    public int ExitCode { get; }

    public int Clicks { get; }

    /// <summary>
    /// Rows from the top, four bytes a pixel in the order R, G, B, A; null when the child left no
    /// screenshot.
    /// </summary>
    public (int W, int H, byte[] Rgba)? Pixels { get; }

    public Box Label { get; }

    public Box Fill { get; }

    public Box Pie { get; }

    /// <summary>What the child's scene records while it runs.</summary>
    private sealed class Findings
    {
        public int Clicks { get; set; }

        public Box Label { get; set; }

        public Box Fill { get; set; }

        public Box Pie { get; set; }

        /// <summary>
        /// Written by Probe during a frame and read by the BeforeFrame hook of a later one.
        /// </summary>
        public Vector2? ButtonCentre { get; set; }

        /// <summary>
        /// Build stores the three objects while the scene is made, and Probe looks up their
        /// rectangles from the first frame on.
        /// </summary>
        public GameObject? LabelObject { get; set; }

        public GameObject? FillObject { get; set; }

        public GameObject? PieObject { get; set; }
    }

    private static void Build(Scene s, Findings found)
    {
        // With no sky or fog the background is the camera's flat 0.1 grey, about 26 of 255, which
        // the tests tell from drawn colours by a limit of 60.
        s.Render.Skybox = null;
        s.Render.FogDensity = 0f;
        var cam = s.Create("Camera");
        cam.AddComponent<Camera>().Background = new Color(0.1f, 0.1f, 0.1f);
        // Six boxes sharing one material are drawn instanced; the textured box after them must keep its texture.
        var grey = new Material("grey", Color.Gray);
        // The column runs from y = -1.5 to 1.5 and lands near x = 720 on screen, clear of the
        // points the tests sample.
        for (int i = 0; i < 6; i++)
        {
            var b = s.Create("Grey" + i);
            b.Position = new Vector3(4.5f, -1.5f + (i * 0.6f), 9f);
            b.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
            b.AddComponent<MeshRenderer>().SharedMaterial = grey;
        }

        var striped = s.Create("Striped");
        striped.Position = new Vector3(-2.6f, 0, 6); // front face spans x 144 … 331 on screen
        striped.LocalScale = new Vector3(2, 2, 2);
        striped.AddComponent<MeshRenderer>().SharedMaterial = new Material("stripes")
        {
            Shading = ShadingKind.Unlit,
            MainTexture = TextureFactory.Stripes(Color.Green, Color.Blue, 2, vertical: true, size: 64),
        };

        var box = s.Create("RedBox");
        box.Position = new Vector3(0, 0, 5);
        box.LocalScale = new Vector3(2, 2, 2);
        // Unlit keeps the red independent of the sun. The front face is at z = 4 and reaches
        // roughly 117 pixels either side of the centre, so x = 940 shows background.
        box.AddComponent<MeshRenderer>().SharedMaterial = new Material("red", Color.Red) { Shading = ShadingKind.Unlit };

        GameObject canvas = UiBuilder.Canvas(s);
        var style = UiStyle.Daylight with { Secondary = new Color(0.1f, 0.1f, 0.3f), SecondaryText = Color.White };
        UIButton button = UiBuilder.Button(canvas, "Ok", "OK OK OK", () => found.Clicks++, UiBuilder.BottomLeft, new Vector2(40, 40), new Vector2(300, 100), style, ButtonKind.Secondary);
        // Single throws unless the button has exactly one child named "Label", so a change in the
        // builder's naming stops the session here.
        found.LabelObject = button.GameObject.Children.Single(c => c.Name == "Label");
        found.LabelObject.GetComponent<UIText>()!.Shadow = false;

        // Same anchor, offset and size as the white image, and added before it, so the unfilled
        // half shows black. The 0.1 grey behind would not pass the test's limit of 20.
        UiBuilder.Image(canvas, "Strip", UiBuilder.TopLeft, new Vector2(40, -40), new Vector2(400, 60), Color.Black);
        UIImage fill = UiBuilder.Image(canvas, "Half", UiBuilder.TopLeft, new Vector2(40, -40), new Vector2(400, 60), Color.White);
        fill.Fill = FillMethod.Horizontal;
        fill.FillAmount = 0.5f;
        found.FillObject = fill.GameObject;
        UIImage pie = UiBuilder.Image(canvas, "Pie", UiBuilder.BottomRight, new Vector2(-40, 40), new Vector2(160, 160), Color.White);
        pie.Fill = FillMethod.Radial;
        pie.FillAmount = 0.25f;
        found.PieObject = pie.GameObject;
        // Found is set after AddComponent returns, which is early enough because Probe reads it
        // only in OnFrame.
        s.Create("Probe").AddComponent<Probe>().Found = found;

        // Bad data that must draw nothing rather than end the run.
        s.Create("NoMesh").AddComponent<MeshRenderer>().Mesh = null!;
        s.Create("NoMaterial").AddComponent<MeshRenderer>().SharedMaterial = null!;
        UiBuilder.Label(canvas, "NaN", "x", UiBuilder.Center, Vector2.Zero, new Vector2(float.NaN, 10), UiStyle.Daylight, float.NaN);
        UiBuilder.Image(canvas, "Huge", UiBuilder.Center, Vector2.Zero, new Vector2(1e30f, -5), Color.White).Fill = FillMethod.Radial;
    }

    /// <summary>Records the laid-out rectangles once the scene runs.</summary>
    private sealed class Probe : Behaviour
    {
        public Findings? Found;

        /// <summary>
        /// Measured again each frame, so the last frame's rectangles are the ones written. An
        /// object with no laid-out item makes the Value access throw.
        /// </summary>
        protected override void OnFrame()
        {
            Findings f = Found!;
            (int, int) screen = (RL.GetScreenWidth(), RL.GetScreenHeight());
            UiItem label = UiSystem.Find(GameObject.Scene, screen, f.LabelObject!)!.Value;
            f.Label = Box.Of(label);
            f.Fill = Box.Of(UiSystem.Find(GameObject.Scene, screen, f.FillObject!)!.Value);
            f.Pie = Box.Of(UiSystem.Find(GameObject.Scene, screen, f.PieObject!)!.Value);
            // The label lies inside the button, so its centre is a point where a click reaches the
            // button.
            f.ButtonCentre = label.Center;
        }
    }

    /// <summary>
    /// Reads the PNG into managed memory. Converting to four bytes a pixel first is what makes the
    /// array length and the indexing in At right, and the copy must come before UnloadImage frees
    /// the native pixels.
    /// </summary>
    private static unsafe (int, int, byte[]) Load(string file)
    {
        Raylib_cs.Image img = RL.LoadImage(file);
        RL.ImageFormat(ref img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        var data = new byte[img.Width * img.Height * 4];
        new ReadOnlySpan<byte>(img.Data, data.Length).CopyTo(data);
        (int w, int h) = (img.Width, img.Height);
        RL.UnloadImage(img);
        return (w, h, data);
    }

    /// <summary>
    /// Fractions are cut off and alpha is dropped. At (480, 270) in a 960-wide picture the index is
    /// (270 * 960 + 480) * 4 = 1038720. Keep x below the width: a larger one lands in the next row.
    /// </summary>
    public (byte R, byte G, byte B) At(float x, float y)
    {
        (int w, int _, byte[] px) = Pixels!.Value;
        int i = (((int)y * w) + (int)x) * 4;
        return (px[i], px[i + 1], px[i + 2]);
    }
}

public class WindowTests
{
    [DisplayFact]
    public void TheScreenshotIsSavedAndTheRunEndsCleanly()
    {
        WindowSession s = WindowSession.Get();
        Assert.Equal(0, s.ExitCode);
        Assert.True(File.Exists(s.Shot), s.Shot);
        Assert.Equal((WindowSession.W, WindowSession.H), (s.Pixels!.Value.W, s.Pixels.Value.H));
        // The run was asked for 960 by 540, so finding the default 1280 by 720 shows the option's
        // size was not stored.
        Assert.Equal((1280, 720, false), s.SettingsAfter);
    }

    [DisplayFact]
    public void ARedBoxInFrontOfTheCameraIsRedInTheMiddle()
    {
        WindowSession s = WindowSession.Get();
        (byte r, byte g, byte b) = s.At(WindowSession.W / 2f, WindowSession.H / 2f);
        Assert.True(r > 200 && g < 60 && b < 60, $"centre is ({r},{g},{b})");
        (r, g, b) = s.At(WindowSession.W - 20, WindowSession.H / 2f);
        Assert.True(r < 60, $"the background beside the box is ({r},{g},{b})");
    }

    /// <summary>
    /// The box's face spans x 144 to 331, so 191 and 284 are the middles of its two stripes, green
    /// then blue. A texture lost after the instanced draw would fail both checks.
    /// </summary>
    [DisplayFact]
    public void ATexturedBoxKeepsItsTextureBesideInstancedBoxes()
    {
        WindowSession s = WindowSession.Get();
        (byte R, byte G, byte B) left = s.At(191, WindowSession.H / 2f), right = s.At(284, WindowSession.H / 2f);
        Assert.True(left.G > 200 && left.B < 60, $"left half of the box is {left}");
        Assert.True(right.B > 200 && right.G < 60, $"right half of the box is {right}");
    }

    [DisplayFact]
    public void AButtonsLabelDraws()
    {
        WindowSession s = WindowSession.Get();
        Box label = s.Label;
        int white = 0, total = 0;
        // Every second pixel each way is enough for a share and cuts the reads to a quarter.
        for (float y = label.Y; y < label.Y + label.Height; y += 2)
        {
            for (float x = label.X; x < label.X + label.Width; x += 2)
            {
                (byte r, byte g, byte b) = s.At(x, y);
                total++;
                if (r > 200 && g > 200 && b > 200)
                {
                    white++;
                }
            }
        }

        // The share must lie between 2% and 50%: no text gives none, a solid block gives all. With
        // 1000 samples, 21 to 499 white ones pass.
        Assert.True(white > total / 50 && white < total / 2, $"{white} of {total} label pixels are white");
    }

    [DisplayFact]
    public void AFillImageAtOneHalfFillsHalf()
    {
        WindowSession s = WindowSession.Get();
        Box f = s.Fill;
        float y = f.Y + (f.Height / 2f);
        Assert.True(s.At(f.X + (f.Width * 0.25f), y).R > 240);
        // The strip is 400 pixels wide, so 0.48 and 0.52 are 8 pixels either side of the edge at
        // 200; the outer two points catch a fill from the wrong end.
        Assert.True(s.At(f.X + (f.Width * 0.48f), y).R > 240);
        Assert.True(s.At(f.X + (f.Width * 0.52f), y).R < 20);
        Assert.True(s.At(f.X + (f.Width * 0.75f), y).R < 20);
    }

    [DisplayFact]
    public void ARadialFillAtAQuarterCoversTheTopRightQuarter()
    {
        WindowSession s = WindowSession.Get();
        Box p = s.Pie;
        // For the 160-pixel pie q is 40, so the offsets 40 and 120 hit the centre of each quarter.
        float q = p.Width / 4f;
        Assert.True(s.At(p.X + (3 * q), p.Y + q).R > 240, "top right");
        Assert.True(s.At(p.X + q, p.Y + q).R < 60, "top left");
        Assert.True(s.At(p.X + (3 * q), p.Y + (3 * q)).R < 60, "bottom right");
        Assert.True(s.At(p.X + q, p.Y + (3 * q)).R < 60, "bottom left");
    }

    [DisplayFact]
    public void ASynthesisedClickCallsTheButtonsOperation()
    {
        // The pointer is held for five frames and then released; exactly one call shows that
        // holding does not repeat the click.
        Assert.Equal(1, WindowSession.Get().Clicks);
    }
}

public class WindowHostTests
{
    /// <summary>
    /// A plain Fact, since it takes the display away itself. Environment variables belong to the
    /// whole process, so the old values are restored in the finally block even when the assertion
    /// fails.
    /// </summary>
    [Fact]
    public void WithoutADisplayTheHostSaysSoAndExitsWithItsOwnCode()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var log = new MemoryLogSink();
        bool started = false;
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Log.AddSink(log);
            int code = WindowHost.Run(new HostOptions { Flow = "sample" }, _ =>
            {
                started = true;
                return null;
            });
            Assert.Equal(ExitCodes.NoDisplay, code);
        }
        finally
        {
            Log.RemoveSink(log);
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }

        // The game factory must not be reached, and the user gets a single one-line message naming
        // the remedy.
        Assert.False(started);
        string line = Assert.Single(log.Texts);
        Assert.Contains("no display found", line);
        Assert.Contains("xvfb-run", line);
        Assert.DoesNotContain('\n', line);
    }

    /// <summary>
    /// Too small a size is raised to 640 by 360, while zero, negative or huge values give 1280 by
    /// 720. Those rows have 720 or a bad value as height, so they do not show whether a good height
    /// would survive a bad width.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1920, 1080)]
    [InlineData(100, 100, 640, 360)]
    [InlineData(0, 720, 1280, 720)]
    [InlineData(-5, -5, 1280, 720)]
    [InlineData(100000, 720, 1280, 720)]
    public void WindowSizesAreKeptUsable(int w, int h, int ew, int eh)
    {
        Assert.Equal((ew, eh), WindowHost.ValidSize((w, h)));
    }

    /// <summary>
    /// Needs no display, as the job opens no window. The child ends with status 139, which Describe
    /// turns into signal 139 - 128 = 11.
    /// </summary>
    [Fact]
    public void AChildWindowJobThatDiesOfAFaultFailsItsTestWithTheSignal()
    {
        var e = Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => WindowChild.Run("segfault"));
        Assert.Contains("signal 11", e.Message, StringComparison.Ordinal);
    }
}

public class LauncherTests
{
    /// <summary>
    /// Ends the run as soon as the chosen game starts, so WindowHost.Run returns in the launcher
    /// job.
    /// </summary>
    private sealed class QuitAtOnce : Behaviour
    {
        protected override void OnStart() => Tarmac.Engine.Services.Application.Quit();
    }

    [DisplayFact]
    public void TheLauncherStartsTheChosenGameAndRemembersIt()
    {
        JsonElement found = WindowChild.Run("launcher");
        Assert.Equal(0, found.GetProperty("Code").GetInt32());
        Assert.Equal("stunt", found.GetProperty("Started").GetString());
        // The job sets LastFlow to "parking" beforehand, so "stunt" can only come from the
        // launcher's choice.
        Assert.Equal("stunt", found.GetProperty("LastFlow").GetString());
    }

    /// <summary>In the child: clicks the stunt card of the launcher and records which game started.</summary>
    public static int RunHere(string file)
    {
        GameSettings.Current = new GameSettings { LastFlow = "parking" };
        string? started = null;
        WindowHost.BeforeFrame = (frame, input) =>
        {
            // Click the stunt card's button once the launcher is laid out.
            Scene s = SceneManager.ActiveScene;
            UIButton? b = s.Name == "Launcher" ? UiSystem.FindButton(s, "stunt") : null;
            // Stays null until the button has been laid out, and also once the game's scene has
            // replaced the launcher; the pointer is then left as it was.
            UiItem? it = b == null ? null : UiSystem.Find(s, (RL.GetScreenWidth(), RL.GetScreenHeight()), b.GameObject);
            if (it is UiItem item)
            {
                // Down for two frames, up for two, over and over: frames 8 and 9 press, 10 and 11
                // release. A press that comes too early is simply followed by another.
                input.Scripted = (item.Center, frame % 4 < 2);
            }
        };
        // No Flow is given, so the launcher chooses, and the factory receives the name of the
        // chosen game.
        int code = WindowHost.Run(new HostOptions { Size = (1024, 576), Fullscreen = false }, flow =>
        {
            started = flow;
            var rt = new Runtime(new SceneList(flow, new SceneEntry("Game", sc => sc.Create("Quit").AddComponent<QuitAtOnce>())));
            rt.Boot(0);
            return rt;
        });
        WindowChild.Write(file, new { Code = code, Started = started, GameSettings.Current.LastFlow });
        return 0;
    }
}

public class ShadowQualityTests
{
    [DisplayFact]
    public void ShadowsOffInTheSettingsStopsTheShadowPassAtOnce()
    {
        GameSettings saved = GameSettings.Current;
        GameSettings.Current = new GameSettings();
        // Holds the running total of shadow passes after each drawn frame: index 9 is frame 10, so
        // the run must draw at least 11 frames for the checks below.
        var passes = new List<int>();
        WindowHost.AfterDraw = (frame, f) =>
        {
            // Recorded before the switch, so frame 10's entry still counts under the old quality.
            passes.Add(f.Scene.ShadowPasses);
            if (frame == 10)
            {
                // What the settings screen does: change the value, then say so.
                GameSettings.Current.Display.ShadowQuality = "off";
                GameSettings.NotifyChanged();
            }
        };
        try
        {
            var list = new SceneList("shadow-test", new SceneEntry("Lit", s =>
            {
                s.Render.SunDirection = new Vector3(0.3f, -1f, 0.2f);
                var cam = s.Create("Camera");
                cam.Position = new Vector3(0, 3, -8);
                cam.LookAt(Vector3.Zero);
                cam.AddComponent<Camera>();
                var box = s.Create("Box");
                box.AddComponent<MeshRenderer>().SharedMaterial = new Material("grey", Color.Gray);
            }));
            // The screenshot serves only to end the run; its picture is deleted unread.
            string shot = Path.Combine(Path.GetTempPath(), $"tarmac-shadow-test-{Environment.ProcessId}.png");
            int code = WindowHost.Run(new HostOptions { Flow = "shadow-test", Size = (640, 360), Fullscreen = false, ScreenshotFile = shot, ScreenshotAt = 0.4 }, _ =>
            {
                var rt = new Runtime(list);
                rt.Boot(0);
                return rt;
            });
            File.Delete(shot);
            Assert.Equal(0, code);
        }
        finally
        {
            WindowHost.AfterDraw = null;
            GameSettings.Current = saved;
        }

        // Nine passes in ten frames are enough, which leaves room for one frame without a pass.
        Assert.True(passes[9] >= 9, $"high draws a shadow pass each frame ({passes[9]} by frame 10)");
        Assert.Equal(passes[10], passes[^1]); // none after the switch to off
    }
}
