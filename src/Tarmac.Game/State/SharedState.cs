using System.Reflection;

namespace Tarmac.Game.State;

/// <summary>The shared-state module: every class that holds process-wide fields, for reports and resets.</summary>
public static class SharedState
{
    /// <summary>Classes whose static fields form the process-wide state, in report order.</summary>
    public static readonly Type[] Classes =
    {
        typeof(Flow.LevelSelection1), typeof(Flow.MainMenu), typeof(Parking.GamePlay), typeof(Parking.Parkingg),
        typeof(Parking.ParkPoint), typeof(Parking.ParkPoint1), typeof(Parking.CheckPoints),
        typeof(Flow.MenuManager), typeof(Stunt.failcomplete), typeof(Stunt.gameplay), typeof(Stunt.healthbar),
        typeof(Stunt.parachutefly), typeof(Stunt.GamePlay3), typeof(Stunt.StuntRun), typeof(Scenery.Wheels), typeof(Scenery.Wheelss),
    };

    private static readonly Dictionary<FieldInfo, object?> Initial = Capture();

    private static IEnumerable<FieldInfo> Fields(Type t) =>
        t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
         .Where(f => !f.IsLiteral && !f.IsInitOnly && !f.Name.StartsWith('<'));

    private static Dictionary<FieldInfo, object?> Capture()
    {
        var d = new Dictionary<FieldInfo, object?>();
        foreach (var t in Classes)
        {
            foreach (var f in Fields(t))
            {
                d[f] = f.GetValue(null);
            }
        }

        return d;
    }

    /// <summary>Every process-wide field as "Class.field" and its value (references as their object's name or null).</summary>
    public static SortedDictionary<string, object?> Snapshot()
    {
        var d = new SortedDictionary<string, object?>(StringComparer.Ordinal);
        foreach (var t in Classes)
        {
            foreach (var f in Fields(t))
            {
                object? v = f.GetValue(null);
                d[$"{t.Name}.{f.Name}"] = v is Tarmac.Engine.Behaviour b ? (b.IsDestroyed ? null : b.Name) : v;
            }
        }

        return d;
    }

    /// <summary>Puts every process-wide field back to its initial value, as at a fresh launch (tests).</summary>
    public static void ResetAll()
    {
        foreach (var kv in Initial)
        {
            kv.Key.SetValue(null, kv.Value);
        }
    }
}
