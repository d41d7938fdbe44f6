using Tarmac.Engine.Hosting;

namespace Tarmac.Engine.Raylib;

/// <summary>Runs the game in a native window.</summary>
public static class WindowHost
{
    /// <summary>
    /// Opens the window (with the launcher first when no flow is given), calls <paramref name="startFlow"/>
    /// with the chosen flow to get a booted runtime, and runs frames until quit. Returns the exit code.
    /// </summary>
    public static int Run(HostOptions options, Func<string, Runtime?> startFlow)
    {
        Console.Error.WriteLine("tarmac: the window host is not built yet; use --headless");
        return startFlow(options.Flow ?? "parking") == null ? 2 : 1;
    }
}
