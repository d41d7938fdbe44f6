using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tarmac.Engine;

/// <summary>
/// Finds the static fields of an assembly that could hold one running game's state outside its
/// <see cref="EngineContext"/>: every static field that is neither a constant, read-only data, marked
/// <see cref="ProcessWideAttribute"/> with a reason, nor covered by the caller's reset list.
/// </summary>
public static class StaticFieldAudit
{
    private const BindingFlags Declared = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// The unaccounted static fields of <paramref name="assembly"/>, one line each ("Type.Field (FieldType)").
    /// <paramref name="covered"/> (class, field name) tells which fields a reset list puts back.
    /// </summary>
    public static IEnumerable<string> Unaccounted(Assembly assembly, Func<Type, string, bool>? covered = null)
    {
        ArgumentNullException.ThrowIfNull(assembly);

        // Source-generated regular expressions keep one immutable instance each.
        foreach (Type t in assembly.GetTypes().Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false) && !t.IsGenericTypeDefinition
            && t.Namespace != "System.Text.RegularExpressions.Generated"))
        {
            foreach (FieldInfo f in t.GetFields(Declared))
            {
                bool backing = f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal);
                if (f.IsLiteral || (f.Name.StartsWith('<') && !backing) || (f.IsInitOnly && Immutable(f.FieldType, new HashSet<Type>())))
                {
                    continue;
                }

                if ((covered == null || !covered(t, f.Name)) && Reason(f).Trim().Length == 0)
                {
                    yield return $"{t.FullName}.{f.Name} ({f.FieldType.Name}{(f.IsInitOnly ? ", read-only" : "")})";
                }
            }
        }
    }

    /// <summary>
    /// A value nobody changes through a read-only field: a primitive, enum, string, delegate, a struct of
    /// such values, a class whose fields are all read-only such values (a record of data), or a table
    /// (an array) of them.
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
}
