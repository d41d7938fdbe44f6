using Tarmac.Engine;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.Services;

namespace Tarmac.App;

/// <summary>The frame loop without a window: a fixed 1/60 s of real time per frame, as fast as the machine allows.</summary>
public static class HeadlessHost
{
    /// <summary>Real seconds per headless frame.</summary>
    public const float FrameSeconds = 1f / 60f;

    /// <summary>Runs <paramref name="options"/>' flow until --seconds have passed or the game quits. Returns the exit code.</summary>
    public static int Run(HostOptions options, Session session)
    {
        Runtime? rt = session.Start(options.Flow!);
        if (rt == null)
        {
            return session.ExitCode;
        }

        long frames = options.Seconds is double s ? (long)Math.Ceiling((s / FrameSeconds) - 1e-6) : long.MaxValue;
        if (options.Replay is InputRecording rec)
        {
            // The recorded frames, each of its recorded length: the run as it was.
            var replay = new ReplayInput(rec, rt);
            rt.InputSource = replay;
            for (long i = 0; i < frames && !replay.Finished && !Application.QuitRequested; i++)
            {
                rt.Tick(replay.NextFrameSeconds);
            }

            return 0;
        }

        if (options.MonkeyEvents > 0)
        {
            return RunMonkey(options, session, rt, frames);
        }

        rt.InputSource = new PointerScript(options, () => rt.ScreenSize);
        for (long i = 0; i < frames && !Application.QuitRequested; i++)
        {
            rt.Tick(FrameSeconds);
        }

        return 0;
    }

    // The monkey plays until its events are sent. When it makes the game quit, the flow starts again from
    // its first scene with the progress saved so far (not when recording: a recording is one run).
    private static int RunMonkey(HostOptions options, Session session, Runtime rt, long frames)
    {
        PointerScript? script = options.HasScript ? new PointerScript(options, () => rt.ScreenSize) : null;
        var monkey = new Monkey(options.MonkeyEvents, options.Seed ?? 1, () => rt.ScreenSize, Monkey.BalanceKeys, script);
        rt.InputSource = monkey;
        for (long i = 0; i < frames && !monkey.Done; i++)
        {
            if (Application.QuitRequested)
            {
                if (Program.Signalled || options.RecordFile != null)
                {
                    break;
                }

                Log.Info($"monkey: the game quit in scene '{SceneManager.ActiveScene.Name}'; starting the {options.Flow} flow again");
                Application.ResetQuit();
                Runtime? again = session.Start(options.Flow!);
                if (again == null)
                {
                    break;
                }

                rt = again;
                rt.InputSource = monkey;
            }

            rt.Tick(FrameSeconds);
        }

        monkey.Finish();
        return session.ExitCode;
    }
}
