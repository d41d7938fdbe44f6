using System.Diagnostics;
using System.Text.Json;

namespace Tarmac.Engine.Raylib.Tests;

/// <summary>
/// Window tests open their real windows in a child process (this assembly run with "window JOB FILE"),
/// so a fault inside the native window or graphics code fails the test that met it and not the whole
/// test run. The child runs one job and writes what it saw as JSON to FILE; the parent reads it back.
/// </summary>
public static class WindowChild
{
    /// <summary>Longest a child may run before it is stopped and its test fails.</summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    /// <summary>The jobs a child can run: each writes its findings to the file it is given and returns its exit status.</summary>
    private static readonly Dictionary<string, Func<string, int>> Jobs = new(StringComparer.Ordinal)
    {
        ["session"] = WindowSession.RunHere,
        ["launcher"] = LauncherTests.RunHere,
        ["crash"] = CrashScreenTests.RunHere,
        ["shot-winding"] = file => SceneShot.RunHere(file, SurfaceTests.Winding),
        ["shot-sky-seam"] = file => SceneShot.RunHere(file, SurfaceTests.SkySeam),
        ["shot-shadow"] = file => SceneShot.RunHere(file, SurfaceTests.Shadow),
        ["shot-glow"] = file => SceneShot.RunHere(file, TransparentSurfaceTests.Glow),
        ["shot-lamp"] = file => SceneShot.RunHere(file, PictureTests.Lamp),
        ["shot-lamp-low"] = file => SceneShot.RunHere(file, PictureTests.Lamp, shadows: "off"),
        ["shot-particles"] = file => SceneShot.RunHere(file, ParticleDrawTests.Particles),
        ["segfault"] = _ => Segfault(),
    };

    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == "window" && Jobs.TryGetValue(args[1], out Func<string, int>? job))
        {
            return job(args[2]);
        }

        Console.Error.WriteLine("this assembly holds the window tests; run them with dotnet test");
        return 2;
    }

    /// <summary>
    /// Runs <paramref name="job"/> in a child process and returns what it wrote. Fails the calling test,
    /// with the child's exit status (and signal) and the end of its error output, when the child does
    /// not end cleanly.
    /// </summary>
    public static JsonElement Run(string job)
    {
        string file = Path.Combine(Path.GetTempPath(), $"tarmac-window-{job}-{Environment.ProcessId}-{Guid.NewGuid():N}.json");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(WindowChild).Assembly.Location);
        psi.ArgumentList.Add("window");
        psi.ArgumentList.Add(job);
        psi.ArgumentList.Add(file);
        using Process p = Process.Start(psi)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(Limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.Fail($"the window job '{job}' did not end within {Limit.TotalSeconds:0} s");
        }

        p.WaitForExit(); // the output readers finish
        string tail = Tail(output.Result + err.Result);
        try
        {
            Assert.True(p.ExitCode == 0, $"the window job '{job}' ended with status {Describe(p.ExitCode)}:\n{tail}");
            Assert.True(File.Exists(file), $"the window job '{job}' wrote no findings:\n{tail}");
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            return doc.RootElement.Clone();
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>Writes a job's findings for the parent.</summary>
    public static void Write(string file, object findings) => File.WriteAllText(file, JsonSerializer.Serialize(findings));

    /// <summary>An exit status as a person reads it: statuses above 128 are the signal that ended the child.</summary>
    internal static string Describe(int status) => status > 128 && status < 160 ? $"{status} (signal {status - 128})" : status.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Dies of a fault inside native code, as window code can; marked not dumpable first, so it leaves no core file.</summary>
    private static int Segfault()
    {
        _ = prctl(4 /* PR_SET_DUMPABLE */, 0, 0, 0, 0);
        return (int)strlen(8);
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern nint strlen(nint text);

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int prctl(int option, nuint arg2, nuint arg3, nuint arg4, nuint arg5);

    private static string Tail(string text) => text.Length > 3000 ? "…" + text[^3000..] : text;
}

/// <summary>A screen rectangle in pixels, as a child reports it.</summary>
public readonly record struct Box(float X, float Y, float Width, float Height)
{
    public static Box Of(Tarmac.Engine.UI.UiItem it) => new(it.X, it.Y, it.Width, it.Height);
}
