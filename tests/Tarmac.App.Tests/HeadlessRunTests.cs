/*
 * Runs whole games without a window and checks the JSON report, the log, the store and the files
 * they leave behind. Most tests go through AppFixture, which runs the game with a command line and
 * returns the exit code, the report and the error output; timed presses given as Name@seconds
 * stand in for the player. Headless time advances in fixed steps of 1/60 second, so frame counts
 * and event times can be checked closely. Tests of stored data run the game several times on one
 * data folder, where each run must release the store before the next can open it. The last tests
 * start tarmac.dll as a child process to check its real exit status and its answer to a signal.
 */
using System.Diagnostics;
using System.Text.Json;
using Tarmac.Game.Scenes;
using Tarmac.Engine.Hosting;

namespace Tarmac.App.Tests;

public class HeadlessRunTests
{
    /// <summary>
    /// Entries come in the order they were logged. For a report parsed in a test, the JsonDocument
    /// must still be undisposed while they are read.
    /// </summary>
    private static IEnumerable<JsonElement> Log(JsonElement report) => report.GetProperty("log").EnumerateArray();

    [Fact]
    public void AHeadlessRunWritesTheReport()
    {
        using var app = new AppFixture();
        string data = Path.Combine(app.Root, "data");
        // One run feeds all the checks below. "Missing" names no button in the scene, so it
        // exercises the warning, while Play gives a click that can be timed.
        var (code, r, _) = app.RunWithReport(
            "--flow", "sample", "--headless", "--seconds", "2", "--data-dir", data,
            "--store", "TotalScore=250", "--store", "lvl3=1", "--press", "Play@0.5", "--press", "Missing@1");

        Assert.Equal(0, code);
        Assert.Equal(GameVersion.Current, r.GetProperty("version").GetString());
        // The version banner has to be the first thing logged, before any message about loading.
        Assert.Equal(GameVersion.Banner, Log(r).First().GetProperty("text").GetString());
        Assert.Equal("Fixture", r.GetProperty("scene").GetString());
        Assert.Equal(0, r.GetProperty("sceneIndex").GetInt32());
        // 2 seconds at 60 frames a second make 120 frames, and 120 steps of 1/60 bring the game
        // time back to 2 within rounding.
        Assert.Equal(120, r.GetProperty("frames").GetInt32());
        Assert.InRange(r.GetProperty("gameTime").GetDouble(), 1.999, 2.001);
        Assert.Equal(1, r.GetProperty("timeScale").GetDouble());
        Assert.Equal(250, r.GetProperty("store").GetProperty("TotalScore").GetInt32());
        Assert.Equal(1, r.GetProperty("store").GetProperty("lvl3").GetInt32());
        Assert.Equal(1, r.GetProperty("state").GetProperty("Wheels.speed").GetDouble());
        // Wheels and Wheelss are two separate entries in the state with different speeds, so the
        // doubled letter matters.
        Assert.Equal(0.2, r.GetProperty("state").GetProperty("Wheelss.speed").GetDouble(), 6);
        Assert.False(r.GetProperty("state").GetProperty("GamePlay.isFailed").GetBoolean());
        JsonElement player = r.GetProperty("player");
        Assert.Equal(-159.85, player.GetProperty("position").GetProperty("x").GetDouble(), 4);
        Assert.Equal(-100.6296, player.GetProperty("position").GetProperty("z").GetDouble(), 4);
        Assert.Equal(90, player.GetProperty("euler").GetProperty("y").GetDouble(), 3);

        JsonElement click = Assert.Single(Log(r), l => l.GetProperty("text").GetString() == "Play pressed");
        // The press falls on frame 30, at 0.5 s, and the click one frame later at 31/60, about
        // 0.517 s.
        Assert.InRange(click.GetProperty("time").GetDouble(), 0.5, 0.55); // released on the frame after the press
        // A press that finds no button is logged once as a warning and does not change the exit
        // code, which is still 0 above.
        Assert.Single(Log(r), l => l.GetProperty("level").GetString() == "warning" && l.GetProperty("text").GetString()!.Contains("'Missing'", StringComparison.Ordinal));

        // The store lies in a subfolder named after the flow, which lets several flows share one
        // data folder.
        Assert.True(File.Exists(Path.Combine(data, "sample", "progress.db")));
        Assert.True(File.Exists(Path.Combine(app.Root, "xdg_config_home", "tarmac", "settings.json")));
        string[] logFile = File.ReadAllLines(Path.Combine(app.Root, "xdg_state_home", "tarmac", "tarmac.log"));
        // Compares only the end of the line, because the log file puts more in front of the text
        // than the report does.
        Assert.EndsWith(GameVersion.Banner, logFile[0], StringComparison.Ordinal);
        Assert.Contains(logFile, l => l.EndsWith("Play pressed", StringComparison.Ordinal));
    }

    /// <summary>
    /// The flows count differently: parking keeps the level number as given, 7 for 7, while stunt
    /// counts from zero and holds 19 for level 20.
    /// </summary>
    [Theory]
    [InlineData("parking", 7, "LevelSelection1.LevelNo", 7)]
    [InlineData("stunt", 20, "MenuManager.LevelNo", 19)]
    public void LevelStartsStraightInTheLevelSceneAsItsButtonWould(string flow, int level, string field, int value)
    {
        using var app = new AppFixture();
        var (code, r, _) = app.RunWithReport("--flow", flow, "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--headless", "--seconds", "0.5", "--data-dir", Path.Combine(app.Root, "data"));
        Assert.Equal(0, code);
        Assert.Equal("GamePlay", r.GetProperty("scene").GetString());
        Assert.Equal(value, r.GetProperty("state").GetProperty(field).GetInt32());
        // Only parking is checked for a "Number" in its store, which here holds the level given on
        // the command line.
        if (flow == "parking")
        {
            Assert.Equal(level, r.GetProperty("store").GetProperty("Number").GetInt32());
        }
    }

    /// <summary>
    /// Finishing level 1 is stored differently too: parking marks the finished level with lvl1,
    /// stunt marks the next one with l2.
    /// </summary>
    [Theory]
    [InlineData("parking", "lvl1", new[] { "level started", "checkpoint", "coin", "completed" })]
    [InlineData("stunt", "l2", new[] { "level started", "nitro pickup", "parachute opened", "parachute closed", "completed" })]
    public void TheAutopilotDrivesTheFirstLevelAndTheReportListsWhatHappenedInOrder(string flow, string key, string[] kinds)
    {
        using var app = new AppFixture();
        // The 120 seconds are a limit the autopilot should not reach; the check on gameTime below
        // makes sure the run stopped by itself.
        var (code, r, _) = app.RunWithReport("--flow", flow, "--level", "1", "--autopilot", "--headless", "--seconds", "120",
            "--data-dir", Path.Combine(app.Root, "data"));
        Assert.Equal(0, code);
        Assert.Equal(1, r.GetProperty("store").GetProperty(key).GetInt32());
        Assert.Equal("completed", r.GetProperty("autopilot").GetProperty("outcome").GetString());
        Assert.True(r.GetProperty("gameTime").GetDouble() < 100, "the run ends soon after the level does");

        List<JsonElement> events = r.GetProperty("events").EnumerateArray().ToList();
        List<double> times = events.Select(static e => e.GetProperty("time").GetDouble()).ToList();
        // Sorting must change nothing, which proves that the events are listed in order of time.
        Assert.Equal(times.Order().ToList(), times);
        // Looks for the kinds as a subsequence, so other events may lie between them. Each search
        // starts at the previous match rather than after it, so naming one kind twice in a row
        // would not demand two events.
        int at = 0;
        foreach (string kind in kinds)
        {
            int found = events.FindIndex(at, e => e.GetProperty("kind").GetString() == kind);
            Assert.True(found >= 0, $"no \"{kind}\" after event {at}");
            at = found;
        }

        // The search above accepts events after the match, so this also makes completion the very
        // last one.
        Assert.Equal("completed", events[^1].GetProperty("kind").GetString());
        Assert.DoesNotContain(events, static e => e.GetProperty("kind").GetString() is "crash" or "failed");
    }

    [Fact]
    public void TheStuntLevelSelectionsDemoDrivesTheFirstLevelToItsEnd()
    {
        using var app = new AppFixture();
        // No --level here: the presses go through the menus to the Demo button at 3 seconds, which
        // leaves about 37 seconds for the drive.
        var (code, r, _) = app.RunWithReport("--flow", "stunt", "--headless", "--seconds", "40", "--data-dir", Path.Combine(app.Root, "data"),
            "--press", "Play@1", "--press", "Select@2", "--press", "Demo@3");
        Assert.Equal(0, code);
        Assert.Contains(r.GetProperty("events").EnumerateArray(), static e => e.GetProperty("kind").GetString() == "completed");
        Assert.Equal("failcomplete", r.GetProperty("scene").GetString());
        // In a normal run finishing level 1 stores l2, so its absence is what sets the demo apart.
        Assert.False(r.GetProperty("store").TryGetProperty("l2", out _), "the demo unlocked level 2 for the player"); // a demo saves nothing
    }

    [Fact]
    public void QuittingEndsTheRunAndASceneChangeShowsInTheReport()
    {
        using var app = new AppFixture();
        // Runs without --data-dir, and the fixture serves both runs of this test in turn.
        var (code, r, _) = app.RunWithReport("--flow", "sample", "--headless", "--seconds", "5", "--press", "Next@0.5");
        Assert.Equal(0, code);
        Assert.Equal(("Second", 1), (r.GetProperty("scene").GetString(), r.GetProperty("sceneIndex").GetInt32()));
        // The second scene has no player, and the report says so with null rather than leaving the
        // member out.
        Assert.Equal(JsonValueKind.Null, r.GetProperty("player").ValueKind);

        (code, r, _) = app.RunWithReport("--flow", "sample", "--headless", "--seconds", "5", "--press", "Quit@0.5");
        Assert.Equal(0, code);
        // Without the quit the run would last 5 × 60 = 300 frames.
        Assert.InRange(r.GetProperty("frames").GetInt32(), 31, 32); // pressed on frame 30, clicked on 31
    }

    [Theory]
    [InlineData("parking")]
    [InlineData("stunt")]
    [InlineData("testdrive")]
    [InlineData("sample")]
    public void EveryRealFlowRunsHeadless(string flow)
    {
        using var app = new AppFixture();
        // Selects the flows the game ships with instead of a scene built for tests. It is a static
        // setting and has to be in place before the run starts.
        Session.ResolveFlow = Flows.Get;
        var (code, r, err) = app.RunWithReport("--flow", flow, "--headless", "--seconds", "3", "--seed", "1", "--data-dir", Path.Combine(app.Root, "data"));
        Assert.True(code == 0, err);
        // A scene name in the report shows that the flow loaded something, beyond just exiting
        // with 0.
        Assert.False(string.IsNullOrEmpty(r.GetProperty("scene").GetString()));
        // 3 seconds × 60 frames: the flow must run its full time and not end early.
        Assert.Equal(180, r.GetProperty("frames").GetInt32());
    }

    [Fact]
    public void HomeFromAPausedLevelReachesTheMenuWithoutTheSplash()
    {
        using var app = new AppFixture();
        Session.ResolveFlow = Flows.Get;

        // The splash plays 6 s at launch; then menu, levels, level 1, a control side, Pause, and Home at 9.5 s.
        var (code, r, err) = app.RunWithReport(
            "--flow", "parking", "--headless", "--seconds", "11", "--seed", "1", "--data-dir", Path.Combine(app.Root, "data"),
            "--press", "Play@6.5", "--press", "levels@7", "--press", "Level01@7.5", "--press", "LeftControl@8.5",
            "--press", "Pause@9", "--press", "Home@9.5");
        Assert.True(code == 0, err);
        Assert.Equal(("MainMenu", 0), (r.GetProperty("scene").GetString(), r.GetProperty("sceneIndex").GetInt32()));
        // Keeps only the scene messages, in order, with the scene's index in brackets.
        string[] loads = Log(r).Select(l => l.GetProperty("text").GetString()!).Where(t => t.EndsWith(" loaded", StringComparison.Ordinal)).ToArray();
        // Compares the complete list, so an extra load fails as well. After GamePlay comes
        // MainMenu directly; a return through the splash would show scene 5 a second time.
        Assert.Equal(
            ["scene 'Splash' (5) loaded", "scene 'MainMenu' (0) loaded", "scene 'ModeSelection' (1) loaded", "scene 'LevelSelection' (2) loaded",
             "scene 'GamePlay' (3) loaded", "scene 'MainMenu' (0) loaded"],
            loads);
    }

    [Fact]
    public void AHoldPressesAtItsStartAndClicksAtItsRelease()
    {
        using var app = new AppFixture();
        // The range after @ gives the start and the release of the hold, here one second apart.
        var (_, r, _) = app.RunWithReport("--flow", "sample", "--headless", "--seconds", "2", "--hold", "Play@0.5-1.5");
        // Exactly one click may be logged. A click at the start of the hold would carry a time
        // near 0.5 and miss the range below.
        JsonElement click = Assert.Single(Log(r), l => l.GetProperty("text").GetString() == "Play pressed");
        Assert.InRange(click.GetProperty("time").GetDouble(), 1.47, 1.52); // logged in the input phase of the frame at 1.5 s
    }

    [Fact]
    public void AStoredValueIsReadBackByTheNextRunWithTheSameDataDir()
    {
        using var app = new AppFixture();
        string data = Path.Combine(app.Root, "data");
        // The run must have let go of the store when this returns, or the next one would stop
        // because the folder is in use.
        Assert.Equal(0, app.RunWithReport("--flow", "parking", "--headless", "--seconds", "0.5", "--data-dir", data, "--store", "TotalScore=150").Code);

        var (_, second, _) = app.RunWithReport("--flow", "parking", "--headless", "--seconds", "0.5", "--data-dir", data);
        // The second run has no --store option, so the 150 can only come from the disk.
        Assert.Equal(150, second.GetProperty("store").GetProperty("TotalScore").GetInt32());

        // Each flow has its own store.
        var (_, stunt, _) = app.RunWithReport("--flow", "stunt", "--headless", "--seconds", "0.5", "--data-dir", data);
        Assert.False(stunt.GetProperty("store").TryGetProperty("TotalScore", out _));
    }

    [Fact]
    public void AnUnwritableDataFolderIsAClearErrorAtStart()
    {
        using var app = new AppFixture();
        string file = Path.Combine(app.Root, "not-a-folder");
        // A regular file at this path keeps the game from creating its data folder there.
        File.WriteAllText(file, "");
        var (code, _, err) = app.Run("--flow", "parking", "--headless", "--seconds", "1", "--data-dir", file);
        Assert.Equal(3, code);
        // The message must name the path, so that the user can see which folder is meant.
        Assert.Contains("not-a-folder", err, StringComparison.Ordinal);
    }

    [Fact]
    public void ASecondGameOnAFolderInUseStopsWithOneLineAndItsOwnCode()
    {
        using var app = new AppFixture();
        string data = Path.Combine(app.Root, "data");
        // The test itself plays the running game by holding the store of the parking flow open.
        // The folder must match the one the flow uses, data/parking, or there would be no
        // conflict.
        using (var running = Tarmac.Engine.Storage.SqliteProgressStore.Open(Path.Combine(data, "parking")))
        {
            // Differs from the 1 asked for by the second run, so an overwrite would show.
            running.SetInt("TotalScore", 300);
            var (code, _, err) = app.Run("--flow", "parking", "--headless", "--seconds", "1", "--data-dir", data, "--store", "TotalScore=1");
            Assert.Equal(ExitCodes.DataFolderInUse, code);
            Assert.Single(err.Split('\n'), l => l.Contains("in use by another running game", StringComparison.Ordinal));
            Assert.Equal(300, running.GetInt("TotalScore"));
        }

        // Runs only after the block above has closed the store; inside it, this run would be
        // refused as well.
        var (after, r, _) = app.RunWithReport("--flow", "parking", "--headless", "--seconds", "0.2", "--data-dir", data);
        Assert.Equal(0, after);
        Assert.Equal(300, r.GetProperty("store").GetProperty("TotalScore").GetInt32()); // the refused run wrote nothing
    }

    [Fact]
    public void AFullLogDiskDoesNotStopTheGame()
    {
        using var app = new AppFixture();
        // Has to be the place where the game puts its log under XDG_STATE_HOME, or the link below
        // would never be opened.
        string logFolder = Path.Combine(app.Root, "xdg_state_home", "tarmac");
        Directory.CreateDirectory(logFolder);
        File.CreateSymbolicLink(Path.Combine(logFolder, "tarmac.log"), "/dev/full"); // every write: no space left on device
        var (code, _, err) = app.Run("--flow", "sample", "--headless", "--seconds", "1", "--press", "Play@0.5");
        Assert.Equal(0, code);
        // Many lines are logged but the failure is reported once, so the game must stop trying the
        // file after the first error.
        Assert.Single(err.Split('\n'), l => l.Contains("log file not writable: disk full; logging to the console only", StringComparison.Ordinal));
        Assert.Contains("Play pressed", err, StringComparison.Ordinal); // lines go on to the console
    }

    [Fact]
    public void ADamagedStoreIsRecoveredWithOneLogLineAndTheRunGoesOn()
    {
        using var app = new AppFixture();
        string data = Path.Combine(app.Root, "data");
        Directory.CreateDirectory(Path.Combine(data, "parking"));
        // The text lacks the header that SQLite expects at the start of a database file, so
        // opening it as one fails.
        File.WriteAllText(Path.Combine(data, "parking", "progress.db"), "this is not a database, just a damaged file of some length");
        var (code, r, _) = app.RunWithReport("--flow", "parking", "--headless", "--seconds", "0.2", "--data-dir", data, "--store", "lvl1=1");
        Assert.Equal(0, code);
        Assert.Single(Log(r), l => l.GetProperty("level").GetString() == "error" && l.GetProperty("text").GetString()!.Contains("damaged", StringComparison.Ordinal));
        // The value from the command line is present, so the replacement store accepts writes.
        Assert.Equal(1, r.GetProperty("store").GetProperty("lvl1").GetInt32());
        // The damaged file is moved to a new name instead of being deleted, and exactly one such
        // copy is made.
        Assert.Single(Directory.GetFiles(Path.Combine(data, "parking"), "progress.db-damaged-*"));
    }

    /// <summary>Half-written files of a killed game go at the next start; those of a game still running stay.</summary>
    [Fact]
    public void TemporaryFilesLeftByAKilledGameAreRemovedAtTheNextStart()
    {
        using var app = new AppFixture();
        string data = Path.Combine(app.Root, "data");
        string ghosts = Path.Combine(data, "sample", "ghosts");
        string config = Path.Combine(app.Root, "xdg_config_home", "tarmac");
        Directory.CreateDirectory(ghosts);
        Directory.CreateDirectory(config);
        // The number after "tmp-" is a process id. The two high ones stand for games no longer
        // running, and they lie in different folders because both the ghosts and the settings are
        // cleaned up.
        string[] stale = [Path.Combine(ghosts, "sample-level01.ghost.tmp-999999"), Path.Combine(config, "settings.json.tmp-999998")];
        string live = Path.Combine(ghosts, "sample-level02.ghost.tmp-1"); // process 1 runs
        foreach (string f in stale.Append(live))
        {
            File.WriteAllText(f, "half written");
        }

        var (code, _, err) = app.Run("--flow", "sample", "--headless", "--seconds", "0.1", "--data-dir", data);
        Assert.True(code == 0, err);
        Assert.All(stale, f => Assert.False(File.Exists(f), f));
        // Guards against removing by name pattern alone, which would take the file of a running
        // process away from it.
        Assert.True(File.Exists(live));
    }

    [Fact]
    public void ADamagedSettingsFileIsKeptAsideAndTheRunUsesDefaults()
    {
        using var app = new AppFixture();
        string dir = Path.Combine(app.Root, "xdg_config_home", "tarmac");
        Directory.CreateDirectory(dir);
        // Invalid JSON, written before the start so that the game meets it when it first loads its
        // settings.
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{ not json");
        var (code, r, _) = app.RunWithReport("--flow", "sample", "--headless", "--seconds", "0.1");
        Assert.Equal(0, code);
        Assert.Single(Log(r), l => l.GetProperty("level").GetString() == "warning" && l.GetProperty("text").GetString()!.Contains("damaged", StringComparison.Ordinal));
        // The copy must hold the same text as before, so nothing the user wrote is lost when
        // defaults take over.
        Assert.Equal("{ not json", File.ReadAllText(Assert.Single(Directory.GetFiles(dir, "settings.json.damaged-*"))));
    }

    // ------------------------------------------------------------ the real executable

    private static Process StartApp(AppFixture app, params string[] args)
    {
        // The game's assembly is expected next to the test assembly, in the test's own output
        // folder.
        string dll = Path.Combine(AppContext.BaseDirectory, "tarmac.dll");
        // Prefers the host named in DOTNET_HOST_PATH, if that file exists, over the one on the
        // search path.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        foreach (string v in new[] { "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_STATE_HOME" })
        {
            // Points settings, data and logs into the fixture's root, so the child process leaves
            // the user's own files alone.
            psi.Environment[v] = Path.Combine(app.Root, v.ToLowerInvariant());
        }

        return Process.Start(psi)!;
    }

    [Fact]
    public void TheExecutableExitsTwoOnABadOption()
    {
        using var app = new AppFixture();
        using Process p = StartApp(app, "--headless");
        // Reads to the end of the stream before waiting, because a child blocked on a full pipe
        // would never exit.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(2, p.ExitCode);
        // The first line names the mistake and the usage text follows directly on the next.
        Assert.StartsWith("tarmac: --headless needs --flow\nusage:", err, StringComparison.Ordinal);
    }

    /// <summary>
    /// The command line has no --seconds, so only the signal ends this run.
    /// </summary>
    [Fact]
    public void TerminatingARunEndsItCleanlyWithItsReportAndStore()
    {
        using var app = new AppFixture();
        string report = Path.Combine(app.Root, "report.json");
        string data = Path.Combine(app.Root, "data");
        using Process p = StartApp(app, "--flow", "sample", "--headless", "--data-dir", data, "--store", "TotalScore=9", "--report", report);
        // Set from the thread that reads the child's output, while the test waits on it below.
        var loaded = new ManualResetEventSlim();
        p.ErrorDataReceived += (_, e) =>
        {
            // The scene message means the signal handling is tested on a running game, not on one
            // still starting. Data is null when the stream ends.
            if (e.Data?.StartsWith("info: scene '", StringComparison.Ordinal) == true && e.Data.EndsWith(" loaded", StringComparison.Ordinal))
            {
                loaded.Set();
            }
        };
        p.BeginErrorReadLine();
        Assert.True(loaded.Wait(TimeSpan.FromSeconds(30)), "the run did not start");
        // Leaves time for some frames to pass, which the check on the frame count relies on.
        Thread.Sleep(200);
        // Process.Kill would send SIGKILL, which a process cannot handle; SIGTERM gives the game
        // the chance to save and write its report.
        using (Process kill = Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }

        Assert.True(p.WaitForExit(10_000), "the run did not stop");
        // Being terminated counts as a normal end, so the status is 0 rather than one that stands
        // for a signal.
        Assert.Equal(0, p.ExitCode);

        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.True(doc.RootElement.GetProperty("frames").GetInt64() > 0);
        Assert.Equal(9, doc.RootElement.GetProperty("store").GetProperty("TotalScore").GetInt32());
        // The signal takes the same "quit requested" route through the log, which shows the game
        // ended by its own shutdown.
        Assert.Contains(Log(doc.RootElement), l => l.GetProperty("text").GetString() == "quit requested");
    }
}
