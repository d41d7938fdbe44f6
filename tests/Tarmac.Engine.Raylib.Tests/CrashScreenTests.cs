using System.Globalization;
using System.Numerics;
using Tarmac.Engine.Hosting;
using RL = Raylib_cs.Raylib;

namespace Tarmac.Engine.Raylib.Tests;

/// <summary>
/// A component fails fatally in a window: the host hands the failure to the crash report, then shows the
/// crash notice (here saved as the run's screenshot) before the window closes, and ends with a failure.
/// </summary>
public class CrashScreenTests
{
    public const int W = 1280, H = 720;

    private sealed class Failing : Behaviour
    {
        protected override void OnFrame()
        {
            if (Time.FrameCount == 10)
            {
                throw new InsufficientExecutionStackException("no room left on the stack");
            }
        }
    }

    /// <summary>In the child: crashes a window run and writes what it saw. The home folder is a temporary one, so the notice shows "~/…".</summary>
    public static int RunHere(string file)
    {
        string home = Path.Combine(Path.GetTempPath(), $"tarmac-crash-home-{Environment.ProcessId}");
        Environment.SetEnvironmentVariable("HOME", home);
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", null);
        string shot = Environment.GetEnvironmentVariable("TARMAC_CRASH_SHOT") is { Length: > 0 } keep ? keep : Path.Combine(home, "shot.png");
        string? reported = null;
        string report = Path.Combine(UserFolders.LogFolder, $"crash-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}.txt");
        CrashScreen.Report = ex =>
        {
            reported = ex.GetType().Name;
            Directory.CreateDirectory(UserFolders.LogFolder);
            File.WriteAllText(report, ex.ToString());
            return report;
        };
        var list = new SceneList("crash-test", new SceneEntry("Failing", s => s.Create("f").AddComponent<Failing>()));
        int code = WindowHost.Run(
            new HostOptions { Flow = "crash-test", Size = (W, H), Fullscreen = false, ScreenshotFile = shot, ScreenshotAt = 5 },
            _ =>
            {
                var rt = new Runtime(list);
                rt.Boot(0);
                return rt;
            });
        CrashScreen.Report = null;

        // What the notice looks like: the backdrop in a corner, the card in the middle, the report's path in the primary colour.
        var found = new Dictionary<string, object?> { ["ExitCode"] = code, ["Reported"] = reported, ["Renderer"] = CrashScreen.Renderer, ["Shot"] = File.Exists(shot) };
        if (File.Exists(shot))
        {
            Raylib_cs.Image img = RL.LoadImage(shot);
            Vector3 Px(int x, int y)
            {
                Raylib_cs.Color c = RL.GetImageColor(img, x, y);
                return new Vector3(c.R, c.G, c.B);
            }

            int orange = 0;
            for (int y = 0; y < img.Height; y += 2)
            {
                for (int x = 0; x < img.Width; x += 2)
                {
                    Vector3 p = Px(x, y);
                    orange += p.X > 200 && p.Y is > 110 and < 190 && p.Z < 80 ? 1 : 0;
                }
            }

            found["Corner"] = new[] { Px(10, 10).X, Px(10, 10).Y, Px(10, 10).Z };
            found["Card"] = new[] { Px(W / 2, (H / 2) + 20).X, Px(W / 2, (H / 2) + 20).Y, Px(W / 2, (H / 2) + 20).Z };
            found["Orange"] = orange;
            RL.UnloadImage(img);
        }

        WindowChild.Write(file, found);
        return 0;
    }

    [DisplayFact]
    public void AFatalFailureInAWindowIsReportedAndItsNoticeShownBeforeTheWindowCloses()
    {
        var found = WindowChild.Run("crash");
        Assert.Equal(ExitCodes.Failure, found.GetProperty("ExitCode").GetInt32());
        Assert.Equal(nameof(InsufficientExecutionStackException), found.GetProperty("Reported").GetString());
        Assert.Contains("OpenGL", found.GetProperty("Renderer").GetString(), StringComparison.Ordinal);
        Assert.True(found.GetProperty("Shot").GetBoolean(), "the notice was not saved as the run's screenshot");
        float[] corner = found.GetProperty("Corner").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        float[] card = found.GetProperty("Card").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        Assert.True(corner.All(c => c < 40), $"the backdrop is ({string.Join(",", corner)})");
        Assert.True(card.Sum() > corner.Sum() + 40, $"no card in the middle: ({string.Join(",", card)}) over ({string.Join(",", corner)})");
        Assert.True(found.GetProperty("Orange").GetInt32() > 80, $"the report's path is not shown ({found.GetProperty("Orange").GetInt32()} pixels)");
    }
}
