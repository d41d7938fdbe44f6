using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.Input;
using Tarmac.Engine.Services;
using Tarmac.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Tarmac.Engine.Raylib;

/// <summary>
/// The window's side of crash reports: the small notice shown after a failure stopped the game (before the
/// window closes), the offer to open the reports' folder at the next launch, and the OpenGL renderer a
/// report names. The executable writes the report itself (<see cref="Report"/>).
/// </summary>
public static class CrashScreen
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlVersion = 0x1F02;

    /// <summary>
    /// Writes the crash report of a failure that stopped the window's frame loop; returns the report's path,
    /// or null when none could be written. Set by the executable; without it a failure goes to the caller.
    /// </summary>
    [field: ProcessWide("the process's crash handler, set once by the executable")]
    public static Func<Exception, string?>? Report { get; set; }

    /// <summary>The crash report the previous run left, offered once when the window opens; set by the executable.</summary>
    [field: ProcessWide("the report the previous process left, offered once by this one")]
    public static string? LastReport { get; set; }

    /// <summary>The window's OpenGL renderer and version, read when it opened; "no window" before.</summary>
    [field: ProcessWide("the OpenGL renderer of the process's one window")]
    public static string Renderer { get; private set; } = "no window";

    /// <summary>Reads the OpenGL renderer of the window just opened (main thread, its context current).</summary>
    internal static unsafe void NoteRenderer()
    {
        try
        {
            string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
                : "libGL.so.1";
            if (!NativeLibrary.TryLoad(lib, out IntPtr handle) || !NativeLibrary.TryGetExport(handle, "glGetString", out IntPtr fn))
            {
                Renderer = "unknown (no OpenGL library to ask)";
                return;
            }

            var getString = (delegate* unmanaged<uint, byte*>)fn;
            string? renderer = Marshal.PtrToStringUTF8((IntPtr)getString(GlRenderer));
            string? version = Marshal.PtrToStringUTF8((IntPtr)getString(GlVersion));
            Renderer = renderer == null ? "unknown" : $"{renderer}, OpenGL {version}";
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Renderer = $"unknown ({ex.Message})";
        }
    }

    /// <summary>
    /// After a failure stopped the frame loop: writes the report through <see cref="Report"/> and shows the
    /// notice until the player closes it (a screenshot run saves it as its screenshot; a scripted run shows it
    /// for a second). Returns the report's path. Never throws: a notice that cannot draw is skipped.
    /// </summary>
    internal static string? Crashed(Exception failure, HostOptions options)
    {
        string? report = Report?.Invoke(failure);
        try
        {
            ResetDrawState();
            using var frame = new WindowFrame();
            string[] lines = report == null
                ? new[] { "Something went wrong and the game had to close.", "Your progress is saved. No crash report could be written." }
                : new[] { "Something went wrong and the game had to close.", "Your progress is saved. A crash report was written to:" };
            Show(frame, new RaylibInput(), options, "TARMAC STOPPED", lines, report, "CLOSE");
        }
        catch (Exception ex)
        {
            Log.Error($"the crash notice could not be shown: {ex.Message}");
        }

        return report;
    }

    /// <summary>At launch: when the previous run left a crash report, offers to open its folder (not in scripted or screenshot runs).</summary>
    internal static void OfferLastReport(WindowFrame frame, RaylibInput input, HostOptions options)
    {
        string? report = LastReport;
        LastReport = null;
        if (report == null || options.HasScript || options.ScreenshotFile != null || options.MonkeyEvents > 0 || options.Replay != null)
        {
            return;
        }

        string[] lines = { "Tarmac closed unexpectedly last time.", "Sending this crash report with your bug report helps us fix it:" };
        Show(frame, input, options, "SORRY ABOUT THAT", lines, report, "CONTINUE");
        Application.ResetQuit();
    }

    /// <summary>Opens <paramref name="folder"/> in the desktop's file manager. Returns whether something was started.</summary>
    public static bool OpenFolder(string folder)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(folder);
        bool ok = Application.Launcher(psi);
        Log.Info(ok ? $"opened the folder '{folder}'" : $"could not open the folder '{folder}'");
        return ok;
    }

    private static void Show(WindowFrame frame, RaylibInput input, HostOptions options, string title, string[] lines, string? report, string closeLabel)
    {
        bool done = false;
        var list = new SceneList("notice", new SceneEntry("CrashNotice", s => Build(s, title, lines, report, closeLabel, () => done = true)));
        var rt = new Runtime(list, input);
        rt.Boot(0);
        Application.ResetQuit();
        bool screenshotRun = options.ScreenshotFile != null;
        bool scripted = screenshotRun || options.HasScript || options.MonkeyEvents > 0 || options.Replay != null;
        double elapsed = 0;
        while (!done && !RL.WindowShouldClose() && !Application.QuitRequested)
        {
            float dt = scripted ? 1f / 60f : RL.GetFrameTime();
            rt.ScreenSize = (RL.GetScreenWidth(), RL.GetScreenHeight());
            rt.Tick(dt);
            elapsed += Math.Min(dt, 0.25f);
            RL.BeginDrawing();
            frame.DrawScene(SceneManager.ActiveScene, false, null);
            if (screenshotRun && elapsed >= 0.6)
            {
                Screenshots.Save(options.ScreenshotFile!); // the notice, once its card has slid in
                done = true;
            }

            RL.EndDrawing();
            done |= scripted && elapsed >= 1.0; // nobody is there to close it
        }
    }

    private static void Build(Scene scene, string title, string[] lines, string? report, string closeLabel, Action close)
    {
        UiStyle style = UiStyle.Daylight;
        GameObject canvas = UiBuilder.Canvas(scene);
        UiBuilder.FullPanel(canvas, "Backdrop", style, new Color(0.05f, 0.07f, 0.12f, 1f));
        GameObject card = UiBuilder.Card(canvas, "CrashCard", title, new Vector2(900, 420), style);
        float y = -110;
        foreach (string line in lines)
        {
            UiBuilder.Label(card, "Line", line, UiBuilder.Top, new Vector2(0, y), new Vector2(840, 36), style, 26f, color: style.Text);
            y -= 44;
        }

        if (report != null)
        {
            UiBuilder.Label(card, "ReportPath", Shorten(report), UiBuilder.Top, new Vector2(0, y - 6), new Vector2(860, 30), style, 20f, color: style.Primary, bold: true);
        }

        string? folder = report == null ? null : Path.GetDirectoryName(report);
        float closeX = 0;
        if (folder != null)
        {
            UiBuilder.Button(card, "OpenFolder", "OPEN FOLDER", () => OpenFolder(folder), UiBuilder.Bottom, new Vector2(-150, 40), new Vector2(260, 70), style, ButtonKind.Secondary);
            closeX = 150;
        }

        UIButton closeButton = UiBuilder.Button(card, "Close", closeLabel, close, UiBuilder.Bottom, new Vector2(closeX, 40), new Vector2(260, 70), style);
        closeButton.Shortcut = Key.Enter;
        UiBuilder.Label(canvas, "Version", GameVersion.Label, UiBuilder.BottomRight, new Vector2(-24, 18), new Vector2(320, 30), style, 20f, TextAlign.Right, style.TextMuted);
    }

    // The home folder as "~": a path on the screen (and in a screenshot of it) names no user.
    private static string Shorten(string path)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return home.Length > 1 && path.StartsWith(home, StringComparison.Ordinal) ? "~" + path[home.Length..] : path;
    }

    // A failure can leave a frame half drawn: end every mode it may have begun so the notice draws on the window.
    private static void ResetDrawState()
    {
        RL.EndScissorMode();
        RL.EndBlendMode();
        RL.EndShaderMode();
        RL.EndMode3D();
        RL.EndTextureMode();
    }
}
