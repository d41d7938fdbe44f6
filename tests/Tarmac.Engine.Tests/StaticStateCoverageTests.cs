using System.Reflection;

namespace Tarmac.Engine.Tests;

/// <summary>
/// The engine keeps a running game's state in its <see cref="EngineContext"/>: every static field of the
/// engine is a constant, read-only data, or says why it lives for the whole process.
/// </summary>
public class StaticStateCoverageTests
{
    internal static IEnumerable<string> Unmarked(Assembly assembly) => StaticFieldAudit.Unaccounted(assembly);

    [Fact]
    public void EveryStaticFieldOfTheEngineIsDataOrMarkedProcessWide()
    {
        List<string> missed = Unmarked(typeof(EngineContext).Assembly).ToList();
        Assert.True(missed.Count == 0, "static fields that hold game state outside the engine context:\n" + string.Join("\n", missed));
    }

    private static class Fixture
    {
        public const int Constant = 1;
        public static readonly int[] Table = { 1, 2 };
        public static readonly string Name = "fixed";
        public static int Counter = 3;
        public static readonly List<int> Scratch = new();

        [ProcessWide("a cache")]
        public static readonly Dictionary<int, int> Cache = new();

        [ProcessWide("")]
        public static int Blank = 2;

        public static int Auto { get; set; }

        [ProcessWide("a count for the whole process")]
        public static int MarkedAuto { get; set; }
    }

    [Fact]
    public void FlagsSettableFieldsMutableTablesAndBlankReasons()
    {
        string prefix = typeof(Fixture).FullName + ".";
        string[] flagged = Unmarked(typeof(StaticStateCoverageTests).Assembly)
            .Where(s => s.StartsWith(prefix, StringComparison.Ordinal))
            .Select(s => s[prefix.Length..s.IndexOf(' ', StringComparison.Ordinal)])
            .Order(StringComparer.Ordinal)
            .ToArray();
        Assert.Equal(new[] { "<Auto>k__BackingField", "Blank", "Counter", "Scratch" }, flagged);
    }
}
