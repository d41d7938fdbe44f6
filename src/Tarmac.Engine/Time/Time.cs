namespace Tarmac.Engine;

/// <summary>
/// The clock. Frame time is real seconds since the last frame × <see cref="Scale"/> (inside a physics
/// step, the step length). Game time advances by frame time. The scale is process-wide and survives
/// scene changes; it is never saved.
/// </summary>
public static class Time
{
    private static float _scale = 1f;

    /// <summary>Factor on game time; 1 is normal speed. Negative values are treated as 0.</summary>
    public static float Scale
    {
        get => _scale;
        set => _scale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Frame time in seconds (scaled); the physics step length inside a physics step.</summary>
    public static float Delta { get; internal set; }

    /// <summary>Real seconds of the last frame, unscaled.</summary>
    public static float UnscaledDelta { get; internal set; }

    /// <summary>Game time in seconds since launch (scaled).</summary>
    public static double Now { get; internal set; }

    /// <summary>Unscaled seconds since launch.</summary>
    public static double UnscaledNow { get; internal set; }

    /// <summary>Fixed physics step length in seconds of game time.</summary>
    public static float FixedStep { get; set; } = 0.02f;

    /// <summary>Most physics steps run in one frame; the rest of the due time is dropped.</summary>
    public static int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>Frames run since launch.</summary>
    public static long FrameCount { get; internal set; }

    /// <summary>True inside a physics step.</summary>
    public static bool InPhysicsStep { get; internal set; }

    /// <summary>Resets the clock for a new run (tests and a fresh launch).</summary>
    public static void Reset()
    {
        _scale = 1f;
        Delta = 0f;
        UnscaledDelta = 0f;
        Now = 0;
        UnscaledNow = 0;
        FrameCount = 0;
        InPhysicsStep = false;
    }
}
