using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tarmac.Engine.Audio;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.Input;
using Tarmac.Engine.Services;
using RL = Raylib_cs.Raylib;

namespace Tarmac.Engine.Raylib;

/// <summary>Runs the game in a native window.</summary>
public static class WindowHost
{
    /// <summary>Seconds of frames a timed screenshot draws before the shot (the earlier ones are run, not drawn).</summary>
    private const double ScreenshotLeadSeconds = 0.5;

    /// <summary>Called at the start of every frame with the frame number (tests script the pointer here).</summary>
    [ProcessWide("a hook of the window tests, which run one at a time; the game never sets it")]
    internal static Action<int, RaylibInput>? BeforeFrame { get; set; }

    /// <summary>
    /// What to do when the display goes away while the window is open (the X server ended): the host saves,
    /// writes its report and ends the process with <see cref="ExitCodes.NoDisplay"/>. It must not return.
    /// </summary>
    [field: ProcessWide("the process's one window: what to do when its display goes away, set by the executable")]
    public static Action? DisplayLost { get; set; }

    /// <summary>Called after the frame is drawn, before it is shown (tests read pixels here).</summary>
    [ProcessWide("a hook of the window tests, which run one at a time; the game never sets it")]
    internal static Action<int, WindowFrame>? AfterDraw { get; set; }

    /// <summary>
    /// Opens the window (with the launcher first when no flow is given), calls <paramref name="startFlow"/>
    /// with the chosen flow to get a booted runtime, and runs frames until quit. Returns the exit code.
    /// </summary>
    public static int Run(HostOptions options, Func<string, Runtime?> startFlow)
    {
        // Ask before any native window code runs: it cannot back out of a display that does not answer.
        if (DisplayProbe.Problem(out IDisposable? probe) is string problem)
        {
            Log.Error(problem);
            return ExitCodes.NoDisplay;
        }

        // The window layer also ends the process on a display without GLX, OpenGL 3.3 or 24-bit colour.
        if (GlProbe.Problem() is string missing)
        {
            probe?.Dispose();
            Log.Error(missing);
            return ExitCodes.NoWindow;
        }

        WindowSettings ws = GameSettings.Current.Window;
        (int w, int h) = ValidSize(options.Size ?? (ws.Width, ws.Height));
        // A size on the command line asks for a window of that size, unless --fullscreen is given too.
        bool fullscreen = options.Fullscreen ?? (options.Size == null && ws.Fullscreen);
        bool screenshotRun = options.ScreenshotFile != null;

        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (ws.Vsync && !screenshotRun)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        if (ws.Msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(flags);
        RL.InitWindow(w, h, Title(options.Flow));
        probe?.Dispose(); // the window's own connection now keeps the display from starting afresh
        if (!RL.IsWindowReady())
        {
            Log.Error("could not open a window on the display (no OpenGL 3.3); run under a desktop session or xvfb-run");
            return ExitCodes.NoWindow;
        }

        CrashScreen.NoteRenderer();
        if (DisplayLost is Action lost)
        {
            GlProbe.WatchForLoss(() =>
            {
                Log.Error("the display went away while the game ran; saving progress and stopping");
                lost();
            });
        }

        // A player's loads build off the main thread behind the loading notice; scripted and screenshot
        // runs keep the end-of-frame loads, so their presses meet the scenes at the times they name.
        bool scripted = screenshotRun || options.Presses.Count > 0 || options.KeyHolds.Count > 0 || options.Drags.Count > 0 || options.Touches.Count > 0;
        SceneManager.BuildLoadsInBackground = !scripted;
        try
        {
            return RunWindow(options, startFlow, fullscreen, screenshotRun);
        }
        catch (Exception ex) when (CrashScreen.Report != null)
        {
            CrashScreen.Crashed(ex, options); // the report first, then the notice, before the window closes
            return ExitCodes.Failure;
        }
        finally
        {
            SceneManager.BuildLoadsInBackground = false;
            RL.CloseWindow();
        }
    }

    private static int RunWindow(HostOptions options, Func<string, Runtime?> startFlow, bool fullscreen, bool screenshotRun)
    {
        RL.SetExitKey(KeyboardKey.Null); // Esc belongs to the game (pause and back buttons)
        SetIcon();
        RL.SetWindowMinSize(640, 360);
        var window = new WindowState((RL.GetScreenWidth(), RL.GetScreenHeight()));
        if (fullscreen)
        {
            window.SetFullscreen(true);
        }

        using var frame = new WindowFrame();
        string renderer = GlInfo.Renderer();
        frame.Quality.Software = GlInfo.IsSoftware(renderer);
        frame.Quality.Scripted = screenshotRun || options.HasScript || options.Replay != null;
        Log.Info($"GL renderer: {renderer}{(frame.Quality.Software ? " (draws on the processor: render scale auto starts at 50%)" : string.Empty)}");
        var input = new RaylibInput();
        CrashScreen.OfferLastReport(frame, input, options);
        string? flow = options.Flow;
        double screenshotAt = Math.Max(0, options.ScreenshotAt);
        int frameNo = 0;
        bool overlay = false;

        if (flow == null)
        {
            flow = Launcher.Choose(frame, input, options, ref frameNo);
            if (flow == null)
            {
                window.Remember();
                return 0; // closed from the launcher (or its screenshot was taken)
            }

            GameSettings.Current.LastFlow = flow;
        }

        Application.ResetQuit();
        Runtime? rt;
        try
        {
            rt = startFlow(flow);
        }
        catch (Exception ex) when (!Failures.IsFatal(ex))
        {
            Log.Error($"flow '{flow}' failed to start: {ex}");
            rt = null;
        }

        if (rt == null)
        {
            Console.Error.WriteLine($"tarmac: the flow '{flow}' could not start");
            return ExitCodes.Failure; // the session's own code (bad flow name, store unavailable) takes precedence
        }

        RL.SetWindowTitle(Title(flow));
        // Scripted input (--press, --hold, --key, --drag, --touch) acts in a window as headless, over the real input.
        Runtime live = rt;
        rt.InputSource = options.HasScript ? new Tarmac.Engine.Hosting.PointerScript(options, () => live.ScreenSize, input) : input;
        Monkey? monkey = null;
        if (options.MonkeyEvents > 0)
        {
            monkey = new Monkey(options.MonkeyEvents, options.Seed ?? 1, () => live.ScreenSize, Monkey.BalanceKeys, rt.InputSource);
            rt.InputSource = monkey;
        }

        ReplayInput? replay = options.Replay is { } rec ? new ReplayInput(rec, rt) : null;
        if (replay != null)
        {
            rt.InputSource = replay; // a replay plays its recorded frames, at their recorded lengths
        }

        bool f3 = false, f11 = false, f12 = false;
        rt.InputPolled += () =>
        {
            InputState i = InputState.Current;
            f3 |= i.WasPressed(Key.F3);
            f11 |= i.WasPressed(Key.F11);
            f12 |= i.WasPressed(Key.F12);
        };
        double elapsed = 0;
        var applied = new AppliedSettings(window, frame, screenshotRun);
        bool everFocused = false;
        while (!RL.WindowShouldClose() && !Application.QuitRequested)
        {
            frameNo++;
            BeforeFrame?.Invoke(frameNo, input);
            float dt = replay != null ? replay.NextFrameSeconds : screenshotRun ? 1f / 60f : RL.GetFrameTime();
            frame.FrameSeconds = RL.GetFrameTime();
            applied.Update();

            // Without focus the game pauses itself (a level shows its pause panel) and the sound fades out.
            // (Only once focus has been seen: a display without a window manager may never report it.)
            everFocused |= RL.IsWindowFocused();
            Application.Focused = !everFocused || RL.IsWindowFocused();
            float fadeStep = Math.Min(dt, 0.25f) / AudioListener.FocusFadeSeconds;
            AudioListener.FocusFade += Application.Focused ? fadeStep : -fadeStep;
            if (RL.IsWindowMinimized())
            {
                // Keep the game consistent while hidden: time still passes (capped per frame), nothing is drawn.
                dt = Math.Min(dt, 0.1f);
            }

            rt.ScreenSize = (RL.GetScreenWidth(), RL.GetScreenHeight());
            rt.Tick(dt);
            elapsed += Math.Min(dt, 0.25f);
            if (f11)
            {
                window.SetFullscreen(!window.Fullscreen, byPlayer: true);
                window.Remember(); // F11 is the player's choice: kept for the next launch
            }

            if (f3)
            {
                overlay = !overlay;
            }

            bool userShot = f12;
            f3 = f11 = f12 = false;
            bool timedShot = screenshotRun && (elapsed + 1e-6 >= screenshotAt || replay?.Finished == true);
            Scene scene = SceneManager.ActiveScene;
            frame.Audio.Update(scene);

            RL.BeginDrawing();

            // A timed screenshot draws only its last seconds: enough for still scenery to merge and upload,
            // and a shot late in a level does not wait for thousands of unseen frames.
            bool unseen = screenshotRun && replay == null && !options.HasScript && AfterDraw == null && elapsed + ScreenshotLeadSeconds < screenshotAt;
            if (!RL.IsWindowMinimized() && !unseen)
            {
                frame.DrawScene(scene, overlay, flow);
            }

            AfterDraw?.Invoke(frameNo, frame);
            if (userShot)
            {
                Screenshots.SaveToPictures();
            }

            if (timedShot)
            {
                bool ok = Screenshots.Save(options.ScreenshotFile!);
                RL.EndDrawing();
                window.Remember();
                return ok ? 0 : 1;
            }

            RL.EndDrawing();
            if ((options.Seconds is double limit && elapsed >= limit) || replay?.Finished == true || monkey?.Done == true)
            {
                break;
            }
        }

        monkey?.Finish();

        window.Remember();
        Application.Focused = true;
        AudioListener.FocusFade = 1f;
        return 0;
    }

    /// <summary>The window icon: a road sign "T" made by code, like every other picture of the game.</summary>
    private static unsafe void SetIcon()
    {
        Tarmac.Engine.Render.Texture t = Tarmac.Engine.Render.TextureFactory.TextDecal("T", new Color(1f, 1f, 1f), new Color(0.95f, 0.55f, 0.1f), 64, 64);
        byte[] px = t.Pixels;
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                // Rounded corners.
                px[(((y * 64) + x) * 4) + 3] = (byte)(255 * Tarmac.Engine.Render.TextureFactory.RoundRectCoverage(x + 0.5f, y + 0.5f, 64, 64, 14));
            }
        }

        fixed (byte* p = px)
        {
            RL.SetWindowIcon(new Image { Data = p, Width = 64, Height = 64, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    /// <summary>Whether a display answers, so that a window can open (see <see cref="DisplayProbe"/>).</summary>
    internal static bool HasDisplay() => DisplayProbe.Problem() == null;

    /// <summary>A usable window size: at least 640 × 360, at most 16384 on a side; bad values fall back to 1280 × 720.</summary>
    internal static (int W, int H) ValidSize((int W, int H) s)
    {
        if (s.W <= 0 || s.H <= 0 || s.W > 16384 || s.H > 16384)
        {
            return (1280, 720);
        }

        return (Math.Max(640, s.W), Math.Max(360, s.H));
    }

    internal static string Title(string? flow) => flow switch
    {
        null => "Tarmac",
        "parking" => "Tarmac \u2014 Parking",
        "stunt" => "Tarmac \u2014 Stunt",
        _ => "Tarmac \u2014 " + CultureInfo.InvariantCulture.TextInfo.ToTitleCase(flow),
    };
}


/// <summary>
/// The window's full-screen state and windowed size. What the command line asks for lasts one run; what
/// the player changes (F11, resizing the window) is written to the settings file for the next launch.
/// </summary>
internal sealed class WindowState
{
    private readonly (int W, int H) _startSize;
    private (int W, int H) _windowedSize;
    private bool _toggledByPlayer;

    public WindowState((int W, int H) windowedSize) => _windowedSize = _startSize = windowedSize;

    public bool Fullscreen { get; private set; }

    /// <summary>Switches borderless full screen on or off; <paramref name="byPlayer"/> marks the choice to be kept.</summary>
    public void SetFullscreen(bool on, bool byPlayer = false)
    {
        if (on != RL.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            if (on)
            {
                _windowedSize = (RL.GetScreenWidth(), RL.GetScreenHeight());
            }

            RL.ToggleBorderlessWindowed();
        }

        Fullscreen = on;
        _toggledByPlayer |= byPlayer;
    }

    /// <summary>Writes what the player changed (full screen by F11, the window's size) into the settings file.</summary>
    public void Remember()
    {
        if (!RL.IsWindowReady())
        {
            return;
        }

        if (!Fullscreen)
        {
            _windowedSize = (RL.GetScreenWidth(), RL.GetScreenHeight());
        }

        WindowSettings ws = GameSettings.Current.Window;
        bool changed = false;
        if (_toggledByPlayer && ws.Fullscreen != Fullscreen)
        {
            ws.Fullscreen = Fullscreen;
            changed = true;
        }

        if (_windowedSize != _startSize && _windowedSize != (ws.Width, ws.Height))
        {
            (ws.Width, ws.Height) = WindowHost.ValidSize(_windowedSize);
            changed = true;
        }

        if (changed)
        {
            SettingsFile.SaveCurrent();
        }
    }
}

/// <summary>
/// Carries changes of the settings (the settings screen) into the running window: size, full screen,
/// vsync, the frame-rate cap and the shadow quality, each when it differs from what was applied last.
/// Anti-aliasing is chosen when the window opens, so it changes at the next start. What the command
/// line asked for at start stays until the player changes that setting.
/// </summary>
internal sealed class AppliedSettings
{
    private readonly WindowState _window;
    private readonly WindowFrame _frame;
    private readonly bool _screenshotRun;
    private int _revision = -1;
    private (int W, int H) _size;
    private bool _fullscreen, _vsync;
    private int _cap = -1;
    private string _shadows = string.Empty;
    private string _scale = string.Empty;

    public AppliedSettings(WindowState window, WindowFrame frame, bool screenshotRun)
    {
        _window = window;
        _frame = frame;
        _screenshotRun = screenshotRun;
        WindowSettings ws = GameSettings.Current.Window;
        _size = (ws.Width, ws.Height);
        _fullscreen = ws.Fullscreen;
        _vsync = ws.Vsync;
        int monitor = RL.GetCurrentMonitor();
        int mw = RL.GetMonitorWidth(monitor), mh = RL.GetMonitorHeight(monitor);
        Application.DesktopSize = mw > 0 && mh > 0 ? (mw, mh) : null;
    }

    public void Update()
    {
        if (_revision == GameSettings.Revision)
        {
            return;
        }

        _revision = GameSettings.Revision;
        GameSettings s = GameSettings.Current;
        if (s.Window.Fullscreen != _fullscreen)
        {
            _fullscreen = s.Window.Fullscreen;
            _window.SetFullscreen(_fullscreen, byPlayer: true);
        }

        if ((s.Window.Width, s.Window.Height) != _size)
        {
            _size = WindowHost.ValidSize((s.Window.Width, s.Window.Height));
            if (!_fullscreen)
            {
                RL.SetWindowSize(_size.W, _size.H);
            }
        }

        if (s.Window.Vsync != _vsync && !_screenshotRun)
        {
            _vsync = s.Window.Vsync;
            if (_vsync)
            {
                RL.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                RL.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }

        if (s.Display.FrameRateCap != _cap)
        {
            _cap = s.Display.FrameRateCap;
            RL.SetTargetFPS(_screenshotRun ? 0 : Math.Max(0, _cap));
            _frame.Quality.FrameCap = _screenshotRun ? 0 : Math.Max(0, _cap);
        }

        if (s.Display.ShadowQuality != _shadows || s.Display.RenderScale != _scale)
        {
            _shadows = s.Display.ShadowQuality;
            _scale = s.Display.RenderScale;
            _frame.Scene.SetShadowQuality(_shadows);
            _frame.Quality.Set(_shadows, _scale);
        }
    }
}

/// <summary>What the window draws with: scene and UI renderers, audio, and the debug overlay.</summary>
internal sealed class WindowFrame : IDisposable
{
    private double _fpsTime;
    private int _fpsFrames;
    private float _fps;

    public WindowFrame()
    {
        Scene = new SceneRenderer();
        Ui = new UiRenderer(Scene);
        Audio = new AudioMixer();
    }

    public SceneRenderer Scene { get; }

    public UiRenderer Ui { get; }

    public AudioMixer Audio { get; }

    /// <summary>The render scale and what "auto" turns down, applied to the scene renderer each frame.</summary>
    public PictureQuality Quality { get; } = new();

    /// <summary>The length of the last frame, seconds (what "auto" watches).</summary>
    public float FrameSeconds { get; set; }

    private readonly HashSet<string> _reported = new();

    public void DrawScene(Scene scene, bool overlay, string? flow)
    {
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        Quality.Apply(Scene, FrameSeconds);
        try
        {
            Scene.Draw(scene, w, h);
            Ui.Draw(scene, w, h);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A bad object in the scene must not end the game: report each distinct fault once and keep going.
            Rlgl.DrawRenderBatchActive();
            if (_reported.Add(ex.GetType().Name + ex.Message))
            {
                Log.Error($"drawing scene '{scene.Name}' failed: {ex}");
            }
        }

        _fpsFrames++;
        double now = RL.GetTime();
        if (now - _fpsTime >= 0.5)
        {
            _fps = (float)(_fpsFrames / (now - _fpsTime));
            _fpsFrames = 0;
            _fpsTime = now;
        }

        if (Tarmac.Engine.Storage.SaveStore.SaveProblem is string problem)
        {
            DrawSaveNotice(problem, w, h);
        }

        if (SceneManager.IsBuilding || (SceneManager.BuildLoadsInBackground && scene.StartsPending))
        {
            DrawLoadingNotice(w, h);
        }

        if (overlay)
        {
            DrawOverlay(scene, flow);
        }
    }

    /// <summary>The notice over the still scene while the next one loads.</summary>
    private void DrawLoadingNotice(int w, int h)
    {
        const string Text = "LOADING";
        float size = MathF.Max(18f, h * 0.04f);
        float boxW = Ui.MeasurePlain(Text, size) + (size * 2f), boxH = size * 2f;
        float x = (w - boxW) / 2f, y = (h - boxH) / 2f;
        RL.DrawRectangle(0, 0, w, h, new Raylib_cs.Color(0, 0, 0, 90));
        RL.DrawRectangleRounded(new Rectangle(x, y, boxW, boxH), 0.5f, 8, new Raylib_cs.Color(20, 20, 24, 215));
        Ui.DrawPlain(Text, x + size, y + (size / 2f), size, Color.White);
    }

    /// <summary>
    /// The small notice at the top of the screen while saved progress cannot be written (a full disk); it
    /// goes away by itself once a commit works again.
    /// </summary>
    private void DrawSaveNotice(string text, int w, int h)
    {
        float size = MathF.Max(15f, h * 0.026f);
        float pad = size * 0.6f;
        float icon = size * 1.1f;
        float boxW = Ui.MeasurePlain(text, size) + icon + (pad * 3f);
        float boxH = size + (pad * 1.4f);
        float x = (w - boxW) / 2f, y = h * 0.02f;
        RL.DrawRectangleRounded(new Rectangle(x, y, boxW, boxH), 0.5f, 8, new Raylib_cs.Color(20, 20, 24, 215));
        RL.DrawRectangleRoundedLinesEx(new Rectangle(x, y, boxW, boxH), 0.5f, 8, 2f, new Raylib_cs.Color(255, 184, 48, 255));
        float cx = x + pad + (icon / 2f), cy = y + (boxH / 2f);
        RL.DrawCircleV(new Vector2(cx, cy), icon / 2f, new Raylib_cs.Color(255, 184, 48, 255));
        float bang = Ui.MeasurePlain("!", size);
        Ui.DrawPlain("!", cx - (bang / 2f), cy - (size / 2f), size, new Color(0.08f, 0.08f, 0.1f));
        Ui.DrawPlain(text, x + (pad * 2f) + icon, cy - (size / 2f), size, Color.White);
    }

    private void DrawOverlay(Scene scene, string? flow)
    {
        string[] lines =
        {
            $"{_fps:0} fps   {RL.GetFrameTime() * 1000f:0.0} ms",
            $"draw calls {Scene.DrawCalls}   visible {Scene.Visible}   culled {Scene.Culled}   merged {Scene.MergedNow.Renderers} in {Scene.MergedNow.Batches}",
            $"ui elements {Ui.Elements}   gpu textures {Scene.Cached.Textures}   meshes {Scene.Cached.Meshes}   {Scene.GpuBytes / (1024 * 1024)} of {Scene.GpuBudgetBytes / (1024 * 1024)} MiB",
            $"3d picture {Scene.SceneSize.W}x{Scene.SceneSize.H} ({Quality.Describe()})   picture pass {(Scene.PicturePass ? "on" : "off")}",
            $"scene {scene.Name} ({flow})   time x{Time.Scale:0.##}",
        };
        RL.DrawRectangleRounded(new Rectangle(8, 8, 420, 20 + (lines.Length * 22)), 0.15f, 6, new Raylib_cs.Color(0, 0, 0, 170));
        for (int i = 0; i < lines.Length; i++)
        {
            Ui.DrawPlain(lines[i], 18, 16 + (i * 22), 18, new Color(0.85f, 1f, 0.85f));
        }
    }

    public void Dispose()
    {
        Audio.Dispose();
        Ui.Dispose();
        Scene.Dispose();
    }
}

/// <summary>Saving the frame being drawn as a PNG.</summary>
internal static class Screenshots
{
    /// <summary>Saves the frame into the user's pictures folder ($XDG_PICTURES_DIR, else ~/Pictures) under "tarmac".</summary>
    public static bool SaveToPictures()
    {
        string? pics = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (string.IsNullOrWhiteSpace(pics) || !Path.IsPathRooted(pics))
        {
            pics = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        }

        string file = Path.Combine(pics, "tarmac", $"tarmac-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
        return Save(file);
    }

    /// <summary>Saves the current back buffer to <paramref name="file"/> (folders made as needed).</summary>
    public static bool Save(string file)
    {
        try
        {
            string full = Path.GetFullPath(file);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            Rlgl.DrawRenderBatchActive(); // what is still batched belongs in the picture
            Image img = RL.LoadImageFromScreen();
            bool ok = RL.ExportImage(img, full);
            RL.UnloadImage(img);
            if (ok)
            {
                Log.Info($"screenshot saved to {full}");
            }
            else
            {
                Log.Error($"could not save the screenshot to {full}");
            }

            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"could not save the screenshot to '{file}': {ex.Message}");
            return false;
        }
    }

    /// <summary>The back buffer's pixels, top row first (tests).</summary>
    public static unsafe (int W, int H, byte[] Rgba) Read()
    {
        Rlgl.DrawRenderBatchActive();
        Image img = RL.LoadImageFromScreen();
        var data = new byte[img.Width * img.Height * 4];
        Raylib_cs.Color* colors = RL.LoadImageColors(img);
        for (int i = 0; i < img.Width * img.Height; i++)
        {
            data[(i * 4) + 0] = colors[i].R;
            data[(i * 4) + 1] = colors[i].G;
            data[(i * 4) + 2] = colors[i].B;
            data[(i * 4) + 3] = colors[i].A;
        }

        RL.UnloadImageColors(colors);
        (int w, int h) = (img.Width, img.Height);
        RL.UnloadImage(img);
        return (w, h, data);
    }
}
