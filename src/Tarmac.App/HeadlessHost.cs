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

        rt.InputSource = new PointerScript(options, () => rt.ScreenSize);
        for (long i = 0; i < frames && !Application.QuitRequested; i++)
        {
            rt.Tick(FrameSeconds);
        }

        return 0;
    }
}
