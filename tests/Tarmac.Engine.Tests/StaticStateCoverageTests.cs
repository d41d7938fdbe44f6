using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tarmac.Engine.Tests;

/// <summary>
/// The engine keeps a running game's state in its <see cref="EngineContext"/>: every static field of the
/// engine is a constant, read-only data, or says why it lives for the whole process.
/// </summary>
public class StaticStateCoverageTests
{
    private const BindingFlags Declared = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// A value nobody changes through a read-only field: a primitive, enum, string, delegate, a struct of
    /// such values, a class whose fields are all read-only such values, or a table (an array) of them.
    /// </summary>
    private static bool Immutable(Type t, HashSet<Type> seen)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(Type) || typeof(Delegate).IsAssignableFrom(t))
        {
            return true;
        }

        if (t.IsArray)
        {
            return Immutable(t.GetElementType()!, seen);
        }

        if (t.IsInterface || t.IsAbstract || t.IsPointer)
        {
            return false;
        }

        if (!seen.Add(t))
        {
            return true; // a cycle: the first visit judges the type
        }

        for (Type? c = t; c != null && c != typeof(object) && c != typeof(ValueType); c = c.BaseType)
        {
            foreach (FieldInfo f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if ((!t.IsValueType && !f.IsInitOnly) || !Immutable(f.FieldType, seen))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static string Reason(FieldInfo f)
    {
        ProcessWideAttribute? mark = f.GetCustomAttribute<ProcessWideAttribute>();
        if (mark == null && f.Name.StartsWith('<') && f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal))
        {
            string property = f.Name[1..f.Name.IndexOf('>', StringComparison.Ordinal)];
            mark = f.DeclaringType!.GetProperty(property, Declared)?.GetCustomAttribute<ProcessWideAttribute>();
        }

        return mark?.Reason ?? "";
    }

    /// <summary>The static fields of <paramref name="assembly"/> that are neither constant, read-only data nor marked.</summary>
    internal static IEnumerable<string> Unmarked(Assembly assembly)
    {
        foreach (Type t in assembly.GetTypes().Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false)))
        {
            foreach (FieldInfo f in t.GetFields(Declared))
            {
                bool backing = f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal);
                if (f.IsLiteral || (f.Name.StartsWith('<') && !backing) || (f.IsInitOnly && Immutable(f.FieldType, new HashSet<Type>())))
                {
                    continue;
                }

                if (Reason(f).Trim().Length == 0)
                {
                    yield return $"{t.FullName}.{f.Name} ({f.FieldType.Name}{(f.IsInitOnly ? ", read-only" : "")})";
                }
            }
        }
    }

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
