using System.Globalization;

namespace Tarmac.Bench;

/// <summary>Command-line options shared by the benchmarks.</summary>
internal static class BenchArgs
{
    /// <summary>The positive whole number after <paramref name="name"/> (at most <paramref name="max"/>), or <paramref name="fallback"/>.</summary>
    public static int Int(string[] args, string name, int fallback, int max = int.MaxValue)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0 ? Math.Min(v, max) : fallback;
    }
}
