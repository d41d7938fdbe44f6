using System.Reflection;

namespace Tarmac.Engine;

/// <summary>
/// The settable static fields declared by some classes, with the values they held when the set was
/// taken: for reports of process-wide state and for putting that state back as at a fresh launch.
/// Constants, read-only fields and compiler-made fields are left out.
/// </summary>
public sealed class StaticFieldSet
{
    private const BindingFlags Declared = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private readonly List<(Type Owner, FieldInfo Field, object? Initial)> _fields = new();

    /// <summary>Takes the settable static fields of <paramref name="classes"/> and their values now.</summary>
    public StaticFieldSet(IEnumerable<Type> classes)
    {
        ArgumentNullException.ThrowIfNull(classes);
        foreach (Type t in classes)
        {
            foreach (FieldInfo f in Settable(t))
            {
                _fields.Add((t, f, f.GetValue(null)));
            }
        }
    }

    /// <summary>The settable static fields <paramref name="type"/> declares itself.</summary>
    public static IEnumerable<FieldInfo> Settable(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type.GetFields(Declared).Where(static f => !f.IsLiteral && !f.IsInitOnly && !f.Name.StartsWith('<'));
    }

    /// <summary>Every field of the set: its class, its name and its value now.</summary>
    public IEnumerable<(Type Owner, string Name, object? Value)> Current()
    {
        foreach (var (owner, field, _) in _fields)
        {
            yield return (owner, field.Name, field.GetValue(null));
        }
    }

    /// <summary>Whether the set holds field <paramref name="name"/> of <paramref name="owner"/>.</summary>
    public bool Holds(Type owner, string name) => _fields.Exists(f => f.Owner == owner && f.Field.Name == name);

    /// <summary>Puts every field of the set back to the value it held when the set was taken.</summary>
    public void Reset()
    {
        foreach (var (_, field, initial) in _fields)
        {
            field.SetValue(null, initial);
        }
    }
}

/// <summary>
/// Marks a static field (or a static auto-property) as deliberately process-wide: it belongs to no
/// running game's <see cref="EngineContext"/> and is not put back by the shared-state reset, for the
/// reason given (a cache, an asset shared by every scene, an id counter).
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = false)]
public sealed class ProcessWideAttribute : Attribute
{
    public ProcessWideAttribute(string reason) => Reason = reason;

    /// <summary>Why the field lives for the whole process.</summary>
    public string Reason { get; }
}
