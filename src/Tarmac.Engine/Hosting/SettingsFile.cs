using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Tarmac.Engine.Services;

namespace Tarmac.Engine.Hosting;

/// <summary>How loading the settings file went.</summary>
public enum SettingsLoadResult
{
    /// <summary>No file yet: defaults.</summary>
    Missing,

    /// <summary>Read as it stands.</summary>
    Loaded,

    /// <summary>Read, but some values were invalid or unknown and got defaults; the original was copied aside.</summary>
    Repaired,

    /// <summary>Not a settings file (bad JSON): moved aside, defaults in use.</summary>
    Damaged,

    /// <summary>Could not be read (permissions, I/O): defaults in use, and the file is left alone and never overwritten this run.</summary>
    Unreadable,
}

/// <summary>
/// Loads and saves <see cref="GameSettings"/> as JSON. Loading never throws: a file that is not JSON is
/// moved aside (".damaged-" and a time stamp) and defaults are used; a value of the wrong kind or out of
/// range gets its default, with a warning naming it, and the original file is copied aside
/// (".invalid-" and a time stamp) before anything is written over it. Unknown entries are dropped with a warning.
/// </summary>
public static class SettingsFile
{
    [ProcessWide("serializer options, fixed at start-up and frozen by their first use")]
    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 16,
    };

    /// <summary>Largest settings file read, in bytes; anything bigger is not ours.</summary>
    public const int MaxFileBytes = 256 * 1024;

    /// <summary>The file <see cref="GameSettings.Current"/> came from (set by <see cref="LoadCurrent"/>), or null.</summary>
    public static string? CurrentPath => EngineContext.Current.Settings.Path;

    /// <summary>
    /// Loads <paramref name="path"/> into <see cref="GameSettings.Current"/> and remembers it for
    /// <see cref="SaveCurrent"/>. A missing file is created with the defaults so that it can be found and edited.
    /// </summary>
    public static SettingsLoadResult LoadCurrent(string path)
    {
        GameSettings.Current = Load(path, out SettingsLoadResult result);
        foreach (string clash in Tarmac.Engine.Input.InputBindings.ClashesIn(GameSettings.Current.Controls))
        {
            Log.Warning($"settings: two actions share one key ({clash}); pressing it does both. Change one in the settings screen's Controls page");
        }

        SettingsState s = EngineContext.Current.Settings;
        s.Path = path;
        s.CanSave = result != SettingsLoadResult.Unreadable;
        if (result is SettingsLoadResult.Missing or SettingsLoadResult.Damaged or SettingsLoadResult.Repaired)
        {
            SaveCurrent();
        }

        return result;
    }

    /// <summary>Saves <see cref="GameSettings.Current"/> to the file it came from; does nothing when none was loaded or the file could not be read (it is never written over then).</summary>
    public static bool SaveCurrent()
    {
        SettingsState s = EngineContext.Current.Settings;
        return s.Path != null && s.CanSave && Save(s.Current, s.Path);
    }

    /// <summary>Reads the settings at <paramref name="path"/>; <paramref name="result"/> says how it went.</summary>
    public static GameSettings Load(string path, out SettingsLoadResult result)
    {
        var settings = new GameSettings();
        FileKind kind = GameFiles.Kind(path);
        if (kind == FileKind.Missing && !GameFiles.IsLink(path))
        {
            result = SettingsLoadResult.Missing;
            return settings;
        }

        if (kind != FileKind.Regular)
        {
            // A folder, a device, a pipe or a dangling link: never read (it could hang or never end) nor written over.
            Log.Warning($"settings: '{path}' is not an ordinary file; using defaults and leaving it alone");
            result = SettingsLoadResult.Unreadable;
            return settings;
        }

        long length = new FileInfo(path).Length;
        if (length > MaxFileBytes)
        {
            return Damaged(path, $"it is {length} bytes, far too big for a settings file", out result);
        }

        byte[]? bytes = GameFiles.ReadAllBytes(path, MaxFileBytes, out string? why);
        if (bytes == null)
        {
            Log.Warning($"settings: '{path}' {why}; using defaults and leaving the file alone");
            result = SettingsLoadResult.Unreadable;
            return settings;
        }

        // Bytes that are not UTF-8 read as U+FFFD; the value holding them gets its default (see Apply).
        string text = System.Text.Encoding.UTF8.GetString(bytes);

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, ReadOptions);
        }
        catch (JsonException ex)
        {
            return Damaged(path, $"it is not valid JSON ({ex.Message})", out result);
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return Damaged(path, "it does not hold a JSON object", out result);
            }

            var problems = new List<string>();
            Apply(settings, doc.RootElement, string.Empty, problems);
            Validate(settings, problems);
            if (problems.Count == 0)
            {
                result = SettingsLoadResult.Loaded;
                return settings;
            }

            string aside = AsideName(path, "invalid");
            try
            {
                File.Copy(path, aside, overwrite: false);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                aside = "(could not copy it aside: " + ex.Message + ")";
            }

            foreach (string p in problems)
            {
                Log.Warning($"settings: {p}");
            }

            Log.Warning($"settings: '{path}' had {problems.Count} invalid entries, now defaults; the original is kept as '{aside}'");
            result = SettingsLoadResult.Repaired;
            return settings;
        }
    }

    /// <summary>Writes <paramref name="settings"/> to <paramref name="path"/> atomically (a temporary file renamed over it). False, with a warning, on failure.</summary>
    public static bool Save(GameSettings settings, string path)
    {
        string tmp = $"{path}.tmp-{Environment.ProcessId}";
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            File.WriteAllText(tmp, JsonSerializer.Serialize(settings, WriteOptions) + "\n");
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"settings: cannot save '{path}' ({ex.Message})");
            try
            {
                File.Delete(tmp);
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do.
            }

            return false;
        }
    }

    private static GameSettings Damaged(string path, string why, out SettingsLoadResult result)
    {
        string aside = AsideName(path, "damaged");
        try
        {
            File.Move(path, aside, overwrite: false);
            Log.Warning($"settings: '{path}' is damaged: {why}; moved it to '{aside}' and using defaults");
            result = SettingsLoadResult.Damaged;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"settings: '{path}' is damaged: {why}; it cannot be moved aside ({ex.Message}), so it is left alone; using defaults");
            result = SettingsLoadResult.Unreadable;
        }

        return new GameSettings();
    }

    /// <summary>A name for a kept copy that no earlier copy has: the time to the second, then a counter.</summary>
    private static string AsideName(string path, string what)
    {
        string stamp = $"{path}.{what}-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        for (int n = 1; ; n++)
        {
            string name = n == 1 ? stamp : string.Create(CultureInfo.InvariantCulture, $"{stamp}-{n}");
            if (!File.Exists(name))
            {
                return name;
            }
        }
    }

    /// <summary>Copies the JSON object's entries onto the matching properties (names case-insensitive), leaving defaults where a value does not fit.</summary>
    private static void Apply(object target, JsonElement obj, string prefix, List<string> problems)
    {
        PropertyInfo[] props = target.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance);
        foreach (JsonProperty jp in obj.EnumerateObject())
        {
            PropertyInfo? p = Array.Find(props, x => string.Equals(x.Name, jp.Name, StringComparison.OrdinalIgnoreCase));
            string name = prefix + (p?.Name ?? jp.Name);
            if (p == null || !p.CanWrite)
            {
                problems.Add($"unknown setting '{name}' ignored");
                continue;
            }

            JsonElement v = jp.Value;
            Type t = p.PropertyType;
            if (t == typeof(int))
            {
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i))
                {
                    p.SetValue(target, i);
                }
                else
                {
                    problems.Add($"'{name}' must be a whole number; using {p.GetValue(target)}");
                }
            }
            else if (t == typeof(bool))
            {
                if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    p.SetValue(target, v.GetBoolean());
                }
                else
                {
                    problems.Add($"'{name}' must be true or false; using {p.GetValue(target)}");
                }
            }
            else if (t == typeof(string))
            {
                if (v.ValueKind == JsonValueKind.String && v.GetString() is string str && str.Contains('\uFFFD', StringComparison.Ordinal))
                {
                    problems.Add($"'{name}' holds bytes that are not UTF-8 text; using \"{p.GetValue(target)}\"");
                }
                else if (v.ValueKind == JsonValueKind.String)
                {
                    p.SetValue(target, v.GetString() ?? string.Empty);
                }
                else
                {
                    problems.Add($"'{name}' must be text; using \"{p.GetValue(target)}\"");
                }
            }
            else if (t.IsClass && p.GetValue(target) is { } child)
            {
                if (v.ValueKind == JsonValueKind.Object)
                {
                    Apply(child, v, name + ".", problems);
                }
                else
                {
                    problems.Add($"'{name}' must be an object; using defaults");
                }
            }
        }
    }

    private static void Validate(GameSettings s, List<string> problems)
    {
        var defaults = new GameSettings();
        if (s.Window.Width is < 320 or > 16384)
        {
            problems.Add($"'Window.Width' {s.Window.Width} is out of range 320 … 16384; using {defaults.Window.Width}");
            s.Window.Width = defaults.Window.Width;
        }

        if (s.Window.Height is < 240 or > 16384)
        {
            problems.Add($"'Window.Height' {s.Window.Height} is out of range 240 … 16384; using {defaults.Window.Height}");
            s.Window.Height = defaults.Window.Height;
        }

        s.Audio.MusicVolume = Range(s.Audio.MusicVolume, 0, 100, "Audio.MusicVolume", defaults.Audio.MusicVolume, problems);
        s.Audio.EffectsVolume = Range(s.Audio.EffectsVolume, 0, 100, "Audio.EffectsVolume", defaults.Audio.EffectsVolume, problems);
        s.Display.ShadowQuality = s.Display.ShadowQuality.ToLowerInvariant();
        if (Array.IndexOf(ShadowQualities, s.Display.ShadowQuality) < 0)
        {
            problems.Add($"'Display.ShadowQuality' \"{s.Display.ShadowQuality}\" is not one of off, low, high; using {defaults.Display.ShadowQuality}");
            s.Display.ShadowQuality = defaults.Display.ShadowQuality;
        }

        s.Display.RenderScale = (s.Display.RenderScale ?? string.Empty).Trim().ToLowerInvariant().TrimEnd('%');
        if (Array.IndexOf(RenderScales, s.Display.RenderScale) < 0)
        {
            problems.Add($"'Display.RenderScale' \"{s.Display.RenderScale}\" is not one of auto, 100, 75, 50; using {defaults.Display.RenderScale}");
            s.Display.RenderScale = defaults.Display.RenderScale;
        }

        if (s.Display.FrameRateCap != 0)
        {
            s.Display.FrameRateCap = Range(s.Display.FrameRateCap, 30, 360, "Display.FrameRateCap", defaults.Display.FrameRateCap, problems);
        }

        s.Controls.Side = s.Controls.Side.ToLowerInvariant();
        if (Array.IndexOf(ControlSettings.Sides, s.Controls.Side) < 0)
        {
            problems.Add($"'Controls.Side' \"{s.Controls.Side}\" is not one of ask, left, right; using {defaults.Controls.Side}");
            s.Controls.Side = defaults.Controls.Side;
        }

        s.Controls.SteeringSensitivity = Range(s.Controls.SteeringSensitivity, 25, 200, "Controls.SteeringSensitivity", defaults.Controls.SteeringSensitivity, problems);
        s.Controls.Deadzone = Range(s.Controls.Deadzone, 0, 50, "Controls.Deadzone", defaults.Controls.Deadzone, problems);
        s.Controls.ResponseCurve = Range(s.Controls.ResponseCurve, 100, 300, "Controls.ResponseCurve", defaults.Controls.ResponseCurve, problems);
        Tarmac.Engine.Input.InputBindings.Validate(s.Controls, problems);
        s.Camera.Distance = Range(s.Camera.Distance, 60, 160, "Camera.Distance", defaults.Camera.Distance, problems);

        s.Pages.StorePage = Page(s.Pages.StorePage, "Pages.StorePage", problems);
        s.Pages.PrivacyPage = Page(s.Pages.PrivacyPage, "Pages.PrivacyPage", problems);
        s.Pages.DeveloperPage = Page(s.Pages.DeveloperPage, "Pages.DeveloperPage", problems);

        foreach (PropertyInfo p in typeof(AdSettings).GetProperties())
        {
            string v = (string)p.GetValue(s.Ads)!;
            if (v.Length > 256 || v.Any(char.IsControl))
            {
                problems.Add($"'Ads.{p.Name}' is not an identifier; using the default");
                p.SetValue(s.Ads, p.GetValue(defaults.Ads));
            }
        }

        if (s.LastFlow.Length > 0 && !UserFolders.IsPlainName(s.LastFlow))
        {
            problems.Add($"'LastFlow' \"{s.LastFlow}\" is not a flow name; using none");
            s.LastFlow = string.Empty;
        }
    }

    /// <summary>The shadow qualities the settings know, lowest first.</summary>
    public static readonly string[] ShadowQualities = { "off", "low", "high" };

    /// <summary>The render scales the settings know: automatic, then per cent from the largest.</summary>
    public static readonly string[] RenderScales = { "auto", "100", "75", "50" };

    private static int Range(int value, int lo, int hi, string name, int fallback, List<string> problems)
    {
        if (value >= lo && value <= hi)
        {
            return value;
        }

        problems.Add($"'{name}' {value} is out of range {lo} … {hi}; using {fallback}");
        return fallback;
    }

    private static string Page(string address, string name, List<string> problems)
    {
        if (address.Length == 0 || Application.WebAddressProblem(address) is not string problem)
        {
            return address;
        }

        problems.Add($"'{name}' {problem}; using none");
        return string.Empty;
    }
}
