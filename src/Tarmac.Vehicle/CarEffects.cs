using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;

namespace Tarmac.Vehicle;

/// <summary>
/// The car's effects, each driven by what causes it: exhaust puffs that thicken with the throttle, the
/// nitro flame and speed streaks while boosting, tyre smoke and skid marks while a tyre slides, dust
/// kicked up at speed and on landing, and sparks where the body hits something hard.
/// </summary>
public sealed class CarEffects : Behaviour
{
    private float _airTime;
    private float _smokeCarry;
    private float _dustCarry;

    public CarController? Car;
    public ParticleEmitter? Exhaust;
    public ParticleEmitter? NitroFlame;
    public ParticleEmitter? Streaks;
    public ParticleEmitter? Smoke;
    public ParticleEmitter? Dust;
    public ParticleEmitter? Sparks;
    public SkidMarks? Marks;

    /// <summary>Tyre slide above which the tyre smokes, m/s.</summary>
    public float SmokeSlip = 3.5f;

    /// <summary>Tyre slide above which the tyre marks the road, m/s.</summary>
    public float MarkSlip = 2.5f;

    /// <summary>Speed above which the streaks show while boosting, km/h.</summary>
    public float StreakSpeedKmh = 50f;

    /// <summary>Impact speed (along the contact normal) that throws sparks, m/s.</summary>
    public float SparkSpeed = 4f;

    /// <summary>Sparks thrown per m/s of impact speed above <see cref="SparkSpeed"/>.</summary>
    public float SparksPerMs = 6f;

    // The emitters, one line each: exhaust puffs, the nitro flame, speed streaks, tyre smoke, dust, sparks.
    private static readonly ParticlePreset ExhaustPuffs = new()
    {
        Capacity = 48, Rate = 8f, Direction = new Vector3(0f, 0.15f, -1f), Spread = 0.35f, Speed = (0.6f, 1.4f), Life = (0.6f, 1.1f), Size = (0.12f, 0.55f),
        ColorStart = new Color(0.62f, 0.62f, 0.64f, 0.35f), ColorEnd = new Color(0.75f, 0.75f, 0.77f, 0f), Gravity = new Vector3(0f, 0.5f, 0f), Drag = 1.5f,
    };

    private static readonly ParticlePreset Flame = new()
    {
        Capacity = 128, Rate = 120f, Emitting = false, Direction = -Vector3.UnitZ, Spread = 0.12f, Speed = (7f, 10f), InheritVelocity = 0.9f, Life = (0.1f, 0.2f), Size = (0.7f, 0.18f),
        ColorStart = new Color(1f, 0.8f, 0.45f, 1f), ColorEnd = new Color(1f, 0.2f, 0.05f, 0f), Drag = 0.5f, Blend = ParticleBlend.Additive,
    };

    private static readonly ParticlePreset SpeedStreaks = new()
    {
        Capacity = 64, Rate = 45f, Emitting = false, EmitRadius = 5f, Direction = -Vector3.UnitZ, Spread = 0f, Speed = (2f, 4f), Life = (0.25f, 0.4f), Size = (0.3f, 0.2f), StreakSeconds = 0.8f,
        ColorStart = new Color(0.85f, 0.92f, 1f, 0.55f), ColorEnd = new Color(0.85f, 0.92f, 1f, 0f), Drag = 0f, Blend = ParticleBlend.Additive, Look = ParticleLook.Streak,
    };

    private static readonly ParticlePreset TyreSmoke = new()
    {
        Capacity = 160, Rate = 0f, Emitting = false, Spread = 0.8f, Speed = (0.3f, 1.2f), Life = (1.2f, 2.2f), Size = (0.5f, 2.4f),
        ColorStart = new Color(0.9f, 0.9f, 0.92f, 0.38f), ColorEnd = new Color(0.95f, 0.95f, 0.97f, 0f), Gravity = new Vector3(0f, 0.35f, 0f), Drag = 1.2f,
    };

    private static readonly ParticlePreset KickedDust = new()
    {
        Capacity = 96, Rate = 0f, Emitting = false, Spread = 0.9f, Speed = (0.5f, 2.5f), Life = (0.8f, 1.6f), Size = (0.4f, 1.8f),
        ColorStart = new Color(0.72f, 0.64f, 0.52f, 0.4f), ColorEnd = new Color(0.78f, 0.72f, 0.62f, 0f), Gravity = new Vector3(0f, -0.4f, 0f), Drag = 1.6f,
    };

    private static readonly ParticlePreset ImpactSparks = new()
    {
        Capacity = 160, Rate = 0f, Emitting = false, Spread = 1.1f, Speed = (4f, 11f), Life = (0.35f, 0.8f), Size = (0.3f, 0.08f), StreakSeconds = 0.06f,
        ColorStart = new Color(1f, 0.8f, 0.35f, 1f), ColorEnd = new Color(1f, 0.3f, 0.02f, 0f), Gravity = new Vector3(0f, -9.81f, 0f), Drag = 0.4f,
        Blend = ParticleBlend.Additive, Look = ParticleLook.Streak,
    };

    /// <summary>Builds the emitters and marks on <paramref name="root"/> for <paramref name="car"/>.</summary>
    public static CarEffects Attach(GameObject root, CarController car)
    {
        var fx = root.AddComponent<CarEffects>();
        fx.Car = car;
        GameObject exhaust = new(root, "Exhaust") { LocalPosition = new Vector3(0.45f, -0.3f, -2.2f) };
        fx.Exhaust = ExhaustPuffs.AddTo(exhaust);
        fx.NitroFlame = Flame.AddTo(exhaust);
        fx.Streaks = SpeedStreaks.AddTo(new GameObject(root, "Streaks") { LocalPosition = new Vector3(0f, 1.2f, 2f) });
        fx.Smoke = TyreSmoke.AddTo(root);
        fx.Dust = KickedDust.AddTo(root);
        fx.Sparks = ImpactSparks.AddTo(root);
        fx.Marks = root.AddComponent<SkidMarks>();
        return fx;
    }

    protected override void OnAfterFrame()
    {
        CarController? car = Car;
        float dt = Time.Delta;
        if (car == null || dt <= 0f)
        {
            return;
        }

        float speedKmh = MathF.Abs(car.SpeedKmh);
        if (Exhaust != null)
        {
            // A show car (held still, no driver) does not run its engine.
            Exhaust.Emitting = car.InputEnabled || car.GetComponent<RigidBody>() is not { IsKinematic: true };
            Exhaust.Rate = 6f + (car.Throttle * 22f);
        }

        if (NitroFlame != null)
        {
            NitroFlame.Emitting = car.Boosting;
        }

        if (Streaks != null)
        {
            Streaks.Emitting = car.Boosting && speedKmh > StreakSpeedKmh && Effects.Quality == EffectsQuality.High;
        }

        Vector3 up = car.GameObject.Up;
        for (int i = 0; i < 4; i++)
        {
            float slip = car.WheelSlip(i);
            Vector3 contact = car.WheelContact(i);
            if (Marks != null)
            {
                if (slip > MarkSlip)
                {
                    Marks.Add(i, contact, up, Math.Clamp(0.55f + ((slip - MarkSlip) / 8f), 0.55f, 1f));
                }
                else
                {
                    Marks.Lift(i);
                }
            }

            if (Smoke != null && slip > SmokeSlip)
            {
                // Puffs a second grow with the slide; carried fractionally so a light skid still smokes.
                float rate = MathF.Min(24f, ((slip - SmokeSlip) * 3f) + 5f);
                Emit(Smoke, rate * dt, contact + (up * 0.15f), up);
            }

            if (Dust != null && car.WheelGrounded(i) && i >= 2 && speedKmh > 70f)
            {
                Emit(Dust, (speedKmh - 70f) * 0.05f * dt, contact + (up * 0.1f), up);
            }
        }

        // Landing after a real jump throws a ring of dust.
        if (car.GroundedWheels == 0)
        {
            _airTime += dt;
        }
        else
        {
            if (_airTime > 0.4f && Dust != null)
            {
                Dust.Burst(24, car.GameObject.Position - (up * 0.4f), up);
            }

            _airTime = 0f;
        }
    }

    private void Emit(ParticleEmitter e, float amount, Vector3 at, Vector3 dir)
    {
        // Fractions carry over frames, so a light slide still puffs now and then.
        ref float carry = ref ReferenceEquals(e, Smoke) ? ref _smokeCarry : ref _dustCarry;
        carry += amount;
        int n = (int)carry;
        if (n > 0)
        {
            carry -= n;
            e.Burst(n, at, dir);
        }
    }

    protected override void OnCollide(Collision collision) =>
        Impact(collision.Point, collision.Normal, MathF.Abs(Vector3.Dot(collision.RelativeVelocity, collision.Normal)));

    /// <summary>Sparks for a hit at <paramref name="point"/> (world), off a surface facing <paramref name="normal"/>, at <paramref name="impactSpeed"/> m/s.</summary>
    public void Impact(Vector3 point, Vector3 normal, float impactSpeed)
    {
        if (Sparks == null || impactSpeed < SparkSpeed)
        {
            return;
        }

        float impact = impactSpeed;
        Vector3 n = MathUtil.Normalize(normal);
        int count = Math.Min(Sparks.Capacity / 2, (int)((impact - SparkSpeed) * SparksPerMs) + 24);
        Sparks.Burst(count, point, (n * 0.6f) + (MathUtil.Up * 1.2f));
    }
}
