using System.Diagnostics;

namespace Tarmac.Engine.Services;

/// <summary>Application services: quit and opening web pages.</summary>
public static class Application
{
    /// <summary>Set once something asked the game to quit; the host ends the loop.</summary>
    public static bool QuitRequested => EngineContext.Current.App.QuitRequested;

    /// <summary>Starts a process for an approved address (replaced in tests).</summary>
    public static Func<ProcessStartInfo, bool> Launcher
    {
        get => EngineContext.Current.App.Launcher;
        set => EngineContext.Current.App.Launcher = value;
    }

    /// <summary>Asks the host to end the game after this frame.</summary>
    public static void Quit()
    {
        EngineContext.Current.App.QuitRequested = true;
        Log.Info("quit requested");
    }

    /// <summary>Clears the quit request (a fresh run).</summary>
    public static void ResetQuit() => EngineContext.Current.App.QuitRequested = false;

    /// <summary>Longest page address opened, in characters.</summary>
    public const int MaxAddressLength = 2048;

    /// <summary>Whether the game's window has the keyboard focus (always true headless); the window host sets it.</summary>
    public static bool Focused
    {
        get => EngineContext.Current.App.Focused;
        set => EngineContext.Current.App.Focused = value;
    }

    /// <summary>The desktop's size in pixels where the host knows it (the window host), else null.</summary>
    public static (int Width, int Height)? DesktopSize
    {
        get => EngineContext.Current.App.DesktopSize;
        set => EngineContext.Current.App.DesktopSize = value;
    }

    /// <summary>
    /// Opens an http or https address with the desktop's opener, as one argument of a directly started
    /// process (never through a shell, so characters such as '&amp;' in a query are plain text). Anything
    /// <see cref="WebAddressProblem"/> objects to is refused with a log line. Returns whether something was started.
    /// </summary>
    public static bool OpenUrl(string? address)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            Log.Info("no page address is set; nothing to open");
            return false;
        }

        if (WebAddressProblem(address) is string problem)
        {
            Log.Warning($"refusing to open '{Printable(address)}': it {problem}");
            return false;
        }

        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(address);
        bool ok = Launcher(psi);
        Log.Info(ok ? $"opened {address}" : $"could not open {address}");
        return ok;
    }

    /// <summary>True for an address <see cref="OpenUrl"/> opens: see <see cref="WebAddressProblem"/>.</summary>
    public static bool IsSafeWebAddress(string address) => WebAddressProblem(address) == null;

    /// <summary>
    /// Why <paramref name="address"/> is not opened, as words that follow "it" ("holds a space"), or null
    /// when it is an absolute http or https address with a host. Refused is what can mislead the player
    /// about where the page leads: control characters, invisible and bidirectional formatting characters
    /// (U+202A–U+202E, U+2066–U+2069 and the like reorder or hide text), spaces, a user name before the
    /// host ("user@host", "user:pass@host"), and characters an address never holds unescaped.
    /// </summary>
    public static string? WebAddressProblem(string address)
    {
        if (address.Length > MaxAddressLength)
        {
            return $"is too long ({address.Length} characters, at most {MaxAddressLength})";
        }

        foreach (char ch in address)
        {
            if (char.IsControl(ch))
            {
                return $"holds a control character (U+{(int)ch:X4})";
            }

            if (char.GetUnicodeCategory(ch) == System.Globalization.UnicodeCategory.Format)
            {
                return $"holds an invisible or bidirectional formatting character (U+{(int)ch:X4})";
            }

            if (char.IsWhiteSpace(ch))
            {
                return "holds a space";
            }

            if ("<>\"`{}|\\^".Contains(ch))
            {
                return $"holds '{ch}', which an address never holds unescaped";
            }
        }

        int afterScheme = address.StartsWith("https://", StringComparison.OrdinalIgnoreCase) ? 8 :
            address.StartsWith("http://", StringComparison.OrdinalIgnoreCase) ? 7 : -1;
        if (afterScheme < 0 || !Uri.TryCreate(address, UriKind.Absolute, out Uri? u) ||
            (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
        {
            return "must be an http or https address";
        }

        int authorityEnd = address.IndexOfAny(['/', '?', '#'], afterScheme);
        string authority = authorityEnd < 0 ? address[afterScheme..] : address[afterScheme..authorityEnd];
        if (authority.Contains('@', StringComparison.Ordinal) || u.UserInfo.Length > 0)
        {
            return "holds a user name before the host (user@host)";
        }

        return string.IsNullOrEmpty(u.Host) ? "has no host" : null;
    }

    /// <summary>The address as a log line may show it: characters that are not printable written as \u escapes.</summary>
    private static string Printable(string address)
    {
        var sb = new System.Text.StringBuilder(Math.Min(address.Length, 200));
        foreach (char ch in address.Length > 200 ? address[..200] + "\u2026" : address)
        {
            if (char.IsControl(ch) || char.GetUnicodeCategory(ch) == System.Globalization.UnicodeCategory.Format)
            {
                sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"\\u{(int)ch:x4}");
            }
            else
            {
                sb.Append(ch);
            }
        }

        return sb.ToString();
    }

    internal static bool DefaultLaunch(ProcessStartInfo psi)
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

/// <summary>The application flags of one running game (see <see cref="Application"/>).</summary>
internal sealed class ApplicationState
{
    public bool QuitRequested;
    public Func<ProcessStartInfo, bool> Launcher = Application.DefaultLaunch;
    public bool Focused = true;
    public (int Width, int Height)? DesktopSize;
    public (string Data, string Config, string State)? Folders;
}
