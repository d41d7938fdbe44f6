/*
 * Checks how a run of the game ends: with which exit status, with what on standard error, and with
 * what in the JSON report and the store. Some tests run the game inside the test process through
 * AppFixture, which lets them swap the flow for one built here. The display and sound tests start
 * tarmac.dll as a child process with StartApp, because they need its environment and real exit
 * status. VirtualDisplay gives such a child an X server that the test can configure or end. Tests
 * that need a mount or an X server return early where the machine cannot provide one.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tarmac.Engine.Hosting;

namespace Tarmac.App.Tests;

public class ExitCodeTests
{
    /// <summary>
    /// Ties the codes to the README in both directions: a code missing from the table fails, and so
    /// does a table row without a code.
    /// </summary>
    [Fact]
    public void EveryStopHasItsOwnCodeAndTheReadmeListsThemAll()
    {
        // Two entries with one number make the distinct count smaller than the list, for example
        // five against six.
        Assert.Equal(ExitCodes.All.Count, ExitCodes.All.Select(c => c.Code).Distinct().Count());
        // Pins the literal numbers, so renumbering these constants fails here even if the README
        // is changed along with them.
        Assert.Equal((3, 4, 5), (ExitCodes.StoreUnavailable, ExitCodes.DataFolderInUse, ExitCodes.NoDisplay));

        // The exit-status table: from its header to the first line that is not a table row.
        string readme = File.ReadAllText(Path.Combine(RepoRoot(), "README.md"));
        int start = readme.IndexOf("| Status | Meaning |", StringComparison.Ordinal);
        // Without this check a missing table would give -1, and the slice below would throw
        // instead of saying what is wrong.
        Assert.True(start >= 0, "the README has no exit-status table");
        // Stopping at the first line without a leading bar keeps later tables out. Split removes
        // the line breaks, so they are put back for the ^ and $ of the multiline pattern.
        string table = string.Concat(readme[start..].Split('\n').TakeWhile(l => l.StartsWith('|')).Select(l => l + "\n"));
        // A row "| 3 | some text |" becomes (3, "some text"). The header has no digits in its
        // first cell, so it yields no match.
        var listed = Regex.Matches(table, @"^\| (\d+) \| (.+?) \|$", RegexOptions.Multiline)
            .Select(m => (int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), m.Groups[2].Value))
            .ToList();
        // Compares the sequences item by item, so the order of the rows and the exact wording
        // count as well as the numbers.
        Assert.Equal(ExitCodes.All, listed);
    }

    /// <summary>
    /// The two cases stop at different points: "soon" is not a number of seconds, and {file} puts a
    /// regular file where the data folder should be.
    /// </summary>
    [Theory]
    [InlineData(ExitCodes.Usage, "--flow sample --headless --seconds soon")]
    [InlineData(ExitCodes.StoreUnavailable, "--flow sample --headless --seconds 1 --data-dir {file}")]
    public void AStopBeforeTheGameStartsStillWritesTheReport(int expected, string commandLine)
    {
        string[] args = commandLine.Split(' ');
        using var app = new AppFixture();
        string file = Path.Combine(app.Root, "not-a-folder");
        File.WriteAllText(file, "");
        // The path is filled in after the split on spaces, so a temporary folder with a space in
        // its name still arrives as one argument.
        var (code, r, err) = app.RunWithReport([.. args.Select(a => a.Replace("{file}", file, StringComparison.Ordinal))]);
        Assert.True(code == expected, err);
        Assert.Equal(expected, r.GetProperty("exitCode").GetInt32());
        // The report keeps its usual members when no scene was loaded: scene is null and store is
        // an object with nothing in it.
        Assert.Equal(JsonValueKind.Null, r.GetProperty("scene").ValueKind);
        Assert.Empty(r.GetProperty("store").EnumerateObject());
        Assert.Contains(r.GetProperty("log").EnumerateArray(), l => l.GetProperty("level").GetString() == "error");
    }

    /// <summary>
    /// A disk that fills during play and stays full to the end: the run exits with the store's code and one
    /// error line, and the report's store shows what is on disk, with what was not written under "unsaved".
    /// </summary>
    [Fact]
    public void ADiskFullToTheEndExitsWithTheStoresCodeAndTheReportShowsWhatIsOnDisk()
    {
        using var app = new AppFixture();
        string disk = Path.Combine(app.Root, "disk");
        Directory.CreateDirectory(disk);
        // The small tmpfs gives a real "no space left" error, limited to this one folder. Run also
        // returns false when there is no mount program.
        if (!Run("mount", "-t", "tmpfs", "-o", "size=512k", "tmpfs", disk))
        {
            return; // no permission to mount a file system here
        }

        try
        {
            // ResolveFlow is static and the run happens in this process, so the scene can hold a
            // component defined in this class. The lambda ignores the flow name it is given.
            Session.ResolveFlow = _ => new Tarmac.Engine.SceneList("sample", new Tarmac.Engine.SceneEntry("Fixture", s =>
                s.Create("Filler").AddComponent<FillsTheDiskThenSaves>().Disk = disk));
            // The 60 seconds are only an upper limit, since the component quits much earlier. lvl1
            // is set at the start and so reaches the disk before it fills.
            var (code, r, err) = app.RunWithReport("--flow", "sample", "--headless", "--seconds", "60", "--data-dir", disk, "--store", "lvl1=1");
            Assert.True(code == ExitCodes.StoreUnavailable, err);
            Assert.Equal(ExitCodes.StoreUnavailable, r.GetProperty("exitCode").GetInt32());
            Assert.Equal(1, r.GetProperty("store").GetProperty("lvl1").GetInt32());
            Assert.False(r.GetProperty("store").TryGetProperty("lvl2", out _), "a value that is not on disk is not in the store");
            Assert.Equal(1, r.GetProperty("unsaved").GetProperty("lvl2").GetInt32());
            Assert.Single(err.Split('\n'), l => l.StartsWith("error: saving failed", StringComparison.Ordinal));
        }
        finally
        {
            // Runs on failed assertions too, and before app is disposed, because the using ends
            // after this finally. The -l detaches the mount even if a file on it is still open.
            Run("umount", "-l", disk);
        }
    }

    /// <summary>From half a second on, once the store is on disk: takes every free byte of the disk, writes a level's completion and quits.</summary>
    private sealed class FillsTheDiskThenSaves : Tarmac.Engine.Behaviour
    {
        /// <summary>
        /// Set by the scene builder right after AddComponent; OnFrame needs it to place the filler
        /// file.
        /// </summary>
        public string Disk = "";
        /// <summary>
        /// Set before the disk is filled, so a further frame after the quit request does not fill
        /// and save a second time.
        /// </summary>
        private bool _done;

        protected override void OnFrame()
        {
            if (_done || Tarmac.Engine.Time.Now < 0.5)
            {
                return;
            }

            // Once what the run started with is on disk: headless frames run far faster than the disk.
            var store = Tarmac.Engine.Storage.SaveStore.Current;
            // Holds the frame until the committed version has caught up, for at most 20 seconds of
            // real time. Without it lvl1 could still be waiting to be written when the disk fills,
            // and would be missing from the store too.
            Assert.True(SpinWait.SpinUntil(() => store.CommittedVersion >= store.Version, TimeSpan.FromSeconds(20)), "the start never reached the disk");

            _done = true;
            // The file is closed but not deleted, so its blocks stay taken until the disk is
            // unmounted.
            using (var f = new FileStream(Path.Combine(Disk, "filler"), FileMode.Create))
            {
                try
                {
                    while (true)
                    {
                        f.Write(new byte[4096]);
                    }
                }
                catch (IOException)
                {
                    // full
                }
            }

            // With a change larger than the room the log file already has, so the write needs the disk.
            var change = Enumerable.Range(0, 60).Select(i => ($"filler-{i}-{new string('x', 200)}", i)).Append(("lvl2", 1)).ToArray();
            // The 60 filler keys have over 200 characters each, so more than 12,000 in all. lvl2
            // goes in the same call, so it depends on that large write and ends up under
            // "unsaved".
            Tarmac.Engine.Storage.SaveStore.SetInts(change);
            Tarmac.Engine.Services.Application.Quit(); // and the run ends with the disk still full
        }
    }

    /// <summary>
    /// True only for exit status 0. A program that cannot be started raises Win32Exception, which
    /// counts as false, so callers treat "not installed" and "refused" alike.
    /// </summary>
    private static bool Run(string program, params string[] args)
    {
        try
        {
            using Process p = Process.Start(program, args);
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    [Fact]
    public async Task ADisplayThatDoesNotAnswerStopsTheGameWithTheNoDisplayCodeAndItsReport()
    {
        using var app = new AppFixture();
        string report = Path.Combine(app.Root, "report.json");
        using Process p = StartApp(app, new() { ["DISPLAY"] = ":987", ["WAYLAND_DISPLAY"] = null }, "--flow", "parking", "--data-dir", Path.Combine(app.Root, "data"), "--report", report);
        // Reading starts before the wait: a child that fills the pipe blocks until someone reads,
        // and the wait would then run into its time limit.
        Task<string> reading = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the game did not stop");
        string err = await reading;
        Assert.True(p.ExitCode == ExitCodes.NoDisplay, $"exit status {p.ExitCode}: {err}"); // a status, not a signal
        // One line must carry the message, and the next check wants the display's name in that
        // same line.
        string line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("no display found", StringComparison.Ordinal));
        Assert.Contains(":987", line, StringComparison.Ordinal);

        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(ExitCodes.NoDisplay, doc.RootElement.GetProperty("exitCode").GetInt32());
        // The message has to be in the report's log as well as on the console.
        Assert.Contains(doc.RootElement.GetProperty("log").EnumerateArray(), l => l.GetProperty("text").GetString()!.Contains("no display found", StringComparison.Ordinal));
    }

    /// <summary>A display that answers but cannot give the window OpenGL 3.3: one line naming what is missing, the window's exit code and the report; never a crash.</summary>
    [Theory]
    [InlineData("no GLX", "-extension GLX", null, "no GLX extension")]
    [InlineData("old OpenGL", "", "2.1", "no OpenGL 3.3 core context")]
    [InlineData("8-bit screen", "-screen 0 1280x720x8", null, "cannot be opened on the display")]
    public async Task ADisplayWithoutUsableOpenGlStopsWithTheWindowCodeAndItsReport(string what, string serverArgs, string? glVersion, string says)
    {
        // The cases break the display in three ways: the server runs without GLX, Mesa is told to
        // claim version 2.1, or the screen is only 8 bits deep. The first parameter only labels
        // failure messages.
        using var app = new AppFixture();
        using VirtualDisplay? x = VirtualDisplay.Start(serverArgs);
        if (x == null)
        {
            return; // no virtual X server on this machine
        }

        // A null glVersion leaves the Mesa variable out of the child's environment. On leaving the
        // test the process object is disposed first, then the X server, then the fixture.
        string report = Path.Combine(app.Root, "report.json");
        using Process p = StartApp(app, new() { ["DISPLAY"] = x.Name, ["MESA_GL_VERSION_OVERRIDE"] = glVersion }, "--flow", "sample", "--seconds", "5", "--data-dir", Path.Combine(app.Root, "data"), "--report", report);
        Task<string> reading = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), $"{what}: the game did not stop");
        string err = await reading;
        Assert.True(p.ExitCode == ExitCodes.NoWindow, $"{what}: exit status {p.ExitCode}: {err}"); // a status, not a signal
        // Demands exactly one line starting with "error:" and looks for the expected words in that
        // line alone.
        Assert.Contains(says, Assert.Single(err.Split('\n'), l => l.StartsWith("error:", StringComparison.Ordinal)), StringComparison.Ordinal);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(ExitCodes.NoWindow, doc.RootElement.GetProperty("exitCode").GetInt32());
    }

    /// <summary>The display going away mid-run: progress saved, the report written, the display's exit code.</summary>
    [Fact]
    public async Task TheDisplayDyingMidRunStillSavesAndWritesTheReport()
    {
        using var app = new AppFixture();
        VirtualDisplay? x = VirtualDisplay.Start("");
        if (x == null)
        {
            return;
        }

        string report = Path.Combine(app.Root, "report.json");
        string data = Path.Combine(app.Root, "data");
        using Process p = StartApp(app, new() { ["DISPLAY"] = x.Name }, "--flow", "sample", "--seconds", "60", "--data-dir", data, "--store", "TotalScore=4", "--report", report);
        // Completed by the first line that reports a loaded scene, which marks the run as being
        // under way.
        var loaded = new TaskCompletionSource();
        var err = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) =>
        {
            // The handler runs on another thread than the test, and StringBuilder is not
            // thread-safe.
            lock (err)
            {
                err.AppendLine(e.Data);
            }

            // Data is null at the end of the stream, which the comparison with true turns into
            // false.
            if (e.Data?.Contains(" loaded", StringComparison.Ordinal) == true)
            {
                // A later scene may log the same words; TrySetResult ignores the repeat, where
                // SetResult would throw.
                loaded.TrySetResult();
            }
        };
        p.BeginErrorReadLine();
        await loaded.Task.WaitAsync(TimeSpan.FromSeconds(60));
        // Must come after the wait for a loaded scene, or the game would meet a missing display at
        // its start instead of losing one mid-run.
        x.Dispose(); // the X server ends
        Assert.True(p.WaitForExit(60_000), "the game did not stop");
        Assert.True(p.ExitCode == ExitCodes.NoDisplay, $"exit status {p.ExitCode}: {err}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(ExitCodes.NoDisplay, doc.RootElement.GetProperty("exitCode").GetInt32());
        // The 4 came from the command line, so finding it shows the report still carries the
        // store's values after the display was lost.
        Assert.Equal(4, doc.RootElement.GetProperty("store").GetProperty("TotalScore").GetInt32());
    }

    /// <summary>Silence asked for is no fault: no warning about a missing sound device.</summary>
    [Fact]
    public async Task SoundTurnedOffInAWindowIsNoWarning()
    {
        using var app = new AppFixture();
        using VirtualDisplay? x = VirtualDisplay.Start("-screen 0 1280x720x24");
        if (x == null)
        {
            return;
        }

        using Process p = StartApp(app, new() { ["DISPLAY"] = x.Name, ["TARMAC_AUDIO"] = "off" }, "--flow", "sample", "--seconds", "1", "--data-dir", Path.Combine(app.Root, "data"));
        Task<string> reading = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the game did not stop");
        string err = await reading;
        Assert.True(p.ExitCode == 0, err);
        Assert.DoesNotContain("warning: no audio device", err, StringComparison.Ordinal);
        // Shows that the run did reach the sound setting, so the missing warning above is not just
        // a run that never got that far.
        Assert.Contains("sound is off (TARMAC_AUDIO=off)", err, StringComparison.Ordinal);
    }

    /// <summary>A virtual X server of its own for one test, on a free display number.</summary>
    private sealed class VirtualDisplay : IDisposable
    {
        private readonly Process _server;

        private VirtualDisplay(Process server, string name) => (_server, Name) = (server, name);

        public string Name { get; }

        /// <summary>
        /// Returns null when Xvfb cannot be started or no number up to 999 works. Otherwise the
        /// caller owns the server and must dispose it.
        /// </summary>
        public static VirtualDisplay? Start(string args)
        {
            // Starts at a random number from 150 to 549 and counts up, so test runs going on at
            // once seldom try the same number.
            for (int n = 150 + Random.Shared.Next(400); n < 1000; n++)
            {
                // Either file marks the number as taken, so it is passed over without starting a
                // server.
                if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock"))
                {
                    continue;
                }

                var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                psi.ArgumentList.Add($":{n}");
                psi.ArgumentList.Add("-nolisten");
                psi.ArgumentList.Add("tcp");
                // Removing empty entries makes "" mean no extra arguments, rather than one empty
                // argument that the server would be given.
                foreach (string a in args.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    psi.ArgumentList.Add(a);
                }

                Process server;
                try
                {
                    server = Process.Start(psi)!;
                }
                catch (System.ComponentModel.Win32Exception)
                {
                    return null; // no Xvfb
                }

                server.ErrorDataReceived += (_, _) => { };
                // Both redirected streams are drained, since a full pipe would block the server.
                server.BeginErrorReadLine();
                server.BeginOutputReadLine();
                // Waits up to 100 × 50 ms, about 5 seconds, for the socket that clients connect
                // to, and stops early if the server exits.
                for (int i = 0; i < 100 && !server.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"); i++)
                {
                    Thread.Sleep(50);
                }

                if (!server.HasExited)
                {
                    return new VirtualDisplay(server, $":{n}");
                }

                // The server ended by itself, as it does when another process takes the number
                // first, so the loop tries the next one.
                server.Dispose();
            }

            return null;
        }

        public void Dispose()
        {
            if (!_server.HasExited)
            {
                _server.Kill();
                // Kill only sends the signal; waiting makes sure the server is gone when Dispose
                // returns.
                _server.WaitForExit();
            }

            _server.Dispose();
        }
    }

    /// <summary>Starts the built game as a process of its own, with the fixture's folders and <paramref name="env"/> on top.</summary>
    private static Process StartApp(AppFixture app, Dictionary<string, string?> env, params string[] args)
    {
        // Uses the host named by DOTNET_HOST_PATH if that file exists, and otherwise whatever
        // "dotnet" the search path gives.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tarmac.dll"));
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        foreach (string v in new[] { "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_STATE_HOME" })
        {
            // XDG_DATA_HOME, for example, becomes the folder xdg_data_home under the fixture's
            // root, which keeps the user's own settings and saves out of the test.
            psi.Environment[v] = Path.Combine(app.Root, v.ToLowerInvariant());
        }

        // Applied last so that a test can override the folders above. A null value removes an
        // inherited variable, as with WAYLAND_DISPLAY.
        foreach (var kv in env)
        {
            psi.Environment[kv.Key] = kv.Value;
        }

        return Process.Start(psi)!;
    }

    // The repository is found from this source file's own path, which the compiler records, so the build
    // output may live anywhere (TARMAC_ARTIFACTS puts it outside the tree).
    private static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        // Climbs one folder at a time until the solution file is found; the parent of the file
        // system's root is null, which ends the loop.
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(source)!); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tarmac.sln")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("the repository root (Tarmac.sln) was not found above " + source);
    }
}
