namespace Tarmac.Engine.Hosting;

/// <summary>
/// Where the game keeps its files, following the XDG base directories: saved progress under
/// <c>$XDG_DATA_HOME/tarmac/&lt;flow&gt;/</c>, settings under <c>$XDG_CONFIG_HOME/tarmac/</c>, logs under
/// <c>$XDG_STATE_HOME/tarmac/</c>. An unset, empty or relative variable falls back to the usual folder
/// under the home directory (~/.local/share, ~/.config, ~/.local/state). Without a home folder (HOME unset
/// or naming none) the files go to a folder of the user's own under the temp folder, or nowhere (<see cref="HomeProblem"/>).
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

    /// <summary>
    /// Why no home folder is safe for the game's files (null when one is): HOME names no folder, and the
    /// per-user folder under the temp folder is a link or belongs to another account. Without a data folder
    /// given, the game then saves nothing and says so.
    /// </summary>
    public static string? HomeProblem => FindHome().Problem;

    private static string Base(string variable, params string[] fallback)
    {
        string? v = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v))
        {
            return v;
        }

        return Path.Combine([FindHome().Path, .. fallback]);
    }

    /// <summary>
    /// The home folder: HOME when it names a folder, else the account's own home, else a folder of this
    /// user's own under the temp folder ("tarmac-home-UID", mode 0700, refused when it is a link or another
    /// account's). A shared, guessable folder would let another local account plant or take the saves.
    /// </summary>
    private static (string Path, string? Problem) FindHome()
    {
        string? home = Environment.GetEnvironmentVariable("HOME");
        if (home is { Length: > 0 } && Path.IsPathRooted(home) && Directory.Exists(home))
        {
            return (home, null);
        }

        string profile = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (profile.Length > 0 && profile != home && Path.IsPathRooted(profile) && Directory.Exists(profile) && GameFiles.Owner(profile) is uint o && o == GameFiles.CurrentUser)
        {
            return (profile, null);
        }

        string own = Path.Combine(Path.GetTempPath(), $"tarmac-home-{GameFiles.CurrentUser?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? Environment.UserName}");
        return (own, OwnFolderProblem(own));
    }

    /// <summary>Makes <paramref name="folder"/> for this user alone (mode 0700); why it cannot be trusted, or null.</summary>
    private static string? OwnFolderProblem(string folder)
    {
        try
        {
            if (GameFiles.IsLink(folder))
            {
                return $"'{folder}' is a link, which another account could have planted";
            }

            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(folder);
                return null;
            }

            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            if (GameFiles.Owner(folder) is uint owner && GameFiles.CurrentUser is uint me && owner != me)
            {
                return $"'{folder}' belongs to another account";
            }

            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return $"'{folder}' cannot be made for this account alone ({e.Message})";
        }
    }
}
