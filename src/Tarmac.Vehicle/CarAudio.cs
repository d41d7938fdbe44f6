using Tarmac.Engine;
using Tarmac.Engine.Audio;
using Tarmac.Engine.Physics;

namespace Tarmac.Vehicle;

/// <summary>
/// The car's sound. Revs come from the road speed through five gears (a shift drops them, so the note
/// climbs in steps) and the throttle; the engine note is the engine loop pitched to the firing rate,
/// with the harder under-load loop mixed in as the throttle opens (the timbre follows the load). The
/// tyres squeal with their slide, and a hit sounds by its speed: a scrape for a knock, a crash for a real one.
/// </summary>
public sealed class CarAudio : Behaviour
{
    /// <summary>Top road speed of each gear, km/h.</summary>
    public static readonly float[] GearTopKmh = { 30f, 55f, 82f, 112f, 170f };

    private float _load;
    private float _revs = IdleRpm;
    private RigidBody? _body;

    /// <summary>Engine speed at idle, rpm.</summary>
    public const float IdleRpm = 850f;

    /// <summary>Engine speed a gear shifts up at, rpm.</summary>
    public const float ShiftRpm = 6200f;

    /// <summary>Engine speed right after an upshift, rpm.</summary>
    public const float AfterShiftRpm = 3600f;

    public CarController? Car;

    /// <summary>The plain engine note (looping).</summary>
    public AudioSource? Engine;

    /// <summary>The engine note under load (looping), mixed in with the throttle.</summary>
    public AudioSource? EngineLoad;

    /// <summary>The tyre squeal (looping).</summary>
    public AudioSource? Squeal;

    /// <summary>The nitro rush (looping), heard while the boost acts; null where the game plays its own.</summary>
    public AudioSource? Nitro;

    /// <summary>Plays a light hit.</summary>
    public AudioSource? Scrape;

    /// <summary>Plays a hard hit.</summary>
    public AudioSource? Crash;

    /// <summary>Impact speed along the contact normal from which a hit is a crash, m/s (below it a scrape).</summary>
    public float CrashSpeed = 7f;

    /// <summary>Impact speed below which a touch is silent, m/s.</summary>
    public float QuietSpeed = 1.2f;

    /// <summary>Tyre slide at which the squeal starts, m/s.</summary>
    public float SquealSlip = 2.5f;

    /// <summary>Engine speed now, rpm.</summary>
    public float Revs => _revs;

    /// <summary>Gear now, 1 … 5.</summary>
    public int Gear { get; private set; } = 1;

    /// <summary>Engine load now (the smoothed throttle), 0 … 1.</summary>
    public float Load => _load;

    /// <summary>The engine loop's pitch for an engine speed: the firing rate of four cylinders over the loop's own note.</summary>
    public static float PitchFor(float rpm) => rpm / 60f * 2f / SoundFactory.EngineBaseHz;

    /// <summary>Gear and revs for a road speed (km/h, either way) and a throttle, 0 … 1.</summary>
    public static (int Gear, float Rpm) RevsFor(float speedKmh, float throttle)
    {
        float v = MathF.Abs(speedKmh);
        int gear = 0;
        while (gear < GearTopKmh.Length - 1 && v > GearTopKmh[gear])
        {
            gear++;
        }

        float low = gear == 0 ? 0f : GearTopKmh[gear - 1];
        float share = Math.Clamp((v - low) / (GearTopKmh[gear] - low), 0f, 1f);
        float from = gear == 0 ? IdleRpm : AfterShiftRpm;
        float rpm = from + ((ShiftRpm - from) * share);
        // Pulling away, the clutch slips: the revs rise with the throttle before the road speed catches up.
        if (gear == 0)
        {
            rpm = MathF.Max(rpm, IdleRpm + (Math.Clamp(throttle, 0f, 1f) * 1800f));
        }

        return (gear + 1, rpm);
    }

    /// <summary>Builds the car's sound sources on <paramref name="root"/> for <paramref name="car"/>.</summary>
    public static CarAudio Attach(GameObject root, CarController car)
    {
        var a = root.AddComponent<CarAudio>();
        a.Car = car;
        a.Engine = Source(root, SoundFactory.EngineLoop(), loop: true, volume: 0.35f);
        a.EngineLoad = Source(root, SoundFactory.EngineLoadLoop(), loop: true, volume: 0f);
        a.Squeal = Source(root, SoundFactory.TyreSqueal(), loop: true, volume: 0f);
        a.Nitro = Source(root, SoundFactory.NitroWhoosh(), loop: true, volume: 0f);
        a.Scrape = Source(root, SoundFactory.Scrape(), loop: false, volume: 0.5f);
        a.Crash = Source(root, SoundFactory.Crash(), loop: false, volume: 1f);
        return a;
    }

    private static AudioSource Source(GameObject root, AudioClip clip, bool loop, float volume)
    {
        var s = root.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.PlayOnEnable = loop;
        s.Volume = volume;
        return s;
    }

    protected override void OnFrame()
    {
        CarController? car = Car;
        float dt = Time.Delta;
        if (car == null || dt <= 0f)
        {
            return;
        }

        // A show car (held still, no driver) on a menu's turntable stays silent.
        RigidBody? rb = _body ??= car.GetComponent<RigidBody>();
        float presence = rb is { IsKinematic: true } && !car.InputEnabled ? 0f : 1f;
        bool inAir = car.GroundedWheels == 0;
        float throttle = MathF.Max(car.Throttle, car.SpeedKmh < -0.5f ? car.Brake : 0f);
        _load = MathUtil.MoveTowards(_load, throttle, dt * 4f);
        (int gear, float rpm) = RevsFor(car.SpeedKmh, _load);
        if (inAir)
        {
            // Wheels off the road: the engine runs free with the throttle.
            rpm = IdleRpm + (_load * (ShiftRpm - IdleRpm));
        }

        Gear = gear;
        // Revs follow fast, so a shift is a quick step down and not a slide.
        _revs = MathUtil.MoveTowards(_revs, rpm, dt * 16000f);
        float pitch = PitchFor(_revs);
        float level = 0.25f + (0.2f * (_revs - IdleRpm) / (ShiftRpm - IdleRpm));
        if (Engine != null)
        {
            Engine.Pitch = pitch;
            Engine.Volume = level * (1f - (0.55f * _load)) * presence;
        }

        if (EngineLoad != null)
        {
            EngineLoad.Pitch = pitch;
            EngineLoad.Volume = level * 0.9f * _load * presence;
        }

        if (Nitro != null)
        {
            // Swells in about 0.15 s and fades in about 0.4 s.
            Nitro.Volume = MathUtil.MoveTowards(Nitro.Volume, car.Boosting ? 0.7f * presence : 0f, dt * (car.Boosting ? 5f : 1.8f));
        }

        if (Squeal != null)
        {
            float slide = car.Slip;
            Squeal.Volume = Math.Clamp((slide - SquealSlip) / 6f, 0f, 1f) * 0.45f;
            Squeal.Pitch = 0.92f + Math.Clamp(slide / 40f, 0f, 0.2f);
        }
    }

    protected override void OnCollide(Collision collision)
    {
        float impact = MathF.Abs(System.Numerics.Vector3.Dot(collision.RelativeVelocity, collision.Normal));
        Hit(impact);
    }

    /// <summary>Sounds a hit of <paramref name="impactSpeed"/> m/s: louder the faster, a crash from <see cref="CrashSpeed"/>.</summary>
    public void Hit(float impactSpeed)
    {
        if (impactSpeed < QuietSpeed)
        {
            return;
        }

        if (impactSpeed >= CrashSpeed && Crash != null)
        {
            if (!Crash.IsPlaying || Crash.PlaybackTime > 0.15f)
            {
                Crash.Volume = Math.Clamp(0.55f + (impactSpeed / 40f), 0f, 1f);
                Crash.Play();
            }
        }
        else if (Scrape != null && (!Scrape.IsPlaying || Scrape.PlaybackTime > 0.1f))
        {
            Scrape.Volume = Math.Clamp(impactSpeed / CrashSpeed, 0.15f, 1f) * 0.45f;
            Scrape.Play();
        }
    }
}
