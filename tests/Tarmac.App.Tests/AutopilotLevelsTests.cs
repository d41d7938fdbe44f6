using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tarmac.Game.Scenes.Courses;

namespace Tarmac.App.Tests;

/// <summary>
/// Every level of both games is driven to its end by the built-in autopilot, each in its own headless
/// process of the built game, as many at once as the machine has cores; the stunt levels on three seeds.
/// The seed-1 runs measure each course's author time again (parking: whole seconds to parked; stunt: the
/// course clock) and hold it to the one in the course description.
/// </summary>
public class AutopilotLevelsTests
{
    /// <summary>Wall-clock seconds one level may take before it counts as not completed.</summary>
    private const int LevelTimeoutSeconds = 150;

    private static readonly int[] StuntSeeds = { 1, 2, 3 };

    /// <summary>How far a measured author time may stray from the recorded one: the larger of a share and a number of seconds.</summary>
    private const double AuthorShare = 0.06, AuthorSlackSeconds = 1.5;

    private sealed record Run(string Flow, int Level, int Seed)
    {
        /// <summary>
        /// The store key that marks the level as done. The flows count differently: level 3 of
        /// "parking" is "lvl3", but level 3 of "stunt" is "l4".
        /// </summary>
        public string Key => Flow == "parking"
            ? "lvl" + Level.ToString(CultureInfo.InvariantCulture)
            : "l" + (Level + 1).ToString(CultureInfo.InvariantCulture);

        public override string ToString() => $"{Flow} {Level} (seed {Seed})";
    }

    [Fact]
    public async Task TheAutopilotCompletesEveryLevelOfBothGames()
    {
        var runs = new List<Run>();
        for (int n = 1; n <= 20; n++)
        {
            runs.Add(new Run("parking", n, 1));
            runs.AddRange(StuntSeeds.Select(seed => new Run("stunt", n, seed)));
        }

        string root = Path.Combine(Path.GetTempPath(), "tarmac-autopilot-" + Guid.NewGuid().ToString("N")[..12]);
        var failures = new ConcurrentBag<string>();
        var authors = new ConcurrentDictionary<(string Flow, int Level), double>();
        try
        {
            await Parallel.ForEachAsync(runs, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, async (run, ct) =>
            {
                (string? failure, double? time) = await DriveAsync(run, Path.Combine(root, $"{run.Flow}-{run.Level}-{run.Seed}"), ct);
                if (failure != null)
                {
                    failures.Add($"{run}: {failure}");
                }
                else if (run.Seed == 1 && time is double t)
                {
                    authors[(run.Flow, run.Level)] = t;
                }
            });
        }
        finally
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        Assert.True(failures.IsEmpty, "levels not completed:\n" + string.Join('\n', failures.OrderBy(static f => f, StringComparer.Ordinal)));

        // The author times as measured, written beside the tests for the run's record, and held to the recorded ones.
        string Row(string flow) => string.Join(", ", Enumerable.Range(1, 20).Select(n =>
            authors.TryGetValue((flow, n), out double t) ? t.ToString(flow == "parking" ? "0" : "0.00", CultureInfo.InvariantCulture) : "?"));
        string measured = $"parking: {Row("parking")}\nstunt: {Row("stunt")}";
        File.WriteAllText(Path.Combine(AppContext.BaseDirectory, "author-times.txt"), measured + "\n");
        var drifted = new List<string>();
        for (int n = 1; n <= 20; n++)
        {
            foreach ((string flow, double recorded) in new[] { ("parking", (double)ParkingCourses.All[n - 1].AuthorSeconds), ("stunt", (double)StuntCourses.All[n - 1].AuthorSeconds) })
            {
                if (authors.TryGetValue((flow, n), out double t) && Math.Abs(t - recorded) > Math.Max(AuthorSlackSeconds, recorded * AuthorShare))
                {
                    drifted.Add(string.Create(CultureInfo.InvariantCulture, $"{flow} {n}: recorded {recorded:0.00} s, measured {t:0.00} s"));
                }
            }
        }

        Assert.True(drifted.Count == 0, "author times drifted (record the measured ones in the course descriptions):\n" + string.Join('\n', drifted) + "\nmeasured:\n" + measured);
    }

    /// <summary>Drives one level: no failure and its saved best time (seconds) when it was completed, else what went wrong.</summary>
    private static async Task<(string? Failure, double? Time)> DriveAsync(Run run, string folder, CancellationToken ct)
    {
        Directory.CreateDirectory(folder);
        string report = Path.Combine(folder, "report.json");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tarmac.dll"));
        foreach (string a in new[]
        {
            "--headless", "--flow", run.Flow, "--level", run.Level.ToString(CultureInfo.InvariantCulture), "--autopilot",
            "--seconds", "240", "--seed", run.Seed.ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(folder, "data"),
            "--report", report,
        })
        {
            psi.ArgumentList.Add(a);
        }

        foreach (string v in new[] { "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_STATE_HOME" })
        {
            psi.Environment[v] = Path.Combine(folder, v.ToLowerInvariant());
        }

        using Process p = Process.Start(psi)!;
        Task<string> err = p.StandardError.ReadToEndAsync(ct);
        Task<string> output = p.StandardOutput.ReadToEndAsync(ct);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(TimeSpan.FromSeconds(LevelTimeoutSeconds));
        try
        {
            await p.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            return ($"no end within {LevelTimeoutSeconds} s", null);
        }

        await Task.WhenAll(err, output);
        if (!File.Exists(report))
        {
            return ($"exit {p.ExitCode} without a report: {err.Result.Trim()}", null);
        }

        using JsonDocument doc = JsonDocument.Parse(await File.ReadAllTextAsync(report, ct));
        JsonElement r = doc.RootElement;
        JsonElement store = r.GetProperty("store");
        if (store.TryGetProperty(run.Key, out JsonElement done) && done.GetInt32() == 1)
        {
            // Parking saves whole seconds to parked, the stunt game the course clock in milliseconds.
            string n = (run.Flow == "parking" ? "besttime" : "best") + run.Level.ToString(CultureInfo.InvariantCulture);
            double? time = store.TryGetProperty(n, out JsonElement best) ? best.GetInt32() / (run.Flow == "parking" ? 1.0 : 1000.0) : null;
            return (null, time);
        }

        if (r.TryGetProperty("autopilot", out JsonElement pilot))
        {
            JsonElement where = pilot.GetProperty("where");
            return (string.Create(CultureInfo.InvariantCulture,
                $"{pilot.GetProperty("outcome").GetString()}: {pilot.GetProperty("reason").GetString()}, {pilot.GetProperty("distance").GetDouble():0} m along at ({where.GetProperty("x").GetDouble():0.0}, {where.GetProperty("y").GetDouble():0.0}, {where.GetProperty("z").GetDouble():0.0})"), null);
        }

        return ($"\"{run.Key}\" is not 1 in the store", null);
    }
}
