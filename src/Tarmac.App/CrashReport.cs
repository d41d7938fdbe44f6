using System.Globalization;
using System.Text;
using System.Text.Json;
using Tarmac.Engine;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.Raylib;

namespace Tarmac.App;

/// <summary>
/// Crash reports. A failure nothing else handles (on the main thread, the scene loader, the store's writer
/// or the log's writer) flushes the saved progress, then writes a text file into the state folder
/// (<c>$XDG_STATE_HOME/tarmac/</c>): version, platform, OpenGL renderer, settings, the last
/// <see cref="RecentLines.Capacity"/> log lines, the failure with its stack, and the scene. The home folder
/// is written "~" throughout, so a report names no user. One line says where the file is, and the next
/// launch offers it once (<see cref="TakePending"/>).
/// </summary>
public static class CrashReport
{
    /// <summary>Name of the file in the state folder that holds the path of a report not yet offered.</summary>
    public const string PendingName = "crash-pending";

    [ProcessWide("serialiser options, set up once and only read")]
    private static readonly JsonSerializerOptions SettingsJson = new() { WriteIndented = true };

    /// <summary>The folder reports go to: the state folder, where the log is.</summary>
    public static string Folder => UserFolders.LogFolder;

    /// <summary>
    /// Writes the report of <paramref name="failure"/>, which stopped the game on <paramref name="thread"/>;
    /// flushes <paramref name="session"/>'s saved progress first and logs the one line saying where the report
    /// is (also straight to <paramref name="stderr"/> when the log cannot get it out). Returns the report's
    /// path, or null when no file could be written. Never throws.
    /// </summary>
    public static string? Write(Exception failure, string thread, Session? session, TextWriter stderr)
    {
        session?.FlushProgress();
        string? path = null;
        try
        {
            string text = Compose(failure, thread, session);
            path = Save(text);
        }
        catch (Exception ex)
        {
            stderr.WriteLine($"tarmac: the crash report could not be written ({ex.GetType().Name}: {ex.Message})");
        }

        string line = path != null
            ? $"the game stopped on an unexpected failure ({failure.GetType().Name}); the crash report is in '{path}'"
            : $"the game stopped on an unexpected failure: {failure.GetType().Name}: {failure.Message}";
        Log.Error(line);
        if (session?.FlushLog() != true)
        {
            stderr.WriteLine($"tarmac: {line}");
        }

        return path;
    }

    /// <summary>The report a crashed run left and no launch has offered yet, or null; offered once, so this clears it.</summary>
    public static string? TakePending()
    {
        string marker = Path.Combine(Folder, PendingName);
        try
        {
            if (!File.Exists(marker))
            {
                return null;
            }

            string report = File.ReadAllText(marker).Trim();
            File.Delete(marker);
            return File.Exists(report) ? report : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The text of a report.</summary>
    internal static string Compose(Exception failure, string thread, Session? session)
    {
        var sb = new StringBuilder(16 * 1024);
        var c = CultureInfo.InvariantCulture;
        sb.AppendLine("Tarmac crash report");
        sb.AppendLine(c, $"version: {GameVersion.Current}");
        sb.AppendLine(c, $"time: {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC");
        sb.AppendLine(c, $"platform: {GameVersion.Platform}");
        sb.AppendLine(c, $"renderer: {CrashScreen.Renderer}");
        sb.AppendLine(c, $"thread: {thread}");
        sb.AppendLine(c, $"flow: {session?.Flow ?? "none"}");
        sb.AppendLine(c, $"scene: {SceneLine()}");
        sb.AppendLine();
        sb.AppendLine("failure:");
        sb.AppendLine(failure.ToString());
        sb.AppendLine();
        sb.AppendLine("settings:");
        sb.AppendLine(SettingsText());
        sb.AppendLine();
        IReadOnlyList<LogLine> lines = session?.Recent.Lines() ?? Array.Empty<LogLine>();
        sb.AppendLine(c, $"last {lines.Count} log lines:");
        foreach (LogLine l in lines)
        {
            string level = l.Level switch { LogLevel.Error => "error", LogLevel.Warning => "warning", _ => "info" };
            sb.AppendLine(c, $"[{l.GameTime,8:0.000}] {level}: {l.Text}");
        }

        return WithoutHome(sb.ToString());
    }

    private static string SceneLine()
    {
        try
        {
            Scene s = SceneManager.ActiveScene;
            return string.Create(CultureInfo.InvariantCulture, $"{s.Name} (index {s.BuildIndex}), frame {Time.FrameCount}, game time {Time.Now:0.000} s, time scale {Time.Scale}");
        }
        catch (Exception ex) when (!Failures.IsFatal(ex))
        {
            return $"unknown ({ex.GetType().Name})";
        }
    }

    private static string SettingsText()
    {
        try
        {
            return JsonSerializer.Serialize(GameSettings.Current, SettingsJson);
        }
        catch (Exception ex) when (ex is NotSupportedException or InvalidOperationException)
        {
            return $"unreadable ({ex.Message})";
        }
    }

    /// <summary>Every mention of the user's home folder as "~".</summary>
    internal static string WithoutHome(string text)
    {
        string? home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        home = home.TrimEnd('/', '\\');
        return home.Length > 1 ? text.Replace(home, "~", StringComparison.Ordinal) : text;
    }

    // Into the state folder, else the temp folder; the marker names the report for the next launch.
    private static string Save(string text)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        foreach (string folder in new[] { Folder, Path.Combine(Path.GetTempPath(), UserFolders.AppFolder) })
        {
            try
            {
                Directory.CreateDirectory(folder);
                string path = Path.Combine(folder, $"crash-{stamp}.txt");
                for (int n = 2; File.Exists(path); n++)
                {
                    path = Path.Combine(folder, $"crash-{stamp}-{n}.txt");
                }

                File.WriteAllText(path, text);
                NotePending(path);
                return path;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The next folder.
            }
        }

        throw new IOException($"neither '{Folder}' nor the temp folder can be written");
    }

    private static void NotePending(string path)
    {
        try
        {
            File.WriteAllText(Path.Combine(Folder, PendingName), path + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The report stands; only the next launch's offer is lost.
        }
    }
}

/// <summary>The last <see cref="Capacity"/> log lines, for a crash report. Thread-safe.</summary>
public sealed class RecentLines : ILogSink
{
    /// <summary>Lines kept.</summary>
    public const int Capacity = 200;

    private readonly LogLine[] _ring = new LogLine[Capacity];
    private readonly object _gate = new();
    private long _count;

    public void Write(in LogLine line)
    {
        lock (_gate)
        {
            _ring[_count % Capacity] = line;
            _count++;
        }
    }

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines()
    {
        lock (_gate)
        {
            int n = (int)Math.Min(_count, Capacity);
            var list = new List<LogLine>(n);
            for (long i = _count - n; i < _count; i++)
            {
                list.Add(_ring[i % Capacity]);
            }

            return list;
        }
    }
}
