using System.Runtime.InteropServices;
using Tarmac.Engine;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.Raylib;
using Tarmac.Engine.Services;

namespace Tarmac.App;

/// <summary>The executable: reads the command line and runs the game in a window or headless.</summary>
public static class Program
{
    /// <summary>Exit code for a bad command line.</summary>
    public const int ExitUsage = 2;

    private static volatile bool _signalled;

    private static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>True once SIGINT or SIGTERM has asked the run to end.</summary>
    internal static bool Signalled => _signalled;

    /// <summary>
    /// Runs the game with <paramref name="args"/>. Exit codes: 0 done, 1 failure, 2 bad command line,
    /// 3 the saved progress folder cannot be written.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        ParseResult parsed = CommandLine.Parse(args);
        if (parsed.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (parsed.Options == null)
        {
            stderr.WriteLine($"tarmac: {parsed.Error}");
            stderr.WriteLine(CommandLine.Usage);
            return ExitUsage;
        }

        var options = parsed.Options;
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
                return ExitUsage;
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
            code = 1;
        }

        if (session.ExitCode != 0)
        {
            code = session.ExitCode;
        }

        if (options.RecordFile != null && session.Runtime != null && !session.SaveRecording(options.RecordFile, stderr) && code == 0)
        {
            code = 1;
        }

        if (options.ReportFile != null && session.Runtime != null && !RunReport.Write(options.ReportFile, session, stderr) && code == 0)
        {
            code = 1;
        }

        return code;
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
