namespace Tarmac.Engine;

/// <summary>What a timed routine waits for between its steps.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, float seconds)
    {
        Kind = kind;
        Seconds = seconds;
    }

    /// <summary>The kind of wait.</summary>
    public WaitKind Kind { get; }

    /// <summary>Seconds for timed waits.</summary>
    public float Seconds { get; }

    /// <summary>Wait until the next frame.</summary>
    public static Wait Frame => new(WaitKind.Frame, 0f);

    /// <summary>Wait <paramref name="seconds"/> of game time (slows with the time scale). 0 waits until the next frame.</summary>
    public static Wait ForSeconds(float seconds) => new(WaitKind.GameSeconds, seconds);

    /// <summary>Wait <paramref name="seconds"/> of real time, ignoring the time scale.</summary>
    public static Wait ForRealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds);
}

/// <summary>Kinds of routine waits.</summary>
public enum WaitKind
{
    /// <summary>Until the next frame.</summary>
    Frame,

    /// <summary>Seconds of scaled game time.</summary>
    GameSeconds,

    /// <summary>Seconds of unscaled real time.</summary>
    RealSeconds,
}

/// <summary>Identifies a started routine so that it can be stopped.</summary>
public readonly record struct RoutineHandle(long Id)
{
    /// <summary>Whether the handle names a routine that was started.</summary>
    public bool IsValid => Id != 0;
}
