using System.Numerics;

namespace Tarmac.Engine;

/// <summary>One thing that happened in a level: when (game time), what, details, and where, when it has a place.</summary>
/// <param name="Time">Game time, seconds.</param>
/// <param name="Kind">What happened, a short fixed name ("level started", "checkpoint", "crash", …).</param>
/// <param name="Detail">Further words: a checkpoint number, a tag and object name, a reason.</param>
/// <param name="At">World position, when the event has one.</param>
public readonly record struct GameEvent(double Time, string Kind, string Detail, Vector3? At);

/// <summary>
/// The level events of the running game, in time order, for the run report. Components record what
/// happens to the player; the list belongs to the current runtime and starts empty with it.
/// </summary>
public static class Events
{
    /// <summary>Most events kept; later ones are counted but dropped, so a long run cannot grow without bound.</summary>
    public const int Capacity = 10000;

    /// <summary>Records an event now.</summary>
    public static void Record(string kind, string detail = "", Vector3? at = null)
    {
        Runtime? rt = Runtime.Current;
        if (rt == null)
        {
            return;
        }

        if (rt.Events.Count >= Capacity)
        {
            rt.DroppedEvents++;
            return;
        }

        rt.Events.Add(new GameEvent(Time.Now, kind, detail, at));
    }

    /// <summary>The events recorded so far (empty without a runtime).</summary>
    public static IReadOnlyList<GameEvent> All => Runtime.Current?.Events ?? (IReadOnlyList<GameEvent>)Array.Empty<GameEvent>();
}
