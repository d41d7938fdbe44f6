/*
 * Reads and restores the game's static state through two tables of entries, each pairing a class
 * and field name with delegates. Static initialisation builds the tables on first use, and F then
 * calls each getter once and keeps the result as the value to restore. Snapshot walks the reported
 * table to give the run report its names and values, ResetAll runs the reset of both tables, and
 * Covers looks a field up in either. Properties such as Parkingg.counterr forward to the current
 * engine context, so reads and resets act on whichever context is current at the call. First use
 * must therefore come before play changes the fields.
 */
namespace Tarmac.Game.State;

/// <summary>
/// The shared-state module: every process-wide field of the game, bound in code (the compiler checks
/// each name), for the run report and for putting everything back as at a fresh launch.
/// </summary>
public static class SharedState
{
    /// <summary>The fields the run report shows, as "Class.field".</summary>
    private static readonly Entry[] Reported =
    {
        F(typeof(Flow.LevelSelection1), nameof(Flow.LevelSelection1.LevelNo), () => Flow.LevelSelection1.LevelNo, v => Flow.LevelSelection1.LevelNo = v),
        F(typeof(Flow.LevelSelection1), nameof(Flow.LevelSelection1.instance), () => Flow.LevelSelection1.instance, v => Flow.LevelSelection1.instance = v),
        F(typeof(Flow.MainMenu), nameof(Flow.MainMenu.instance), () => Flow.MainMenu.instance, v => Flow.MainMenu.instance = v),
        F(typeof(Flow.MainMenu), nameof(Flow.MainMenu.musicCheck), () => Flow.MainMenu.musicCheck, v => Flow.MainMenu.musicCheck = v),
        F(typeof(Parking.GamePlay), nameof(Parking.GamePlay.Coinbool), () => Parking.GamePlay.Coinbool, v => Parking.GamePlay.Coinbool = v),
        F(typeof(Parking.GamePlay), nameof(Parking.GamePlay.controller), () => Parking.GamePlay.controller, v => Parking.GamePlay.controller = v),
        F(typeof(Parking.GamePlay), nameof(Parking.GamePlay.currentCoins), () => Parking.GamePlay.currentCoins, v => Parking.GamePlay.currentCoins = v),
        F(typeof(Parking.GamePlay), nameof(Parking.GamePlay.dropBool), () => Parking.GamePlay.dropBool, v => Parking.GamePlay.dropBool = v),
        F(typeof(Parking.GamePlay), nameof(Parking.GamePlay.isFailed), () => Parking.GamePlay.isFailed, v => Parking.GamePlay.isFailed = v),
        F(typeof(Parking.GamePlay), nameof(Parking.GamePlay.isNOS), () => Parking.GamePlay.isNOS, v => Parking.GamePlay.isNOS = v),
        F(typeof(Parking.GamePlay), nameof(Parking.GamePlay.restartPressed), () => Parking.GamePlay.restartPressed, v => Parking.GamePlay.restartPressed = v),
        F(typeof(Parking.Parkingg), nameof(Parking.Parkingg.Coinss), () => Parking.Parkingg.Coinss, v => Parking.Parkingg.Coinss = v),
        F(typeof(Parking.Parkingg), nameof(Parking.Parkingg.counterCheckPoint), () => Parking.Parkingg.counterCheckPoint, v => Parking.Parkingg.counterCheckPoint = v),
        F(typeof(Parking.Parkingg), nameof(Parking.Parkingg.counterr), () => Parking.Parkingg.counterr, v => Parking.Parkingg.counterr = v),
        F(typeof(Parking.Parkingg), nameof(Parking.Parkingg.mybool), () => Parking.Parkingg.mybool, v => Parking.Parkingg.mybool = v),
        F(typeof(Parking.ParkPoint), nameof(Parking.ParkPoint.isCollided), () => Parking.ParkPoint.isCollided, v => Parking.ParkPoint.isCollided = v),
        F(typeof(Parking.ParkPoint), nameof(Parking.ParkPoint.isReached), () => Parking.ParkPoint.isReached, v => Parking.ParkPoint.isReached = v),
        F(typeof(Parking.ParkPoint1), nameof(Parking.ParkPoint1.isCollided1), () => Parking.ParkPoint1.isCollided1, v => Parking.ParkPoint1.isCollided1 = v),
        F(typeof(Parking.CheckPoints), nameof(Parking.CheckPoints.Videooo), () => Parking.CheckPoints.Videooo, v => Parking.CheckPoints.Videooo = v),
        F(typeof(Stunt.MenuManager), nameof(Stunt.MenuManager.LevelNo), () => Stunt.MenuManager.LevelNo, v => Stunt.MenuManager.LevelNo = v),
        F(typeof(Stunt.MenuManager), nameof(Stunt.MenuManager.i), () => Stunt.MenuManager.i, v => Stunt.MenuManager.i = v),
        F(typeof(Stunt.MenuManager), nameof(Stunt.MenuManager.rewardedvideo), () => Stunt.MenuManager.rewardedvideo, v => Stunt.MenuManager.rewardedvideo = v),
        F(typeof(Stunt.failcomplete), nameof(Stunt.failcomplete.count), () => Stunt.failcomplete.count, v => Stunt.failcomplete.count = v),
        F(typeof(Stunt.failcomplete), nameof(Stunt.failcomplete.lvls), () => Stunt.failcomplete.lvls, v => Stunt.failcomplete.lvls = v),
        F(typeof(Stunt.gameplay), nameof(Stunt.gameplay.complete), () => Stunt.gameplay.complete, v => Stunt.gameplay.complete = v),
        F(typeof(Stunt.gameplay), nameof(Stunt.gameplay.fail), () => Stunt.gameplay.fail, v => Stunt.gameplay.fail = v),
        F(typeof(Stunt.gameplay), nameof(Stunt.gameplay.isNOS), () => Stunt.gameplay.isNOS, v => Stunt.gameplay.isNOS = v),
        F(typeof(Stunt.gameplay), nameof(Stunt.gameplay.nosbtnactive), () => Stunt.gameplay.nosbtnactive, v => Stunt.gameplay.nosbtnactive = v),
        F(typeof(Stunt.healthbar), nameof(Stunt.healthbar.health), () => Stunt.healthbar.health, v => Stunt.healthbar.health = v),
        F(typeof(Stunt.healthbar), nameof(Stunt.healthbar.nos), () => Stunt.healthbar.nos, v => Stunt.healthbar.nos = v),
        F(typeof(Stunt.parachutefly), nameof(Stunt.parachutefly.noss), () => Stunt.parachutefly.noss, v => Stunt.parachutefly.noss = v),
        F(typeof(Stunt.parachutefly), nameof(Stunt.parachutefly.openingsSeen), () => Stunt.parachutefly.openingsSeen, v => Stunt.parachutefly.openingsSeen = v),
        F(typeof(Stunt.GamePlay3), nameof(Stunt.GamePlay3.controller), () => Stunt.GamePlay3.controller, v => Stunt.GamePlay3.controller = v),
        F(typeof(Stunt.StuntRun), nameof(Stunt.StuntRun.BestTime), () => Stunt.StuntRun.BestTime, v => Stunt.StuntRun.BestTime = v),
        F(typeof(Stunt.StuntRun), nameof(Stunt.StuntRun.Cause), () => Stunt.StuntRun.Cause, v => Stunt.StuntRun.Cause = v),
        F(typeof(Stunt.StuntRun), nameof(Stunt.StuntRun.LastStars), () => Stunt.StuntRun.LastStars, v => Stunt.StuntRun.LastStars = v),
        F(typeof(Stunt.StuntRun), nameof(Stunt.StuntRun.LastTime), () => Stunt.StuntRun.LastTime, v => Stunt.StuntRun.LastTime = v),
        F(typeof(Stunt.StuntRun), nameof(Stunt.StuntRun.NewBest), () => Stunt.StuntRun.NewBest, v => Stunt.StuntRun.NewBest = v),
        F(typeof(Stunt.StuntRun), nameof(Stunt.StuntRun.PlaneVariant), () => Stunt.StuntRun.PlaneVariant, v => Stunt.StuntRun.PlaneVariant = v),
        F(typeof(Stunt.StuntRun), nameof(Stunt.StuntRun.Reached), () => Stunt.StuntRun.Reached, v => Stunt.StuntRun.Reached = v),
        F(typeof(Stunt.StuntRun), nameof(Stunt.StuntRun.What), () => Stunt.StuntRun.What, v => Stunt.StuntRun.What = v),
        F(typeof(Scenery.Wheels), nameof(Scenery.Wheels.speed), () => Scenery.Wheels.speed, v => Scenery.Wheels.speed = v),
        F(typeof(Scenery.Wheelss), nameof(Scenery.Wheelss.speed), () => Scenery.Wheelss.speed, v => Scenery.Wheelss.speed = v),
    };

    /// <summary>Fields the reset also puts back, though the report leaves them out.</summary>
    private static readonly Entry[] Unreported =
    {
        new(typeof(Flow.ADManager), Flow.ADManager.InstanceField, Flow.ADManager.ForgetInstance),
    };

    /// <summary>Whether the reset puts field <paramref name="name"/> of <paramref name="owner"/> back.</summary>
    public static bool Covers(Type owner, string name) =>
        Array.Exists(Reported, e => e.Owner == owner && e.Name == name) || Array.Exists(Unreported, e => e.Owner == owner && e.Name == name);

    /// <summary>Every process-wide field as "Class.field" and its value (references as their object's name or null).</summary>
    public static SortedDictionary<string, object?> Snapshot()
    {
        // Ordinal comparison keeps names that differ only in case apart: "GamePlay.isNOS"
        // (parking) and "gameplay.isNOS" (stunt) are two keys, and a comparer that ignored case
        // would let one overwrite the other. It also fixes the order whatever the culture,
        // capitals first, so "StuntRun.What" comes before "gameplay.fail".
        var d = new SortedDictionary<string, object?>(StringComparer.Ordinal);
        // Only the reported table is walked, since the entries of the other one carry no reader.
        foreach (Entry e in Reported)
        {
            // The null-forgiving mark holds because F builds every entry of this table and always
            // supplies Read. An entry added here through the constructor without a reader would
            // throw at this call.
            object? v = e.Read!();
            // The key uses the class name without its namespace, so two classes of the same name
            // sharing a field name would collapse into one key, the later entry winning silently.
            // A component is reduced to its name, or to null once destroyed, so the report keeps
            // no hold on scene objects. Numbers, flags, enums, strings and plain nulls pass
            // through as they are.
            d[$"{e.Owner.Name}.{e.Name}"] = v is Tarmac.Engine.Behaviour b ? (b.IsDestroyed ? null : b.Name) : v;
        }

        return d;
    }

    /// <summary>Puts every process-wide field back to its initial value, as at a fresh launch (tests).</summary>
    public static void ResetAll()
    {
        // Values are written back one by one through the property setters, so the existing run
        // state objects stay in place, and only those of the current context change.
        foreach (Entry e in Reported)
        {
            // Runs the closure made in F. With LevelSelection1.LevelNo captured as 0 and now at 3,
            // this sets it to 0 again.
            e.Reset();
        }

        // These entries hold a reset action of their own instead of a captured value, which is why
        // they need a separate pass.
        foreach (Entry e in Unreported)
        {
            e.Reset();
        }
    }

    // One field: its class and name, how to read it, and how to put back the value it held when this
    // module was first used (the launch value).
    private static Entry F<T>(Type owner, string name, Func<T> get, Action<T> set)
    {
        // Read once, while the table is being built, and held by the closure below for the life of
        // the process. Were the first use to come with LevelNo already at 3, every later reset
        // would restore 3. An exception from a getter here would surface as a failed type
        // initialisation and leave the whole class unusable.
        T launch = get();
        // The getter is wrapped in a lambda because a Func of a value type such as int does not
        // convert to a Func of object; the lambda boxes the result. It calls the getter anew each
        // time, so Read gives the present value while Reset keeps to the captured one.
        return new Entry(owner, name, () => set(launch), () => get());
    }

    /// <summary>
    /// Read stays null for a field that is only reset, so such an entry belongs in the unreported
    /// table. Owner and Name together identify the field, as Covers matches both exactly, case
    /// included.
    /// </summary>
    private sealed record Entry(Type Owner, string Name, Action Reset, Func<object?>? Read = null);
}
