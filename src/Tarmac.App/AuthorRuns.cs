using System.Diagnostics;
using System.Globalization;
using Tarmac.Engine;

namespace Tarmac.App;

/// <summary>
/// Makes a level's author run: the game itself, started headless as a child process on a folder of its own
/// (its own saved progress and default settings, nothing of the player's), lets the autopilot drive the
/// level with seed 1, and the ghost that run keeps becomes the author file, written whole or not at all.
/// </summary>
internal static class AuthorRuns
{
    /// <summary>Longest a recording may take before it is given up, ms.</summary>
    private const int TimeoutMs = 120_000;

    /// <summary>Records the author run of <paramref name="level"/> of <paramref name="flow"/> into <paramref name="file"/>.</summary>
    public static void Record(string flow, int level, string file)
    {
        string scratch = Path.Combine(Path.GetTempPath(), $"tarmac-author-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(scratch);
        try
        {
            ProcessStartInfo psi = StartInfo();
            foreach (string a in new[] { "--flow", flow, "--level", level.ToString(CultureInfo.InvariantCulture), "--seed", "1", "--autopilot", "--headless", "--seconds", "1000", "--data-dir", Path.Combine(scratch, "data") })
            {
                psi.ArgumentList.Add(a);
            }

            foreach (string v in new[] { "XDG_CONFIG_HOME", "XDG_DATA_HOME", "XDG_STATE_HOME" })
            {
                psi.Environment[v] = Path.Combine(scratch, v.ToLowerInvariant());
            }

            psi.RedirectStandardOutput = psi.RedirectStandardError = true;
            psi.UseShellExecute = false;
            using Process p = Process.Start(psi) ?? throw new InvalidOperationException("the game could not be started");
            p.OutputDataReceived += static (_, _) => { };
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!p.WaitForExit(TimeoutMs))
            {
                p.Kill(entireProcessTree: true);
                throw new InvalidOperationException($"the autopilot did not finish within {TimeoutMs / 1000} s");
            }

            string kept = Path.Combine(scratch, "data", flow, "ghosts", $"{flow}-level{level.ToString("00", CultureInfo.InvariantCulture)}.ghost");
            if (!File.Exists(kept))
            {
                throw new InvalidOperationException($"the autopilot's run kept no ghost (exit status {p.ExitCode})");
            }

            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            string temp = file + ".tmp";
            File.Copy(kept, temp, overwrite: true);
            File.Move(temp, file, overwrite: true);
            Log.Info($"ghost: the author run of {flow} {level} is recorded");
        }
        finally
        {
            try
            {
                Directory.Delete(scratch, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"ghost: the author run's scratch folder '{scratch}' could not be removed ({ex.Message})");
            }
        }
    }

    // The game's own executable beside this assembly, or the runtime with the game's assembly.
    private static ProcessStartInfo StartInfo()
    {
        string host = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "tarmac.exe" : "tarmac");
        if (File.Exists(host))
        {
            return new ProcessStartInfo(host);
        }

        var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tarmac.dll"));
        return psi;
    }
}
