using System.Diagnostics;
using System.Globalization;
using System.Text;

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

        if (CharacterProblem(address) is string bad)
        {
            return bad;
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

    /// <summary>
    /// The first character of <paramref name="address"/> that an address may not show, read by code point
    /// (so a character beyond U+FFFF is judged whole, not as two halves): controls, format characters
    /// (tags, bidirectional marks, zero widths), private-use and unassigned code points, broken surrogate
    /// halves, the invisible fillers and ignorables that draw as nothing, spaces, and the punctuation an
    /// address never holds unescaped. Null when every character is fine.
    /// </summary>
    private static string? CharacterProblem(string address)
    {
        for (int i = 0; i < address.Length;)
        {
            // A broken surrogate half, or the replacement character a broken one was read as.
            if (Rune.DecodeFromUtf16(address.AsSpan(i), out Rune r, out int used) != System.Buffers.OperationStatus.Done || r == Rune.ReplacementChar)
            {
                return $"holds a broken character (U+{(int)address[i]:X4})";
            }

            i += used;
            switch (Rune.GetUnicodeCategory(r))
            {
                case UnicodeCategory.Control:
                    return $"holds a control character (U+{r.Value:X4})";
                case UnicodeCategory.Format:
                    return $"holds an invisible or bidirectional formatting character (U+{r.Value:X4})";
                case UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate:
                    return $"holds a private or unassigned character (U+{r.Value:X4})";
            }

            if (IsInvisible(r.Value))
            {
                return $"holds an invisible character (U+{r.Value:X4})";
            }

            if (Rune.IsWhiteSpace(r) || Rune.GetUnicodeCategory(r) is UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                return "holds a space";
            }

            if (r.IsAscii && "<>\"`{}|\\^".Contains((char)r.Value, StringComparison.Ordinal))
            {
                return $"holds '{(char)r.Value}', which an address never holds unescaped";
            }
        }

        return null;
    }

    /// <summary>Code points that draw as nothing although they are letters or marks: fillers, joiners, variation selectors, blank patterns.</summary>
    private static bool IsInvisible(int cp) => cp is 0x034F or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or 0x2800 or 0x3164 or 0xFFA0
        or (>= 0x180B and <= 0x180F) or (>= 0xFE00 and <= 0xFE0F) or (>= 0x1D173 and <= 0x1D17A) or (>= 0xE0000 and <= 0xE0FFF)
        or (>= 0x1BCA0 and <= 0x1BCA3);

    /// <summary>The address as a log line may show it: characters that are not printable written as \u escapes.</summary>
    private static string Printable(string address)
    {
        var sb = new StringBuilder(Math.Min(address.Length, 200));
        foreach (Rune r in (address.Length > 200 ? address[..200] + "\u2026" : address).EnumerateRunes())
        {
            if (Rune.GetUnicodeCategory(r) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
                || IsInvisible(r.Value) || r == Rune.ReplacementChar)
            {
                sb.Append(CultureInfo.InvariantCulture, $"\\u{r.Value:x4}");
            }
            else
            {
                sb.Append(r.ToString());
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
