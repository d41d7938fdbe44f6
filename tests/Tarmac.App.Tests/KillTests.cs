using System.Diagnostics;
using System.Text.Json;

namespace Tarmac.App.Tests;

/// <summary>The game killed outright (kill -9) around a level's completion, as a power cut would.</summary>
public class KillTests
{
    /// <summary>
    /// Kills spread over the moments the completion, its records and the best run's ghost are written:
    /// after the next start no ghost is without the record it claims, and no half-written file is left.
    /// </summary>
    [Fact]
    public async Task AKillAroundACompletionNeverLeavesAGhostWithoutItsRecord()
    {
        using var app = new AppFixture();
        int[] delaysMs = [0, 15, 40, 80, 150, 300, 600, 30_000]; // the last is never killed: it ends by itself
        string[] data = delaysMs.Select(d => Path.Combine(app.Root, $"data-{d}")).ToArray();
        await Task.WhenAll(delaysMs.Select((d, i) => KillAfterCompletion(app, data[i], d)));

        int ghosts = 0;
        foreach (string dir in data)
        {
            string ghost = Path.Combine(dir, "stunt", "ghosts", "stunt-level01.ghost");
            bool hasGhost = File.Exists(ghost);
            var (code, r, err) = app.RunWithReport("--flow", "stunt", "--headless", "--seconds", "0.1", "--data-dir", dir);
            Assert.True(code == 0, err);
            JsonElement store = r.GetProperty("store");
            if (hasGhost)
            {
                ghosts++;
                Assert.True(store.TryGetProperty("best1", out JsonElement best) && best.GetInt32() > 0, $"{dir}: a ghost without its record: {store}");
            }

            Assert.Empty(Directory.GetFiles(dir, "*.tmp-*", SearchOption.AllDirectories));
        }

        Assert.True(ghosts > 0, "no run kept a ghost, not even the one left to end");
    }

    private static async Task KillAfterCompletion(AppFixture app, string data, int delayMs)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "tarmac.dll"), "--flow", "stunt", "--level", "1", "--autopilot", "--headless", "--seconds", "120", "--seed", "1", "--data-dir", data })
        {
            psi.ArgumentList.Add(a);
        }

        foreach (string v in new[] { "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_STATE_HOME" })
        {
            psi.Environment[v] = Path.Combine(app.Root, v.ToLowerInvariant());
        }

        using Process p = Process.Start(psi)!;
        var completed = new TaskCompletionSource();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data?.Contains("autopilot: stunt 1 completed", StringComparison.Ordinal) == true)
            {
                completed.TrySetResult();
            }
        };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        await Task.WhenAny(completed.Task, p.WaitForExitAsync()).WaitAsync(TimeSpan.FromSeconds(120));
        Assert.True(completed.Task.IsCompleted, "the level did not complete");
        await Task.WhenAny(Task.Delay(delayMs), p.WaitForExitAsync());
        if (!p.HasExited)
        {
            p.Kill(); // SIGKILL: nothing of the game runs after this
        }

        await p.WaitForExitAsync();
    }
}
