/*
 * Checks what is left behind when the game fails: a crash report in the state folder, a pointer to
 * it on standard error, and the values saved before the failure. A failure on the main thread runs
 * in-process, with a component added to the real parking level. One on the scene loader thread
 * ends the process, so it runs in a child started through CrashChild, and the test reads the
 * child's files afterwards. The last test feeds RecentLines directly to pin down how much log it
 * keeps.
 */
using System.Diagnostics;
using System.Text.Json;
using Tarmac.Engine;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.Storage;
using Tarmac.Game.Scenes;

namespace Tarmac.App.Tests;

public class CrashReportTests
{
    /// <summary>Saves a value a second into the level, then fails as a runaway recursion would.</summary>
    private sealed class Bomb : Behaviour
    {
        /// <summary>
        /// Puts the save and the failure in different frames.
        /// </summary>
        private bool _saved;

        protected override void OnFrame()
        {
            if (Time.Now < 1f)
            {
                return;
            }

            if (!_saved)
            {
                SaveStore.Current.SetInt("bombSaved", 1);
                _saved = true;
                // Leaves the frame with the value saved; the failure comes on the next call, so
                // the test can expect bombSaved to be in the store.
                return;
            }

            // Calls itself for n = 3, 2, 1 and throws at 0, which puts several Deeper frames above
            // OnFrame in the stack trace the test searches.
            Deeper(3);
        }

        private static void Deeper(int n)
        {
            if (n == 0)
            {
                // Thrown by hand because a real stack overflow ends a .NET process at once and
                // could not be examined in-process.
                throw new InsufficientExecutionStackException("no room left on the stack");
            }

            Deeper(n - 1);
        }
    }

    // The real parking flow, with a bomb in its level scene.
    private static SceneList ParkingWithABomb()
    {
        SceneList real = Flows.Get("parking")!;
        // Only the entry named GamePlay is wrapped. Its own builder runs first, so the bomb joins
        // a complete level, and the order of entries stays as it was.
        SceneEntry[] entries = real.Entries.Select(e => e.Name != "GamePlay" ? e : new SceneEntry(e.Name, s =>
        {
            e.Build(s);
            s.Create("Bomb").AddComponent<Bomb>();
        })).ToArray();
        // The launch index must be carried over by hand, as the new list is built from the flow
        // name and entries alone.
        return new SceneList(real.Flow, entries) { LaunchIndex = real.LaunchIndex };
    }

    [Fact]
    public void AFailingComponentInARealLevelWritesACrashReportSaysWhereAndLosesNothingSaved()
    {
        using var app = new AppFixture();
        string? home = Environment.GetEnvironmentVariable("HOME");
        // HOME belongs to the whole process, so the old value is kept for the finally block. With
        // the fixture's root as home, root/data/parking/progress.db should appear in the report as
        // ~/data/parking/progress.db.
        Environment.SetEnvironmentVariable("HOME", app.Root);
        try
        {
            // Must follow the fixture's construction, which installs a resolver of its own.
            Session.ResolveFlow = name => name == "parking" ? ParkingWithABomb() : Flows.Get(name);
            string data = Path.Combine(app.Root, "data");
            // Level 2 and the 321 coins are known values to look for later, in the log and the
            // store; 20 seconds leave ample time for the bomb, which waits for second 1.
            var (code, stdout, stderr) = app.Run("--flow", "parking", "--headless", "--level", "2", "--seconds", "20", "--data-dir", data, "--store", "TotalCoin=321");

            Assert.Equal((ExitCodes.Failure, ""), (code, stdout));
            string line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("crash report", StringComparison.Ordinal));
            string folder = Path.Combine(app.Root, "xdg_state_home", "tarmac");
            string file = Assert.Single(Directory.GetFiles(folder, "crash-*.txt"));
            Assert.Contains($"'{file}'", line, StringComparison.Ordinal);
            Assert.DoesNotContain(stderr.Split('\n'), l => l.Contains("   at ", StringComparison.Ordinal)); // the stack is in the file, not on the console

            string report = File.ReadAllText(file);
            // The header facts must stand in the first eight lines. Only the title's place is
            // fixed; the others may come in any order.
            string[] head = report.Split('\n')[..8];
            Assert.Equal("Tarmac crash report", head[0]);
            Assert.Contains($"version: {GameVersion.Current}", head);
            // "platform: " is 10 characters, so the length test asks for at least 11 characters of
            // actual description.
            Assert.Contains(head, l => l.StartsWith("platform: ", StringComparison.Ordinal) && l.Length > 20);
            Assert.Contains("renderer: no window", head);
            Assert.Contains("thread: main thread", head);
            Assert.Contains("flow: parking", head);
            Assert.Contains(head, l => l.StartsWith("scene: GamePlay (index ", StringComparison.Ordinal));
            Assert.Contains("System.InsufficientExecutionStackException: no room left on the stack", report, StringComparison.Ordinal);
            Assert.Contains("Bomb.Deeper", report, StringComparison.Ordinal);
            Assert.Contains("Bomb.OnFrame", report, StringComparison.Ordinal);
            Assert.Contains("\"ShadowQuality\"", report, StringComparison.Ordinal); // the settings
            Assert.Contains("starting in level 2", report, StringComparison.Ordinal); // the log
            Assert.Contains("'~/data/parking/progress.db'", report, StringComparison.Ordinal);
            Assert.DoesNotContain(app.Root, report, StringComparison.Ordinal); // no personal paths

            // The store is opened afresh from disk after the run has returned, and closed again
            // before the next launches.
            using (SqliteProgressStore store = SqliteProgressStore.Open(Path.Combine(data, "parking")))
            {
                Assert.Equal((1, 321), (store.GetInt("bombSaved"), store.GetInt("TotalCoin")));
            }

            // The next launch points at the report once.
            Session.ResolveFlow = name => name == "sample" ? AppFixture.FixtureFlow() : Flows.Get(name);
            // Searches the "log" array of a run's JSON report for the notice naming this crash
            // file.
            static bool Mentions(JsonElement r, string file) => r.GetProperty("log").EnumerateArray().Any(l => l.GetProperty("text").GetString()!.Contains($"crash report is '{file}'", StringComparison.Ordinal));
            // These two launches share the fixture's state folder with the crashed run; the first
            // must mention the report and the second must not.
            var (_, next, _) = app.RunWithReport("--flow", "sample", "--headless", "--seconds", "0.1");
            Assert.True(Mentions(next, file));
            var (_, after, _) = app.RunWithReport("--flow", "sample", "--headless", "--seconds", "0.1");
            Assert.False(Mentions(after, file));
        }
        finally
        {
            // Runs even when an assertion fails; a null value removes the variable again.
            Environment.SetEnvironmentVariable("HOME", home);
        }
    }

    [Fact]
    public async Task AFatalFailureOnTheSceneLoaderThreadWritesItsReportBeforeTheProcessEnds()
    {
        using var app = new AppFixture();
        string data = Path.Combine(app.Root, "data");
        // Prefers the host named by DOTNET_HOST_PATH if that file exists, else relies on "dotnet"
        // being found on the search path.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // The host starts this test assembly, whose Main picks the job from "child loader-crash"
        // and hands the remaining arguments to the app.
        foreach (string a in new[] { typeof(CrashChild).Assembly.Location, "child", "loader-crash", "--data-dir", data })
        {
            psi.ArgumentList.Add(a);
        }

        foreach (string v in new[] { "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_STATE_HOME" })
        {
            // XDG_STATE_HOME becomes root/xdg_state_home, the folder names the fixture uses, so
            // the child's report lands where the test looks.
            psi.Environment[v] = Path.Combine(app.Root, v.ToLowerInvariant());
        }

        using Process p = Process.Start(psi)!;
        // Reading starts before the wait, so a full error pipe cannot hold up the child.
        Task<string> err = p.StandardError.ReadToEndAsync();
        // The child asks for 600 seconds of play but fails soon after half a second, so the wait
        // is only a guard against a hang.
        Assert.True(p.WaitForExit(60_000), "the child did not end");
        string stderr = await err;

        Assert.NotEqual(0, p.ExitCode); // the process ends on the failure, as it would without a report
        string file = Assert.Single(Directory.GetFiles(Path.Combine(app.Root, "xdg_state_home", "tarmac"), "crash-*.txt"));
        Assert.Single(stderr.Split('\n'), l => l.Contains($"the crash report is in '{file}'", StringComparison.Ordinal));
        string report = File.ReadAllText(file);
        Assert.Contains("thread: scene loader", report, StringComparison.Ordinal);
        // The scene is still Start, because the builder of Broken threw before that scene could
        // take over.
        Assert.Contains("scene: Start (index 0)", report, StringComparison.Ordinal);
        Assert.Contains("no room left on the loader's stack", report, StringComparison.Ordinal);
        using SqliteProgressStore store = SqliteProgressStore.Open(Path.Combine(data, "sample"));
        // The child saved 7 just before asking for the broken scene, so the value has to survive
        // the abrupt end.
        Assert.Equal(7, store.GetInt("beforeCrash"));
    }

    [Fact]
    public void TheReportKeepsTheLastTwoHundredLogLinesOldestFirst()
    {
        var recent = new RecentLines();
        // 450 lines are more than twice what is kept, so the oldest have to be dropped many times
        // over.
        for (int i = 0; i < 450; i++)
        {
            recent.Write(new LogLine(LogLevel.Info, $"line {i}", i));
        }

        IReadOnlyList<LogLine> kept = recent.Lines();
        Assert.Equal(200, kept.Count);
        Assert.Equal(("line 250", "line 449"), (kept[0].Text, kept[^1].Text));
    }
}
