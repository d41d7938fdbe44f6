using System.Runtime.InteropServices;
using Tarmac.Engine;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.Raylib;
using Tarmac.Engine.Services;

namespace Tarmac.App;

/// <summary>The executable: reads the command line and runs the game in a window or headless.</summary>
public static class Program
{
    private static volatile bool _signalled;

    private static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>True once SIGINT or SIGTERM has asked the run to end.</summary>
    internal static bool Signalled => _signalled;

    /// <summary>Runs the game with <paramref name="args"/>; returns one of <see cref="ExitCodes"/>.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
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
            if (RequestedReport(args) is string report)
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

        try
        {
            return RunSession(options, stderr);
        }
        finally
        {
            Application.Launcher = launcher;
        }
    }

    private static int RunSession(HostOptions options, TextWriter stderr)
    {
        using var session = new Session(options, stderr);

        // SIGINT and SIGTERM end the run like the quit button: the store and the report are written.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        int code;
        try
        {
            code = options.Headless ? HeadlessHost.Run(options, session) : WindowHost.Run(options, session.Start);
        }
        catch (Exception ex)
        {
            Log.Error($"the game stopped on an unexpected failure: {ex}");
            code = ExitCodes.Failure;
        }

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
