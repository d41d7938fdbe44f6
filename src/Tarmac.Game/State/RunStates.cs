using Tarmac.Engine;
using Tarmac.Game.Flow;
using Tarmac.Game.Stunt;

namespace Tarmac.Game.State;

/// <summary>
/// The game's run state: one object per game and one shared, kept in the engine context
/// (<see cref="EngineContext.State{T}"/>). The components' process-wide names forward to them.
/// </summary>
public static class RunStates
{
    /// <summary>The run state objects of <paramref name="context"/>, for the run report (each field under its name in the game).</summary>
    public static IReadOnlyList<object> Of(EngineContext context) =>
        [context.State<ParkingRunState>(), context.State<StuntRunState>(), context.State<SharedRunState>()];

    /// <summary>Starts the game's run state afresh in the current context, as at a launch (a new session of the flow, tests).</summary>
    public static void Reset()
    {
        EngineContext context = EngineContext.Current;
        context.ResetState<ParkingRunState>();
        context.ResetState<StuntRunState>();
        context.ResetState<SharedRunState>();
    }
}
