/*
 * Splits the requested number of events into jobs, runs each as a headless child process of the
 * game, and merges the results into one tally that decides the exit status. Run plans the jobs and
 * hands them to a bounded parallel loop. RunJob starts the process, waits for it, reads the JSON
 * report it wrote and adds the figures to the shared Found object. Workers touch that object only
 * under its lock, and Run prints the summary after the loop has returned, when no worker is left.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Tarmac.Bench;

/// <summary>
/// The monkey soak: a million random events (by default) over both games, in monkey runs of the game
/// itself (headless child processes, several at once), each with its own seed, data and user folders.
/// Prints what it found: runs that crashed or failed, unexpected failures, error lines, negative
/// balances and scenes with no way out, with the scenes the runs went through. Exit status 1 when
/// anything was found. Options: --events N (1000000), --chunk N (events per run, 20000),
/// --workers N (processor count, at most 16), --seed N (first run's seed, 1).
/// </summary>
internal static class SoakBench
{
    /// <summary>
    /// Index names the run's folder and its place in the progress lines. Events is what the run
    /// must report as sent, or it counts as failed.
    /// </summary>
    private sealed record Job(int Index, string Flow, int Seed, int Events);

    /// <summary>
    /// One instance serves all workers and doubles as the lock object. The sorted collections use
    /// ordinal order, so the summary lists its entries in the same order whichever run finishes
    /// first.
    /// </summary>
    private sealed class Found
    {
        public long Sent;
        public long ErrorLines;
        public int Runs;
        public int Restarts;
        public readonly SortedDictionary<string, long> ByKind = new(StringComparer.Ordinal);
        /// <summary>
        /// Each entry in a run's problems array adds one, under a key that starts with the flow.
        /// </summary>
        public readonly SortedDictionary<string, int> Problems = new(StringComparer.Ordinal);
        public readonly SortedSet<string> Scenes = new(StringComparer.Ordinal);
        public readonly List<string> Failures = new();
    }

    public static int Run(string[] args)
    {
        int total = BenchArgs.Int(args, "--events", 1_000_000);
        int chunk = BenchArgs.Int(args, "--chunk", 20_000);
        int workers = BenchArgs.Int(args, "--workers", Math.Min(16, Environment.ProcessorCount), 64);
        int seed = BenchArgs.Int(args, "--seed", 1);
        (string exe, string[] prefix) = GameCommand();

        var jobs = new List<Job>();
        // Even jobs play parking and odd ones stunt, and the last takes the remainder. With 50,000
        // events, chunk 20,000 and seed 1 this gives parking seed 1 with 20,000, stunt seed 2 with
        // 20,000 and parking seed 3 with 10,000. The loop advances by n, so chunk must be at least
        // 1.
        for (int done = 0, k = 0; done < total; k++)
        {
            int n = Math.Min(chunk, total - done);
            jobs.Add(new Job(k, k % 2 == 0 ? "parking" : "stunt", seed + k, n));
            done += n;
        }

        // The process id keeps two soaks running at the same time out of each other's folders.
        string root = Path.Combine(Path.GetTempPath(), $"tarmac-soak-{Environment.ProcessId}");
        Directory.CreateDirectory(root);
        Console.WriteLine($"soak: {total:N0} monkey events over both games in {jobs.Count} runs of up to {chunk:N0}, {workers} at a time");
        var found = new Found();
        var clock = Stopwatch.StartNew();
        try
        {
            // Blocks until all jobs are done. A worker thread spends its time waiting for its
            // child process, so this limit is also the number of games running at once.
            Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = workers }, job =>
            {
                RunJob(job, exe, prefix, root, found);
                // The lock is needed for reading too, because other workers may be adding to Sent.
                // Runs finish in any order, so the printed run numbers need not ascend.
                lock (found)
                {
                    Console.WriteLine($"  run {job.Index + 1,3}/{jobs.Count} {job.Flow,-7} seed {job.Seed,-5} done; {found.Sent:N0} events so far, {clock.Elapsed.TotalSeconds:0} s");
                }
            });
        }
        finally
        {
            // The folders go even when a job threw. An IOException while deleting is swallowed, so
            // leftover files change neither the verdict nor the exception on its way out.
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        double secs = clock.Elapsed.TotalSeconds;
        Console.WriteLine();
        Console.WriteLine($"events sent      {found.Sent:N0} in {found.Runs} runs, {secs:0} s ({found.Sent / Math.Max(secs, 1e-9):N0} events/s)");
        Console.WriteLine($"by kind          {string.Join(", ", found.ByKind.Select(k => $"{k.Key} {k.Value:N0}"))}");
        Console.WriteLine($"scenes reached   {string.Join(", ", found.Scenes)}");
        Console.WriteLine($"game restarts    {found.Restarts} (the monkey quit the game and it started again)");
        Console.WriteLine($"failed runs      {found.Failures.Count}");
        foreach (string f in found.Failures)
        {
            Console.WriteLine($"  {f}");
        }

        Console.WriteLine($"error lines      {found.ErrorLines:N0}");
        Console.WriteLine($"problems         {found.Problems.Count} distinct");
        foreach (var p in found.Problems)
        {
            Console.WriteLine($"  {p.Value,4} runs: {p.Key}");
        }

        // Restarts are left out on purpose: quitting the game is something the monkey may do, so
        // it does not fail the soak.
        bool clean = found.Failures.Count == 0 && found.Problems.Count == 0 && found.ErrorLines == 0;
        Console.WriteLine(clean ? "soak: clean" : "soak: something went wrong (above)");
        return clean ? 0 : 1;
    }

    private static void RunJob(Job job, string exe, string[] prefix, string root, Found found)
    {
        string dir = Path.Combine(root, job.Index.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dir);
        string report = Path.Combine(dir, "report.json");
        // Redirected streams and the per-process environment set below both require
        // UseShellExecute to be false.
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The prefix must come first: when the host is dotnet, the path of the DLL has to precede
        // the game's own arguments.
        foreach (string p in prefix)
        {
            psi.ArgumentList.Add(p);
        }

        foreach (string p in new[]
        {
            "--headless", "--flow", job.Flow, "--monkey", job.Events.ToString(CultureInfo.InvariantCulture),
            "--seed", job.Seed.ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(dir, "data"), "--report", report,
        })
        {
            psi.ArgumentList.Add(p);
        }

        // The game's settings and log go into the run's own folder, never the user's.
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir, "config");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(dir, "state");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(dir, "share");
        psi.Environment["TARMAC_AUDIO"] = "off";

        using var proc = Process.Start(psi)!;
        // Both pipes must be drained at the same time. If stderr were read only after stdout had
        // ended, a child that filled the stderr pipe would block, never close stdout, and hang
        // this worker.
        var stderr = proc.StandardError.ReadToEndAsync();
        proc.StandardOutput.ReadToEnd();
        proc.WaitForExit();
        string err = stderr.Result;
        string label = $"{job.Flow} seed {job.Seed}";

        // A run that died before writing its report still counts as a run, but adds no events, so
        // its exit code and last error lines are all there is to show.
        if (!File.Exists(report))
        {
            lock (found)
            {
                found.Runs++;
                found.Failures.Add($"{label}: exit {proc.ExitCode}, no report; {LastLines(err)}");
            }

            return;
        }

        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        JsonElement r = doc.RootElement;
        JsonElement m = r.GetProperty("monkey");
        int restarts = 0, unexpected = 0;
        // These counts rest on the exact opening words of the game's log lines. If that wording
        // changes in the game, they drop to zero without any error.
        foreach (JsonElement line in r.GetProperty("log").EnumerateArray())
        {
            string text = line.GetProperty("text").GetString() ?? string.Empty;
            restarts += text.StartsWith("monkey: the game quit", StringComparison.Ordinal) ? 1 : 0;
            unexpected += text.StartsWith("the game stopped on an unexpected failure", StringComparison.Ordinal) ? 1 : 0;
        }

        // The whole report is merged under one lock, so a progress line never sees a run half
        // added. Parsing and the log scan stay outside to keep the wait short.
        lock (found)
        {
            found.Runs++;
            found.Restarts += restarts;
            found.Sent += m.GetProperty("sent").GetInt32();
            found.ErrorLines += m.GetProperty("errorLines").GetInt32();
            foreach (JsonProperty k in m.GetProperty("byKind").EnumerateObject())
            {
                found.ByKind[k.Name] = found.ByKind.GetValueOrDefault(k.Name) + k.Value.GetInt32();
            }

            foreach (JsonElement s in m.GetProperty("scenes").EnumerateArray())
            {
                // The flow prefix keeps scenes of the same name in the two games apart.
                found.Scenes.Add($"{job.Flow}/{s.GetString()}");
            }

            foreach (JsonElement p in m.GetProperty("problems").EnumerateArray())
            {
                string key = $"{job.Flow}: {p.GetString()}";
                found.Problems[key] = found.Problems.GetValueOrDefault(key) + 1;
            }

            // A clean exit is not enough: exit 0 with 19,500 of 20,000 events sent is a failure,
            // and so is a full run that logged an unexpected failure.
            if (proc.ExitCode != 0 || unexpected > 0 || m.GetProperty("sent").GetInt32() < job.Events)
            {
                found.Failures.Add($"{label}: exit {proc.ExitCode}, {m.GetProperty("sent").GetInt32()} of {job.Events} events sent, {unexpected} unexpected failures; {LastLines(err)}");
            }
        }
    }

    private static string LastLines(string text)
    {
        // Keeps the last two non-empty lines: "a\nb\nc\n" gives "b / c". With fewer than two lines
        // Math.Max holds the skip at 0, and empty text gives an empty string.
        string[] lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return string.Join(" / ", lines.Skip(Math.Max(0, lines.Length - 2)));
    }

    // The game executable built beside this one (the bench references the app project).
    private static (string Exe, string[] Prefix) GameCommand()
    {
        string dir = AppContext.BaseDirectory;
        string host = Path.Combine(dir, OperatingSystem.IsWindows() ? "tarmac.exe" : "tarmac");
        // Without a native host file beside the bench, the same game is started through dotnet
        // with its DLL as the first argument.
        return File.Exists(host) ? (host, Array.Empty<string>()) : ("dotnet", new[] { Path.Combine(dir, "tarmac.dll") });
    }
}
