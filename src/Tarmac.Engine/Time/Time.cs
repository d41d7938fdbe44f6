namespace Tarmac.Engine;

/// <summary>
/// The clock. Frame time is real seconds since the last frame × <see cref="Scale"/> (inside a physics
/// step, the step length). Game time advances by frame time. The scale belongs to the running game and
/// survives scene changes; it is never saved. The clock lives in <see cref="EngineContext.Current"/>.
/// </summary>
public static class Time
{
    private static ClockState C => EngineContext.Current.Clock;

    /// <summary>Factor on game time; 1 is normal speed. Negative values are treated as 0.</summary>
    public static float Scale
    {
        get => C.Scale;
        set => C.Scale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Frame time in seconds (scaled); the physics step length inside a physics step.</summary>
    public static float Delta
    {
        get => C.Delta;
        internal set => C.Delta = value;
    }

    /// <summary>Real seconds of the last frame, unscaled.</summary>
    public static float UnscaledDelta
    {
        get => C.UnscaledDelta;
        internal set => C.UnscaledDelta = value;
    }

    /// <summary>Game time in seconds since launch (scaled).</summary>
    public static double Now
    {
        get => C.Now;
        internal set => C.Now = value;
    }

    /// <summary>Unscaled seconds since launch.</summary>
    public static double UnscaledNow
    {
        get => C.UnscaledNow;
        internal set => C.UnscaledNow = value;
    }

    /// <summary>Fixed physics step length in seconds of game time.</summary>
    public static float FixedStep
    {
        get => C.FixedStep;
        set => C.FixedStep = value;
    }

    /// <summary>Most physics steps run in one frame; the rest of the due time is dropped.</summary>
    public static int MaxStepsPerFrame
    {
        get => C.MaxStepsPerFrame;
        set => C.MaxStepsPerFrame = value;
    }

    /// <summary>Frames run since launch.</summary>
    public static long FrameCount
    {
        get => C.FrameCount;
        internal set => C.FrameCount = value;
    }

    /// <summary>True inside a physics step.</summary>
    public static bool InPhysicsStep
    {
        get => C.InPhysicsStep;
        internal set => C.InPhysicsStep = value;
    }

    /// <summary>Resets the clock for a new run (tests and a fresh launch).</summary>
    public static void Reset() => C.Reset();
}

/// <summary>The clock's values in one running game (see <see cref="Time"/>).</summary>
internal sealed class ClockState
{
    public float Scale = 1f;
    public float Delta;
    public float UnscaledDelta;
    public double Now;
    public double UnscaledNow;
    public float FixedStep = 0.02f;
    public int MaxStepsPerFrame = 8;
    public long FrameCount;
    public bool InPhysicsStep;

    public void Reset()
    {
        Scale = 1f;
        Delta = 0f;
        UnscaledDelta = 0f;
        Now = 0;
        UnscaledNow = 0;
        FrameCount = 0;
        InPhysicsStep = false;
    }
}
