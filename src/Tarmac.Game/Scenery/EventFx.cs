using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Audio;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Vehicle;

namespace Tarmac.Game.Scenery;

/// <summary>Builders for the effects the game's events show; scene builders add them where the event happens.</summary>
public static class EventFx
{
    /// <summary>Gold for coins.</summary>
    public static readonly Color CoinGlint = new(1f, 0.85f, 0.35f, 0.9f);

    /// <summary>Cyan for nitro pickups.</summary>
    public static readonly Color NitroGlint = new(0.45f, 0.9f, 1f, 0.9f);

    /// <summary>Party colours of the confetti.</summary>
    public static readonly Color[] ConfettiColors =
    {
        new(1f, 0.25f, 0.3f), new(1f, 0.8f, 0.15f), new(0.2f, 0.75f, 1f), new(0.35f, 0.9f, 0.4f), new(0.85f, 0.4f, 1f), new(1f, 1f, 1f),
    };

    // The event effects, one line each; the pickup sparkle takes its colour and radius when added.
    private static readonly ParticlePreset Glints = new()
    {
        Capacity = 16, Rate = 8f, Spread = 1f, Speed = (0.1f, 0.4f), Life = (0.35f, 0.7f), Size = (0.7f, 0.1f), Drag = 0.5f, SpinMax = 2f,
        Blend = ParticleBlend.Additive, Look = ParticleLook.Glint,
    };

    private static readonly ParticlePreset GlintBurst = Glints with
    {
        Capacity = 60, Emitting = false, Speed = (2f, 5f), Life = (0.3f, 0.6f), EmitRadius = 0.8f, ColorStart = CoinGlint, ColorEnd = CoinGlint with { A = 0f },
    };

    private static readonly ParticlePreset ConfettiFall = new()
    {
        Capacity = 260, Emitting = false, Offset = new Vector3(0f, 1.5f, 0f), EmitRadius = 1.2f, Direction = Vector3.UnitY, Spread = 0.7f, Speed = (4f, 8f), Life = (3f, 4.5f),
        Size = (0.22f, 0.22f), Palette = ConfettiColors, ColorStart = new Color(1f, 1f, 1f, 1f), ColorEnd = new Color(1f, 1f, 1f, 0f), Gravity = new Vector3(0f, -4f, 0f),
        Drag = 1.4f, SpinMax = 9f, Look = ParticleLook.Flake,
    };

    private static readonly ParticlePreset Spray = new()
    {
        Capacity = 200, Emitting = false, EmitRadius = 1.2f, Spread = 0.45f, Speed = (4f, 10f), Life = (0.9f, 1.6f), Size = (0.5f, 1.4f),
        ColorStart = new Color(0.92f, 0.97f, 1f, 0.85f), ColorEnd = new Color(0.8f, 0.9f, 1f, 0f), Gravity = new Vector3(0f, -9.81f, 0f), Drag = 0.6f,
    };

    /// <summary>A slow twinkle of glints around a pickup, <paramref name="radius"/> m round.</summary>
    public static ParticleEmitter Sparkle(GameObject on, Color color, float radius = 0.8f) =>
        (Glints with { EmitRadius = radius, ColorStart = color, ColorEnd = color with { A = 0f } }).AddTo(on);

    /// <summary>A burst emitter of glints (a pickup collected), emitting nothing until asked.</summary>
    public static ParticleEmitter PickupBurst(GameObject on) => GlintBurst.AddTo(on);

    /// <summary>Confetti falling from above <paramref name="on"/>, emitting nothing until burst.</summary>
    public static ParticleEmitter Confetti(GameObject on) => ConfettiFall.AddTo(on);

    /// <summary>Spray thrown up where something hits the water, emitting nothing until burst.</summary>
    public static ParticleEmitter Splash(GameObject on) => Spray.AddTo(on);

    /// <summary>A one-shot effects source on <paramref name="on"/>.</summary>
    public static AudioSource Chime(GameObject on, AudioClip clip, float volume)
    {
        var a = on.AddComponent<AudioSource>();
        a.Clip = clip;
        a.PlayOnEnable = false;
        a.Volume = volume;
        return a;
    }
}

/// <summary>
/// On the car: glints burst from a coin or nitro pickup as the car takes it, and a checkpoint chimes
/// the first time the car enters it.
/// </summary>
public sealed class PickupFx : Behaviour
{
    private readonly HashSet<GameObject> _chimed = new();

    public ParticleEmitter? Burst;

    /// <summary>Plays when a checkpoint ("Check1" … "Check3") is entered, or null.</summary>
    public AudioSource? CheckpointChime;

    /// <summary>Plays when a nitro pickup is taken (coins have their own chime), or null.</summary>
    public AudioSource? PickupChime;

    protected override void OnTriggerEnter(Collider other)
    {
        GameObject o = other.GameObject;
        switch (o.Tag)
        {
            case Game.Tags.Coin:
            case Game.Tags.Nitro:
                if (Burst != null)
                {
                    Burst.Palette = Array.Empty<Color>();
                    Burst.ColorStart = o.Tag == Game.Tags.Coin ? EventFx.CoinGlint : EventFx.NitroGlint;
                    Burst.Burst(30, o.Position, MathUtil.Up);
                }

                if (o.Tag == Game.Tags.Nitro)
                {
                    PickupChime?.Play();
                }

                break;
            case Game.Tags.Check1:
            case Game.Tags.Check2:
            case Game.Tags.Check3:
                if (_chimed.Add(o))
                {
                    CheckpointChime?.Play();
                }

                break;
        }
    }
}

/// <summary>On the car: confetti bursts over it the moment the level is complete (the hook turns true).</summary>
public sealed class ConfettiFx : Behaviour
{
    private bool _was;

    /// <summary>Whether the level is complete now.</summary>
    public Func<bool>? Complete;

    public ParticleEmitter? Confetti;

    protected override void OnStart() => _was = Complete is { } complete && complete();

    protected override void OnFrame()
    {
        bool now = Complete is { } complete && complete();
        if (now && !_was && Confetti != null)
        {
            Confetti.Burst(Confetti.Capacity);
        }

        _was = now;
    }
}

/// <summary>On the car: a splash where it falls into the water (its centre drops through the water's height).</summary>
public sealed class SplashFx : Behaviour
{
    private float _lastY = float.NaN;

    /// <summary>Height of the water surface, m.</summary>
    public float WaterLevel;

    /// <summary>Falling speed that splashes, m/s.</summary>
    public float MinSpeed = 2f;

    public ParticleEmitter? Splash;

    protected override void OnFrame()
    {
        float y = GameObject.Position.Y;
        float dt = Time.Delta;
        if (!float.IsNaN(_lastY) && dt > 0f && _lastY > WaterLevel + 0.5f && y <= WaterLevel + 0.5f && (_lastY - y) / dt > MinSpeed && Splash != null)
        {
            Vector3 p = GameObject.Position;
            Splash.Burst(Splash.Capacity, new Vector3(p.X, WaterLevel, p.Z), MathUtil.Up);
        }

        _lastY = y;
    }
}

/// <summary>
/// On the car: running into a crash prop that is a trigger (a cone, a barrier, a laser gate) throws
/// sparks and sounds the hit by the car's speed, as a solid hit does. Zones without a body to hit
/// (off-road, catch nets, the sea) do neither.
/// </summary>
public sealed class CrashFx : Behaviour
{
    private RigidBody? _body;

    public CarEffects? Effects;

    public CarAudio? Audio;

    /// <summary>Tags of the crash props.</summary>
    public string[] Tags = { Game.Tags.Failed, Game.Tags.Hurdle };

    protected override void OnTriggerEnter(Collider other)
    {
        GameObject o = other.GameObject;
        if (Array.IndexOf(Tags, o.Tag) < 0 || o.GetComponentInChildren<MeshRenderer>() == null)
        {
            return;
        }

        Vector3 car = GameObject.Position;
        float speed = (_body ??= GetComponent<RigidBody>())?.Velocity.Length() ?? 0f;
        Vector3 contact = Vector3.Lerp(car, o.Position, 0.5f);
        contact.Y = car.Y;
        Effects?.Impact(contact, car - o.Position, speed);
        Audio?.Hit(speed);
    }
}
