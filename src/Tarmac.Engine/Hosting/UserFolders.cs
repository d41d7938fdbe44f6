namespace Tarmac.Engine.Hosting;

/// <summary>
/// Where the game keeps its files, following the XDG base directories: saved progress under
/// <c>$XDG_DATA_HOME/tarmac/&lt;flow&gt;/</c>, settings under <c>$XDG_CONFIG_HOME/tarmac/</c>, logs under
/// <c>$XDG_STATE_HOME/tarmac/</c>. An unset, empty or relative variable falls back to the usual folder
/// under the home directory (~/.local/share, ~/.config, ~/.local/state).
/// </summary>
public static class UserFolders
{
    /// <summary>Name of the game's sub-folder in each base folder.</summary>
    public const string AppFolder = "tarmac";

    /// <summary>Base folder for user data (saved progress).</summary>
    public static string DataHome => Redirected?.Data ?? Base("XDG_DATA_HOME", ".local", "share");

    /// <summary>Base folder for configuration (the settings file).</summary>
    public static string ConfigHome => Redirected?.Config ?? Base("XDG_CONFIG_HOME", ".config");

    /// <summary>Base folder for state such as logs.</summary>
    public static string StateHome => Redirected?.State ?? Base("XDG_STATE_HOME", ".local", "state");

    private static (string Data, string Config, string State)? Redirected => EngineContext.Current.App.Folders;

    /// <summary>
    /// Points the running game's three base folders at <paramref name="data"/>, <paramref name="config"/> and
    /// <paramref name="state"/> (absolute paths) instead of the XDG variables, for this context only: tests
    /// running games side by side, each in folders of its own, without touching the process's environment.
    /// </summary>
    public static void Redirect(string data, string config, string state)
    {
        foreach (string p in new[] { data, config, state })
        {
            if (!Path.IsPathRooted(p))
            {
                throw new ArgumentException($"'{p}' is not an absolute path");
            }
        }

        EngineContext.Current.App.Folders = (data, config, state);
    }

    /// <summary>
    /// The folder of the saved progress store of <paramref name="flow"/>: <c>DIR/&lt;flow&gt;/</c> when a data
    /// folder is given on the command line, else <c>$XDG_DATA_HOME/tarmac/&lt;flow&gt;/</c>.
    /// </summary>
    public static string ProgressFolder(string flow, string? dataDir = null)
    {
        if (!IsPlainName(flow))
        {
            throw new ArgumentException($"'{flow}' is not a flow name", nameof(flow));
        }

        string root = string.IsNullOrEmpty(dataDir) ? Path.Combine(DataHome, AppFolder) : Path.GetFullPath(dataDir);
        return Path.Combine(root, flow);
    }

    /// <summary>The settings file: <c>$XDG_CONFIG_HOME/tarmac/settings.json</c>.</summary>
    public static string SettingsFile => Path.Combine(ConfigHome, AppFolder, "settings.json");

    /// <summary>The log folder: <c>$XDG_STATE_HOME/tarmac/</c>.</summary>
    public static string LogFolder => Path.Combine(StateHome, AppFolder);

    /// <summary>True for a name of lower-case letters, digits and dashes (safe as one path segment).</summary>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 64 && name.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-');

    private static string Base(string variable, params string[] fallback)
    {
        string? v = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v))
        {
            return v;
        }

        string home = Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } h && Path.IsPathRooted(h)
            ? h
            : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
        {
            // No home at all (a bare service account): keep files next to the temp folder rather than the working directory.
            home = Path.Combine(Path.GetTempPath(), "tarmac-home");
        }

        return Path.Combine([home, .. fallback]);
    }
}
