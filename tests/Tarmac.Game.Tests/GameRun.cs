using Tarmac.Engine;
using Tarmac.Engine.Input;
using Tarmac.Engine.Storage;
using Tarmac.Engine.UI;
using Tarmac.Game.State;
using Tarmac.Vehicle;

namespace Tarmac.Game.Tests;

/// <summary>
/// The shared start of a game test's run. Every test already runs on an engine context of its own; a test
/// that boots more than once in it puts the run back to a launch with <see cref="Reset"/>. The test
/// helpers (the level fixture, the stunt and scenery rigs, the flow tests' Boot) are thin wrappers over it.
/// </summary>
internal static class GameRun
{
    /// <summary>
    /// Puts the current context's run back as at a launch: the game's run state, the log's sinks, the UI's
    /// pointer and focus, the clock; the vehicle's control layout on one the parking game never selects.
    /// </summary>
    public static void Reset()
    {
        RunStates.Reset();
        Log.ClearSinks();
        UiSystem.Reset();
        Time.Reset();
        VehicleSettings.Layout = MobileControlLayout.Joystick;
    }

    /// <summary>Makes <paramref name="store"/> (else a fresh one) the saved progress and boots scene <paramref name="index"/> of <paramref name="list"/>.</summary>
    public static Runtime Boot(SceneList list, int index, IProgressStore? store = null, IInputSource? input = null)
    {
        SaveStore.Current = store ?? new MemoryProgressStore();
        var rt = new Runtime(list, input);
        rt.Boot(index);
        return rt;
    }

    /// <summary>Boots scene <paramref name="index"/> of <paramref name="list"/> on the saved progress as it is.</summary>
    public static Runtime BootOnCurrentStore(SceneList list, int index, IInputSource? input = null)
    {
        var rt = new Runtime(list, input);
        rt.Boot(index);
        return rt;
    }
}
