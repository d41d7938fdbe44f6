/*
 * Runs the built game as child processes under random input and compares the JSON reports they
 * write; a second test checks that a driven run leaves the player's own folders untouched. The
 * first test calls RunAsync twice with one seed and separate folders, judges each report by
 * itself, then compares chosen fields of the two. The second goes through AppFixture, and the
 * order of its runs matters: a plain run plants a known score, a driven one plays with another,
 * and a last plain run reads the first back.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Tarmac.App.Tests;

/// <summary>
/// A short monkey run per game, as CI runs it: random events through the scripted input, nothing may go
/// wrong. The two runs of a seed are each a process of the built game of their own, as a player's launches
/// are, so nothing the first left in the process (settings it changed, caches) shapes the second.
/// </summary>
[Collection(WholeRunComparisons.Name)]
public class MonkeyTests
{
    [Theory]
    [InlineData("parking")]
    [InlineData("stunt")]
    public async Task AShortMonkeyRunFindsNothingWrongAndTheSameSeedPlaysTheSameRun(string flow)
    {
        using var app = new AppFixture();
        JsonElement[] runs = new JsonElement[2];
        for (int i = 0; i < 2; i++)
        {
            string folder = Path.Combine(app.Root, "run" + i);
            JsonElement r = await RunAsync(flow, folder);
            JsonElement m = r.GetProperty("monkey");
            // The count must match the --monkey argument in RunAsync, as must the log line looked
            // for below.
            Assert.Equal(300, m.GetProperty("sent").GetInt32());
            Assert.True(m.GetProperty("problems").GetArrayLength() == 0, m.GetProperty("problems").GetRawText());
            Assert.Equal(0, m.GetProperty("errorLines").GetInt32());
            Assert.True(m.GetProperty("scenes").GetArrayLength() >= 2, "the monkey never left the first scene");
            Assert.Contains(r.GetProperty("log").EnumerateArray(), l => l.GetProperty("text").GetString()!.StartsWith("monkey: 300 events", StringComparison.Ordinal));
            runs[i] = r;
        }

        // Raw JSON text is compared, so a number that differs in its last written digit fails. The
        // log is left out and may differ between the runs.
        foreach (string field in new[] { "frames", "scene", "player", "store", "monkey" })
        {
            Assert.Equal(runs[0].GetProperty(field).GetRawText(), runs[1].GetProperty(field).GetRawText());
        }
    }

    /// <summary>A driven run without --data-dir plays on a copy: the player's saves and settings stay as they were.</summary>
    [Theory]
    [InlineData("--monkey", "200", "--seed", "3")]
    [InlineData("--press", "Play@0.2", "--key", "Up@0.1-0.3")]
    public void ADrivenRunWithoutADataFolderLeavesThePlayersSavesAndSettingsAlone(params string[] driver)
    {
        using var app = new AppFixture();
        // With no driver and no --data-dir this run saves for real, which puts 7 in the player's
        // store and creates the settings file read below.
        var (code, _, err) = app.Run("--flow", "parking", "--headless", "--seconds", "0.2", "--store", "TotalScore=7");
        Assert.True(code == 0, err);
        string settings = Path.Combine(app.Root, "xdg_config_home", "tarmac", "settings.json");
        string db = Path.Combine(app.Root, "xdg_data_home", "tarmac", "parking", "progress.db");
        byte[] settingsBefore = File.ReadAllBytes(settings);

        var (dcode, driven, derr) = app.RunWithReport(["--flow", "parking", "--headless", "--seconds", "3", "--store", "TotalScore=99", .. driver]);
        Assert.True(dcode == 0, derr);
        Assert.Equal(99, driven.GetProperty("store").GetProperty("TotalScore").GetInt32()); // it played on a copy of 7

        Assert.Equal(settingsBefore, File.ReadAllBytes(settings));
        // The pattern carries this process's id, so scratch folders of other test processes do not
        // count.
        Assert.Empty(Directory.GetDirectories(Path.GetTempPath(), $"tarmac-scratch-{Environment.ProcessId}-*")); // the copy is gone
        // Another undriven run reads the player's store: 99 here would mean that the driven run
        // had written through to it.
        var (_, after, _) = app.RunWithReport("--flow", "parking", "--headless", "--seconds", "0.1");
        Assert.Equal(7, after.GetProperty("store").GetProperty("TotalScore").GetInt32());
        Assert.True(File.Exists(db));
    }

    /// <summary>
    /// Starts one child with fixed monkey arguments and returns its parsed report. It fails the
    /// test on a timeout, a non-zero exit code or a missing report.
    /// </summary>
    private static async Task<JsonElement> RunAsync(string flow, string folder)
    {
        Directory.CreateDirectory(folder);
        string report = Path.Combine(folder, "report.json");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tarmac.dll"));
        foreach (string a in new[] { "--flow", flow, "--headless", "--monkey", "300", "--seed", "11", "--data-dir", Path.Combine(folder, "data"), "--report", report })
        {
            psi.ArgumentList.Add(a);
        }

        // Folders the game takes from the environment also land in this run's folder, e.g.
        // XDG_DATA_HOME becomes xdg_data_home there, so the two runs share none of them.
        foreach (string v in new[] { "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_STATE_HOME" })
        {
            psi.Environment[v] = Path.Combine(folder, v.ToLowerInvariant());
        }

        using Process p = Process.Start(psi)!;
        // Both pipes are drained from the start: a child that fills one nobody reads would block
        // and never exit.
        Task<string> err = p.StandardError.ReadToEndAsync();
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(300));
        try
        {
            await p.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the {flow} monkey run did not end within 300 s");
        }

        // The process can exit before its last output has been read; after this wait, err.Result
        // is complete and does not block.
        await Task.WhenAll(err, output);
        Assert.True(p.ExitCode == 0 && File.Exists(report), $"exit {p.ExitCode}: {err.Result.Trim()}");
        using JsonDocument doc = JsonDocument.Parse(await File.ReadAllTextAsync(report));
        // The clone outlives the document, which is disposed on return.
        return doc.RootElement.Clone();
    }
}
