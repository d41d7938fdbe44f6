using System.Numerics;

namespace Tarmac.Engine.Render;

/// <summary>
/// The settings of a <see cref="ParticleEmitter"/> as one value, so an effect reads as one line of a table
/// and variants are made with <c>with</c>. Fields left out keep the emitter's own defaults.
/// </summary>
public sealed record ParticlePreset
{
    /// <summary>Most particles alive at once.</summary>
    public int Capacity { get; init; } = 128;

    /// <summary>Particles a second while emitting.</summary>
    public float Rate { get; init; } = 20f;

    /// <summary>Whether the steady rate runs from the start (bursts work either way).</summary>
    public bool Emitting { get; init; } = true;

    /// <summary>Where particles start, in the object's own axes, m.</summary>
    public Vector3 Offset { get; init; }

    /// <summary>Radius of the start sphere, m.</summary>
    public float EmitRadius { get; init; }

    /// <summary>Main direction of the start velocity, in the object's own axes.</summary>
    public Vector3 Direction { get; init; } = Vector3.UnitY;

    /// <summary>Scatter of start directions, 0 (a line) … 2 (all round).</summary>
    public float Spread { get; init; } = 0.3f;

    /// <summary>Start speed range, m/s.</summary>
    public (float Min, float Max) Speed { get; init; } = (1f, 2f);

    /// <summary>Share of the emitter's own velocity a new particle takes, 0 … 1.</summary>
    public float InheritVelocity { get; init; }

    /// <summary>Life range, s.</summary>
    public (float Min, float Max) Life { get; init; } = (0.6f, 1f);

    /// <summary>Size at birth and at death, m.</summary>
    public (float Start, float End) Size { get; init; } = (0.3f, 0.8f);

    /// <summary>Colour and alpha at birth.</summary>
    public Color ColorStart { get; init; } = new(1f, 1f, 1f, 0.6f);

    /// <summary>Colour and alpha at death.</summary>
    public Color ColorEnd { get; init; } = new(1f, 1f, 1f, 0f);

    /// <summary>Colours picked at random at birth (empty: <see cref="ColorStart"/>).</summary>
    public Color[] Palette { get; init; } = Array.Empty<Color>();

    /// <summary>Acceleration, m/s².</summary>
    public Vector3 Gravity { get; init; }

    /// <summary>Share of speed lost per second, 0 … 10.</summary>
    public float Drag { get; init; } = 1f;

    /// <summary>Tumble rate range, radians per second.</summary>
    public float SpinMax { get; init; } = 6f;

    /// <summary>Length of a streak per m/s of speed, s (streaks only).</summary>
    public float StreakSeconds { get; init; } = 0.04f;

    public ParticleBlend Blend { get; init; } = ParticleBlend.Alpha;

    public ParticleLook Look { get; init; } = ParticleLook.Puff;

    /// <summary>Adds an emitter with these settings to <paramref name="on"/>.</summary>
    public ParticleEmitter AddTo(GameObject on)
    {
        var e = on.AddComponent<ParticleEmitter>();
        e.Capacity = Capacity;
        e.Rate = Rate;
        e.Emitting = Emitting;
        e.Offset = Offset;
        e.EmitRadius = EmitRadius;
        e.Direction = Direction;
        e.Spread = Spread;
        (e.SpeedMin, e.SpeedMax) = Speed;
        e.InheritVelocity = InheritVelocity;
        (e.LifeMin, e.LifeMax) = Life;
        (e.SizeStart, e.SizeEnd) = Size;
        e.ColorStart = ColorStart;
        e.ColorEnd = ColorEnd;
        e.Palette = Palette;
        e.Gravity = Gravity;
        e.Drag = Drag;
        e.SpinMax = SpinMax;
        e.StreakSeconds = StreakSeconds;
        e.Blend = Blend;
        e.Look = Look;
        return e;
    }
}
