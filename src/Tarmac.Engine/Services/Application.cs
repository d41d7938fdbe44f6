using System.Diagnostics;

namespace Tarmac.Engine.Services;

/// <summary>Application services: quit and opening web pages.</summary>
public static class Application
{
    /// <summary>Set once something asked the game to quit; the host ends the loop.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Starts a process for an approved address (replaced in tests).</summary>
    public static Func<ProcessStartInfo, bool> Launcher { get; set; } = DefaultLaunch;

    /// <summary>Asks the host to end the game after this frame.</summary>
    public static void Quit()
    {
        QuitRequested = true;
        Log.Info("quit requested");
    }

    /// <summary>Clears the quit request (a fresh run).</summary>
    public static void ResetQuit() => QuitRequested = false;

    /// <summary>Whether the game's window has the keyboard focus (always true headless); the window host sets it.</summary>
    public static bool Focused { get; set; } = true;

    /// <summary>The desktop's size in pixels where the host knows it (the window host), else null.</summary>
    public static (int Width, int Height)? DesktopSize { get; set; }

    /// <summary>
    /// Opens an http or https address with the desktop's opener, as an argument (never through a shell).
    /// Anything else is refused with a log line. Returns whether something was started.
    /// </summary>
    public static bool OpenUrl(string? address)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            Log.Info("no page address is set; nothing to open");
            return false;
        }

        if (!IsSafeWebAddress(address))
        {
            Log.Warning($"refusing to open '{address}': only plain http and https addresses are opened");
            return false;
        }

        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(address);
        bool ok = Launcher(psi);
        Log.Info(ok ? $"opened {address}" : $"could not open {address}");
        return ok;
    }

    /// <summary>True for an absolute http or https address with a host and no control or shell characters.</summary>
    public static bool IsSafeWebAddress(string address)
    {
        if (address.Length > 2048 || address.Any(ch => char.IsControl(ch) || ch == ' ' || "`$;|&<>\\\"'".Contains(ch)))
        {
            return false;
        }

        return Uri.TryCreate(address, UriKind.Absolute, out Uri? u) &&
               (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) &&
               !string.IsNullOrEmpty(u.Host) && !address.StartsWith('-');
    }

    private static bool DefaultLaunch(ProcessStartInfo psi)
    {
        try
        {
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
