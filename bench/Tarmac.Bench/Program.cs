/*
 * Picks a benchmark by the first argument, runs it with the remaining ones and returns its result
 * as the process exit code. With no name, or one not in the table, it prints the usage and the
 * table to standard error and returns 2.
 */
namespace Tarmac.Bench;

/// <summary>
/// Benchmarks by subcommand: <c>dotnet run -c Release --project bench/Tarmac.Bench -- headless</c>.
/// Each subcommand is a class in its own file with <c>public static int Run(string[] args)</c>.
/// </summary>
internal static class Program
{
    /// <summary>
    /// Names are matched in this order, and the usage text lists them in it too.
    /// </summary>
    private static readonly (string Name, string About, Func<string[], int> Run)[] Benches =
    {
        ("headless", "headless frame of 1,000 objects with per-frame components and waiting routines", HeadlessFrameBench.Run),
        ("physics", "physics steps of a parking-level-like scene, engine world against a bare Jitter2 world", PhysicsBench.Run),
        ("scenes", "every real scene of both games: ms and bytes per frame, components, longest load frame", SceneBench.Run),
        ("window", "window frame of 1,000 lit props (needs a display, e.g. xvfb-run)", WindowBench.Run),
        ("soak", "a million monkey events over both games; prints what went wrong", SoakBench.Run),
    };

    private static int Main(string[] args)
    {
        string? name = args.Length > 0 ? args[0] : null;
        foreach (var b in Benches)
        {
            // The match is exact and case-sensitive. For "physics --steps=500" the benchmark
            // receives only "--steps=500".
            if (b.Name == name)
            {
                return b.Run(args[1..]);
            }
        }

        Console.Error.WriteLine(name == null ? "tarmac bench: name a benchmark" : $"tarmac bench: unknown benchmark '{name}'");
        Console.Error.WriteLine("usage: dotnet run -c Release --project bench/Tarmac.Bench -- <benchmark> [options]");
        foreach (var b in Benches)
        {
            Console.Error.WriteLine($"  {b.Name,-10} {b.About}");
        }

        return 2;
    }
}
