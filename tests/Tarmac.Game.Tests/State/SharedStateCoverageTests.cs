using System.Reflection;
using System.Runtime.CompilerServices;
using Tarmac.Engine;
using Tarmac.Game.State;

namespace Tarmac.Game.Tests.State;

/// <summary>Every static field of the game is put back by the shared-state reset, or says why it lives for the whole process.</summary>
public class SharedStateCoverageTests
{
    private const BindingFlags Declared = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// A value nobody changes through a read-only field: a primitive, enum, string, delegate, a struct of
    /// such values, a class whose fields are all read-only such values (a record of data), or a table
    /// (an array) of them.
    /// </summary>
    private static bool Immutable(Type t) => Immutable(t, new HashSet<Type>());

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

    public static IEnumerable<string> Uncovered(Assembly game)
    {
        // Source-generated regular expressions keep one immutable instance each.
        foreach (Type t in game.GetTypes().Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false) && !t.IsGenericTypeDefinition
            && t.Namespace != "System.Text.RegularExpressions.Generated"))
        {
            foreach (FieldInfo f in t.GetFields(Declared))
            {
                bool backing = f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal);
                if (f.IsLiteral || (f.Name.StartsWith('<') && !backing) || (f.IsInitOnly && Immutable(f.FieldType)))
                {
                    continue;
                }

                if (!SharedState.Covers(t, f.Name) && Reason(f).Trim().Length == 0)
                {
                    yield return $"{t.FullName}.{f.Name} ({f.FieldType.Name}{(f.IsInitOnly ? ", read-only" : "")})";
                }
            }
        }
    }

    [Fact]
    public void EveryStaticFieldIsResetOrMarkedProcessWideWithAReason()
    {
        List<string> missed = Uncovered(typeof(SharedState).Assembly).ToList();
        Assert.True(missed.Count == 0, "static fields neither reset nor marked process-wide:\n" + string.Join("\n", missed));
    }
}
