namespace Tarmac.Engine;

/// <summary>
/// Whether the run must come out the same every time for the same input and seed (recording, replay, the
/// monkey). Then nothing the game sees depends on thread timing: background scene loads are built on the
/// main thread at the end of the frame that asks for them, and the advertising facility raises its reward
/// on the main thread instead of a worker.
/// </summary>
public static class Determinism
{
    /// <summary>On for recorded, replayed and monkey runs; off otherwise.</summary>
    public static bool Strict
    {
        get => EngineContext.Current.Run.Strict;
        set => EngineContext.Current.Run.Strict = value;
    }
}
