using System.Runtime.InteropServices;
using Tarmac.Engine;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.Raylib;
using Tarmac.Engine.Services;

namespace Tarmac.App;

/// <summary>The executable: reads the command line and runs the game in a window or headless.</summary>
public static class Program
{
    [ProcessWide("the process has been sent SIGINT or SIGTERM")]
    private static volatile bool _signalled;

    private static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>True once SIGINT or SIGTERM has asked the run to end.</summary>
    internal static bool Signalled => _signalled;

    /// <summary>Runs the game with <paramref name="args"/>; returns one of <see cref="ExitCodes"/>.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Contains("--version"))
        {
            stdout.WriteLine($"tarmac {GameVersion.Current}");
            return ExitCodes.Done;
        }

        ParseResult parsed = CommandLine.Parse(args);
        if (parsed.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return ExitCodes.Done;
        }

        if (parsed.Options == null)
        {
            stderr.WriteLine($"tarmac: {parsed.Error}");
            stderr.WriteLine(CommandLine.Usage);
            if (RequestedReport(args) is string report && OverGameFile(new HostOptions { ReportFile = report }) == null)
            {
                RunReport.WriteRefused(report, ExitCodes.Usage, parsed.Error ?? "bad command line", stderr);
            }

            return ExitCodes.Usage;
        }

        var options = parsed.Options;
        if (OverGameFile(options) is string over)
        {
            // Never written over the saved progress, the settings or the log, whatever the path says.
            stderr.WriteLine($"tarmac: {over}");
            stderr.WriteLine(CommandLine.Usage);
            return ExitCodes.Usage;
        }

        if (options.ReplayFile != null)
        {
            // A recording that cannot be played exactly is refused with one line, before anything starts.
            InputRecording? rec = InputRecording.Load(options.ReplayFile, out string? why);
            if (rec != null && rec.Version != InputRecording.CurrentVersion)
            {
                why = $"the recording '{options.ReplayFile}' was made by version {rec.Version} of the game; this is version {InputRecording.CurrentVersion}";
                rec = null;
            }
            else if (rec != null && options.Flow != null && options.Flow != rec.Flow)
            {
                why = $"the recording '{options.ReplayFile}' is of the {rec.Flow} flow, not {options.Flow}";
                rec = null;
            }

            if (rec == null)
            {
                stderr.WriteLine($"tarmac: {why}");
                return ExitCodes.Usage;
            }

            options = options with { Replay = rec, Flow = rec.Flow, Seed = rec.Seed };
        }

        Monkey.ClearActive();
        _signalled = false;
        Func<System.Diagnostics.ProcessStartInfo, bool> launcher = Application.Launcher;
        if (options.MonkeyEvents > 0)
        {
            // Random presses reach the web-page buttons too: no browser opens for them.
            options = options with { Seed = options.Seed ?? 1 };
            Monkey.BalanceKeys = new[] { "TotalScore", "TotalCoin" };
            Application.Launcher = psi =>
            {
                Log.Info($"monkey: '{string.Join(' ', psi.ArgumentList)}' would open here");
                return true;
            };
        }

        string? scratch = null;
        if (options.Driven && options.DataDir == null && options.Replay == null)
        {
            // Random or scripted play never touches the player's own saves and settings: it works on a copy.
            scratch = ScratchCopy();
            options = options with { DataDir = Path.Combine(scratch, "data"), SettingsPath = Path.Combine(scratch, "settings.json") };
        }

        try
        {
            return RunSession(options, stderr, scratch);
        }
        finally
        {
            Application.Launcher = launcher;
            if (scratch != null)
            {
                try
                {
                    Directory.Delete(scratch, recursive: true);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    stderr.WriteLine($"tarmac: the scratch copy '{scratch}' could not be removed: {ex.Message}");
                }
            }
        }
    }

    private static int RunSession(HostOptions options, TextWriter stderr, string? scratch)
    {
        using var session = new Session(options, stderr);
        if (CrashReport.TakePending() is string lastCrash)
        {
            Log.Info($"the last run stopped on an unexpected failure; its crash report is '{lastCrash}'");
            CrashScreen.LastReport = options.Headless ? null : lastCrash;
        }

        CrashScreen.Report = failure => CrashReport.Write(failure, "main thread", session, stderr);
        if (scratch != null)
        {
            Log.Info($"a driven run (--monkey, scripted input or --autopilot) without --data-dir works on a scratch copy of the saved progress and settings in '{scratch}'; the player's own are not changed");
        }

        // SIGINT and SIGTERM end the run like the quit button: the store and the report are written.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        int code;
        WindowHost.DisplayLost = () =>
        {
            // Called from inside the window layer, which cannot go on: save, report, and end here.
            session.Finish();
            if (options.ReportFile != null)
            {
                RunReport.Write(options.ReportFile, session, ExitCodes.NoDisplay, stderr);
            }

            session.Dispose();
            Environment.Exit(ExitCodes.NoDisplay);
        };
        try
        {
            code = options.Headless ? HeadlessHost.Run(options, session) : WindowHost.Run(options, session.Start);
        }
        catch (Exception ex)
        {
            CrashReport.Write(ex, "main thread", session, stderr);
            code = ExitCodes.Failure;
        }
        finally
        {
            CrashScreen.Report = null;
            CrashScreen.LastReport = null;
        }

        WindowHost.DisplayLost = null;

        // Saving ends before anything is reported, so the report and the exit say what reached the disk.
        session.Finish();
        if (session.ExitCode != ExitCodes.Done)
        {
            code = session.ExitCode;
        }

        if (options.RecordFile != null && session.Runtime != null && !session.SaveRecording(options.RecordFile, stderr) && code == ExitCodes.Done)
        {
            code = ExitCodes.Failure;
        }

        // Every stop writes the report it was asked for, those before the flow started included.
        if (options.ReportFile != null && !RunReport.Write(options.ReportFile, session, code, stderr) && code == ExitCodes.Done)
        {
            code = ExitCodes.Failure;
        }

        return code;
    }

    /// <summary>
    /// A private folder holding a copy of the player's saved progress (every flow's store and ghosts, no
    /// lock files) and settings, for a driven run to change as it likes.
    /// </summary>
    private static string ScratchCopy()
    {
        string scratch = Path.Combine(Path.GetTempPath(), $"tarmac-scratch-{Environment.ProcessId}-{Guid.NewGuid():N}");
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(scratch);
        }
        else
        {
            Directory.CreateDirectory(scratch, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        string data = Path.Combine(UserFolders.DataHome, UserFolders.AppFolder);
        try
        {
            if (Directory.Exists(data))
            {
                foreach (string file in Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories))
                {
                    if (Path.GetFileName(file) == Tarmac.Engine.Storage.SqliteProgressStore.LockFileName || GameFiles.Kind(file) != FileKind.Regular)
                    {
                        continue;
                    }

                    string to = Path.Combine(scratch, "data", Path.GetRelativePath(data, file));
                    Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                    File.Copy(file, to);
                }
            }

            if (GameFiles.Kind(UserFolders.SettingsFile) == FileKind.Regular)
            {
                File.Copy(UserFolders.SettingsFile, Path.Combine(scratch, "settings.json"));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A partial copy only means the driven run starts with less; nothing of the player's is touched.
            Console.Error.WriteLine($"tarmac: the copy of the saved progress for this run is incomplete: {ex.Message}");
        }

        return scratch;
    }

    /// <summary>The error line when --record, --report or --screenshot names a file in the game's own folders, else null.</summary>
    private static string? OverGameFile(HostOptions options)
    {
        string data = options.DataDir != null ? Path.GetFullPath(options.DataDir) : Path.Combine(UserFolders.DataHome, UserFolders.AppFolder);
        string[] folders = [data, Path.GetDirectoryName(UserFolders.SettingsFile)!, UserFolders.LogFolder];
        foreach ((string option, string? file) in new[] { ("--record", options.RecordFile), ("--report", options.ReportFile), ("--screenshot", options.ScreenshotFile) })
        {
            if (file != null && Array.Find(folders, f => GameFiles.IsInside(file, f)) is string folder)
            {
                return $"{option}: '{file}' is inside the game's folder '{folder}'; choose a file elsewhere, so that nothing saved is written over";
            }
        }

        return null;
    }

    /// <summary>The --report file named on a command line that did not parse as a whole, or null.</summary>
    private static string? RequestedReport(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i].StartsWith("--report=", StringComparison.Ordinal) && args[i].Length > 9)
            {
                return args[i][9..];
            }

            if (args[i] == "--report" && i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                return args[i + 1];
            }
        }

        return null;
    }

    private static void OnSignal(PosixSignalContext context)
    {
        if (Application.QuitRequested)
        {
            return; // a second signal ends the process the ordinary way
        }

        context.Cancel = true;
        _signalled = true;
        Application.Quit();
    }
}
