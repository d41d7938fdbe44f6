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

    /// <summary>Builds the emitters and marks on <paramref name="root"/> for <paramref name="car"/>.</summary>
    public static CarEffects Attach(GameObject root, CarController car)
    {
        var fx = root.AddComponent<CarEffects>();
        fx.Car = car;
        GameObject exhaust = new(root, "Exhaust") { LocalPosition = new Vector3(0.45f, -0.3f, -2.2f) };
        fx.Exhaust = Emitter(exhaust, e =>
        {
            e.Capacity = 48;
            e.Rate = 8f;
            e.Direction = new Vector3(0f, 0.15f, -1f);
            e.Spread = 0.35f;
            e.SpeedMin = 0.6f;
            e.SpeedMax = 1.4f;
            e.LifeMin = 0.6f;
            e.LifeMax = 1.1f;
            e.SizeStart = 0.12f;
            e.SizeEnd = 0.55f;
            e.ColorStart = new Color(0.62f, 0.62f, 0.64f, 0.35f);
            e.ColorEnd = new Color(0.75f, 0.75f, 0.77f, 0f);
            e.Gravity = new Vector3(0f, 0.5f, 0f);
            e.Drag = 1.5f;
        });
        fx.NitroFlame = Emitter(exhaust, e =>
        {
            e.Capacity = 128;
            e.Rate = 120f;
            e.Emitting = false;
            e.Direction = -Vector3.UnitZ;
            e.Spread = 0.12f;
            e.SpeedMin = 7f;
            e.SpeedMax = 10f;
            e.InheritVelocity = 0.9f;
            e.LifeMin = 0.1f;
            e.LifeMax = 0.2f;
            e.SizeStart = 0.7f;
            e.SizeEnd = 0.18f;
            e.ColorStart = new Color(1f, 0.8f, 0.45f, 1f);
            e.ColorEnd = new Color(1f, 0.2f, 0.05f, 0f);
            e.Drag = 0.5f;
            e.Blend = ParticleBlend.Additive;
        });
        fx.Streaks = Emitter(new GameObject(root, "Streaks") { LocalPosition = new Vector3(0f, 1.2f, 2f) }, e =>
        {
            e.Capacity = 64;
            e.Rate = 45f;
            e.Emitting = false;
            e.EmitRadius = 5f;
            e.Direction = -Vector3.UnitZ;
            e.Spread = 0f;
            e.SpeedMin = 2f;
            e.SpeedMax = 4f;
            e.LifeMin = 0.25f;
            e.LifeMax = 0.4f;
            e.SizeStart = 0.3f;
            e.SizeEnd = 0.2f;
            e.StreakSeconds = 0.8f;
            e.ColorStart = new Color(0.85f, 0.92f, 1f, 0.55f);
            e.ColorEnd = new Color(0.85f, 0.92f, 1f, 0f);
            e.Drag = 0f;
            e.Blend = ParticleBlend.Additive;
            e.Look = ParticleLook.Streak;
        });
        fx.Smoke = Emitter(root, e =>
        {
            e.Capacity = 160;
            e.Rate = 0f;
            e.Emitting = false;
            e.Spread = 0.8f;
            e.SpeedMin = 0.3f;
            e.SpeedMax = 1.2f;
            e.LifeMin = 1.2f;
            e.LifeMax = 2.2f;
            e.SizeStart = 0.5f;
            e.SizeEnd = 2.4f;
            e.ColorStart = new Color(0.9f, 0.9f, 0.92f, 0.38f);
            e.ColorEnd = new Color(0.95f, 0.95f, 0.97f, 0f);
            e.Gravity = new Vector3(0f, 0.35f, 0f);
            e.Drag = 1.2f;
        });
        fx.Dust = Emitter(root, e =>
        {
            e.Capacity = 96;
            e.Rate = 0f;
            e.Emitting = false;
            e.Spread = 0.9f;
            e.SpeedMin = 0.5f;
            e.SpeedMax = 2.5f;
            e.LifeMin = 0.8f;
            e.LifeMax = 1.6f;
            e.SizeStart = 0.4f;
            e.SizeEnd = 1.8f;
            e.ColorStart = new Color(0.72f, 0.64f, 0.52f, 0.4f);
            e.ColorEnd = new Color(0.78f, 0.72f, 0.62f, 0f);
            e.Gravity = new Vector3(0f, -0.4f, 0f);
            e.Drag = 1.6f;
        });
        fx.Sparks = Emitter(root, e =>
        {
            e.Capacity = 160;
            e.Rate = 0f;
            e.Emitting = false;
            e.Spread = 1.1f;
            e.SpeedMin = 4f;
            e.SpeedMax = 11f;
            e.LifeMin = 0.35f;
            e.LifeMax = 0.8f;
            e.SizeStart = 0.3f;
            e.SizeEnd = 0.08f;
            e.StreakSeconds = 0.06f;
            e.ColorStart = new Color(1f, 0.8f, 0.35f, 1f);
            e.ColorEnd = new Color(1f, 0.3f, 0.02f, 0f);
            e.Gravity = new Vector3(0f, -9.81f, 0f);
            e.Drag = 0.4f;
            e.Blend = ParticleBlend.Additive;
            e.Look = ParticleLook.Streak;
        });
        fx.Marks = root.AddComponent<SkidMarks>();
        return fx;
    }

    private static ParticleEmitter Emitter(GameObject on, Action<ParticleEmitter> set)
    {
        var e = on.AddComponent<ParticleEmitter>();
        set(e);
        return e;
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
