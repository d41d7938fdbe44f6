using Tarmac.Engine;

namespace Tarmac.Game.State;

/// <summary>The shared-state module: every class that holds process-wide fields, for reports and resets.</summary>
public static class SharedState
{
    /// <summary>Classes whose static fields form the process-wide state, in report order.</summary>
    public static readonly Type[] Classes =
    {
        typeof(Flow.LevelSelection1), typeof(Flow.MainMenu), typeof(Parking.GamePlay), typeof(Parking.Parkingg),
        typeof(Parking.ParkPoint), typeof(Parking.ParkPoint1), typeof(Parking.CheckPoints),
        typeof(Stunt.MenuManager), typeof(Stunt.failcomplete), typeof(Stunt.gameplay), typeof(Stunt.healthbar),
        typeof(Stunt.parachutefly), typeof(Stunt.GamePlay3), typeof(Stunt.StuntRun), typeof(Scenery.Wheels), typeof(Scenery.Wheelss),
    };

    /// <summary>Classes whose static fields the reset also puts back, though the report leaves them out.</summary>
    public static readonly Type[] ResetOnly = { typeof(Flow.ADManager) };

    [ProcessWide("the launch values the reset puts back")]
    private static readonly StaticFieldSet Reported = new(Classes);

    [ProcessWide("the launch values the reset puts back")]
    private static readonly StaticFieldSet Unreported = new(ResetOnly);

    /// <summary>Whether the reset puts field <paramref name="name"/> of <paramref name="owner"/> back.</summary>
    public static bool Covers(Type owner, string name) => Reported.Holds(owner, name) || Unreported.Holds(owner, name);

    /// <summary>Every process-wide field as "Class.field" and its value (references as their object's name or null).</summary>
    public static SortedDictionary<string, object?> Snapshot()
    {
        var d = new SortedDictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (owner, name, v) in Reported.Current())
        {
            d[$"{owner.Name}.{name}"] = v is Behaviour b ? (b.IsDestroyed ? null : b.Name) : v;
        }

        return d;
    }

    /// <summary>Puts every process-wide field back to its initial value, as at a fresh launch (tests).</summary>
    public static void ResetAll()
    {
        Reported.Reset();
        Unreported.Reset();
    }
}
