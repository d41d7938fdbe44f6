using System.Numerics;

namespace Tarmac.Engine.Render;

/// <summary>How much effect work the game does: low halves what the emitters make and keeps skid marks short.</summary>
public enum EffectsQuality
{
    Low,
    High,
}

/// <summary>The effects setting of the running game (not saved here; the settings can set it at launch).</summary>
public static class Effects
{
    /// <summary>Share of particles emitted at <see cref="EffectsQuality.Low"/>, 0 … 1.</summary>
    public const float LowShare = 0.35f;

    /// <summary>Low or high effects; high at launch.</summary>
    public static EffectsQuality Quality
    {
        get => EngineContext.Current.Run.Quality;
        set => EngineContext.Current.Run.Quality = value;
    }

    /// <summary>Factor on emission counts and pool sizes: 1 at high, <see cref="LowShare"/> at low.</summary>
    public static float Share => Quality == EffectsQuality.Low ? LowShare : 1f;

    /// <summary>Back to the launch setting (tests).</summary>
    public static void Reset() => Quality = EffectsQuality.High;
}

/// <summary>How particles mix with what is behind them.</summary>
public enum ParticleBlend
{
    /// <summary>Covers by its alpha (smoke, dust, confetti).</summary>
    Alpha,

    /// <summary>Adds light (flames, sparks, sparkles).</summary>
    Additive,
}

/// <summary>The shape each particle is drawn as.</summary>
public enum ParticleLook
{
    /// <summary>A soft round puff facing the camera.</summary>
    Puff,

    /// <summary>A thin streak stretched along its velocity.</summary>
    Streak,

    /// <summary>A flat paper flake that tumbles.</summary>
    Flake,

    /// <summary>A four-pointed glint.</summary>
    Glint,
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Seconds lived.</summary>
    public float Age;

    /// <summary>Seconds it lives.</summary>
    public float Life;

    /// <summary>Size factor drawn for this particle (varies the look), 0.5 … 1.5.</summary>
    public float SizeScale;

    /// <summary>Tumble angle, radians, and its rate, radians per second.</summary>
    public float Angle, Spin;

    /// <summary>Colour picked at birth (from the palette or the start colour).</summary>
    public Color Tint;

    /// <summary>Share of the life lived, 0 … 1.</summary>
    public readonly float T => Life > 0f ? Math.Clamp(Age / Life, 0f, 1f) : 1f;
}

/// <summary>
/// Emits and moves particles: a fixed pool (<see cref="Capacity"/>) made once, a steady rate while
/// <see cref="Emitting"/>, and bursts on events. Particles live in world space, so a moving emitter
/// leaves a trail. The step allocates nothing. <see cref="Effects.Quality"/> low emits a share of the count.
/// The window host draws every live particle instanced, one draw per emitter.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    private Particle[] _pool = Array.Empty<Particle>();
    private int _count;
    private float _carry;
    private uint _rng = NextSeed();

    /// <summary>Most particles alive at once.</summary>
    public int Capacity = 128;

    /// <summary>Particles a second while <see cref="Emitting"/>.</summary>
    public float Rate = 20f;

    /// <summary>Whether the steady rate runs (bursts work either way).</summary>
    public bool Emitting = true;

    /// <summary>Where particles start, in the object's own axes, m.</summary>
    public Vector3 Offset;

    /// <summary>Radius of the sphere around <see cref="Offset"/> they start in, m.</summary>
    public float EmitRadius;

    /// <summary>Main direction of the start velocity, in the object's own axes.</summary>
    public Vector3 Direction = Vector3.UnitY;

    /// <summary>How far start directions scatter from <see cref="Direction"/>, 0 (a line) … 1 (about 90°) … 2 (all round).</summary>
    public float Spread = 0.3f;

    /// <summary>Start speed range, m/s.</summary>
    public float SpeedMin = 1f, SpeedMax = 2f;

    /// <summary>Share of the emitter's own velocity a new particle takes, 0 … 1 (exhaust keeps up with the car a little).</summary>
    public float InheritVelocity;

    /// <summary>Life range, s.</summary>
    public float LifeMin = 0.6f, LifeMax = 1f;

    /// <summary>Size at birth and at death, m.</summary>
    public float SizeStart = 0.3f, SizeEnd = 0.8f;

    /// <summary>Colour and alpha at birth and at death (used when <see cref="Palette"/> is empty).</summary>
    public Color ColorStart = new(1f, 1f, 1f, 0.6f), ColorEnd = new(1f, 1f, 1f, 0f);

    /// <summary>Colours picked at random at birth (confetti); alpha still fades to <see cref="ColorEnd"/>'s.</summary>
    public Color[] Palette = Array.Empty<Color>();

    /// <summary>Acceleration, m/s² (negative y falls, positive rises like warm smoke).</summary>
    public Vector3 Gravity;

    /// <summary>Share of speed lost per second, 0 … 10.</summary>
    public float Drag = 1f;

    /// <summary>Tumble rate range, radians per second (flakes and glints).</summary>
    public float SpinMax = 6f;

    /// <summary>Length of a streak per m/s of speed, s (streaks only).</summary>
    public float StreakSeconds = 0.04f;

    public ParticleBlend Blend = ParticleBlend.Alpha;

    public ParticleLook Look = ParticleLook.Puff;

    /// <summary>Particles alive now.</summary>
    public int Count => _count;

    /// <summary>The live particles, for the host to draw.</summary>
    public ReadOnlySpan<Particle> Particles => _pool.AsSpan(0, _count);

    /// <summary>Size of a particle now, m.</summary>
    public float SizeOf(in Particle p) => MathUtil.Lerp(SizeStart, SizeEnd, p.T) * p.SizeScale;

    /// <summary>Colour of a particle now (alpha included).</summary>
    public Color ColorOf(in Particle p)
    {
        float t = p.T;
        Color a = p.Tint;
        Color b = Palette.Length > 0 ? new Color(a.R, a.G, a.B, ColorEnd.A) : ColorEnd;
        return new Color(MathUtil.Lerp(a.R, b.R, t), MathUtil.Lerp(a.G, b.G, t), MathUtil.Lerp(a.B, b.B, t), MathUtil.Lerp(a.A, b.A, t));
    }

    /// <summary>Emits <paramref name="count"/> particles at once from the emitter (a share of them at low quality).</summary>
    public void Burst(int count) => Burst(count, GameObject.TransformPoint(Offset), GameObject.TransformDirection(Direction));

    /// <summary>Emits <paramref name="count"/> particles from a world point toward a world direction (a crash's contact).</summary>
    public void Burst(int count, Vector3 worldPoint, Vector3 worldDirection)
    {
        float n = count * Effects.Share;
        int whole = (int)n;
        if (NextFloat() < n - whole)
        {
            whole++;
        }

        for (int i = 0; i < whole; i++)
        {
            Spawn(worldPoint, worldDirection, Vector3.Zero);
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    protected override void OnCloned()
    {
        _pool = Array.Empty<Particle>();
        _count = 0;
        _carry = 0f;
        _rng = NextSeed();
    }

    protected override void OnDisabled() => _carry = 0f;

    // The pool is made when the emitter starts, so a first burst mid-run allocates nothing.
    protected override void OnStart() => EnsurePool();

    private void EnsurePool()
    {
        if (_pool.Length < Capacity)
        {
            // Made once at full size, so switching quality never allocates mid-run.
            _pool = new Particle[Math.Max(1, Capacity)];
        }
    }

    protected override void OnFrame()
    {
        float dt = Time.Delta;
        if (dt <= 0f)
        {
            return;
        }

        // Move and age; the dead are swapped out so the live ones stay packed at the front.
        float keep = MathF.Max(0f, 1f - (Math.Clamp(Drag, 0f, 10f) * dt));
        for (int i = 0; i < _count;)
        {
            ref Particle p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _pool[i] = _pool[--_count];
                continue;
            }

            p.Velocity = (p.Velocity * keep) + (Gravity * dt);
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            i++;
        }

        if (!Emitting || Rate <= 0f)
        {
            _carry = 0f;
            return;
        }

        _carry += Rate * Effects.Share * dt;
        int due = (int)_carry;
        _carry -= due;
        if (due == 0)
        {
            return;
        }

        GameObject go = GameObject;
        Vector3 origin = go.TransformPoint(Offset);
        Vector3 dir = go.TransformDirection(Direction);
        Vector3 inherit = InheritVelocity > 0f ? EmitterVelocity() * InheritVelocity : Vector3.Zero;
        for (int i = 0; i < due; i++)
        {
            // Spread the births of one frame along the frame, so a fast emitter leaves a trail, not clumps.
            Spawn(origin, dir, inherit, (i + 0.5f) / due * dt);
        }
    }

    private Vector3 EmitterVelocity()
    {
        Physics.RigidBody? rb = GameObject.GetComponentInParent<Physics.RigidBody>();
        return rb?.Velocity ?? Vector3.Zero;
    }

    private void Spawn(Vector3 origin, Vector3 dir, Vector3 inherit, float advance = 0f)
    {
        int cap = Math.Max(1, (int)(Capacity * Effects.Share));
        EnsurePool();

        int slot;
        if (_count < cap)
        {
            slot = _count++;
        }
        else
        {
            // Full: the oldest gives way, so a steady stream never stalls.
            slot = 0;
            for (int i = 1; i < _count; i++)
            {
                if (_pool[i].Age > _pool[slot].Age)
                {
                    slot = i;
                }
            }
        }

        Vector3 d = MathUtil.Normalize(dir);
        Vector3 scatter = RandomInSphere() * Spread;
        Vector3 v = MathUtil.Normalize(d + scatter);
        if (v == Vector3.Zero)
        {
            v = d;
        }

        float speed = Range(SpeedMin, SpeedMax);
        Color tint = Palette.Length > 0 ? Palette[(int)(NextFloat() * Palette.Length) % Palette.Length] : ColorStart;
        if (Palette.Length > 0)
        {
            tint = new Color(tint.R, tint.G, tint.B, ColorStart.A);
        }

        var p = new Particle
        {
            Position = origin + (RandomInSphere() * EmitRadius),
            Velocity = (v * speed) + inherit,
            Life = MathF.Max(0.01f, Range(LifeMin, LifeMax)),
            SizeScale = Range(0.7f, 1.3f),
            Angle = Range(0f, MathF.Tau),
            Spin = Range(-SpinMax, SpinMax),
            Tint = tint,
        };
        p.Position += p.Velocity * advance;
        p.Age = advance;
        _pool[slot] = p;
    }

    private static uint NextSeed()
    {
        uint s = Interlocked.Add(ref EngineContext.Current.Run.ParticleSeed, 0x6D2B79F5u);
        return s == 0 ? 1u : s;
    }

    private float NextFloat()
    {
        // xorshift32: per-emitter, allocation-free and cheap.
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private float Range(float a, float b) => a + ((b - a) * NextFloat());

    private Vector3 RandomInSphere()
    {
        for (int i = 0; i < 8; i++)
        {
            var v = new Vector3((NextFloat() * 2f) - 1f, (NextFloat() * 2f) - 1f, (NextFloat() * 2f) - 1f);
            if (v.LengthSquared() <= 1f)
            {
                return v;
            }
        }

        return Vector3.Zero;
    }
}

/// <summary>
/// Tyre marks on the road: each track (one per wheel) lays a ribbon of short segments while it is fed
/// points, fading out over <see cref="FadeSeconds"/>. A fixed ring of segments, made once: the oldest
/// are overwritten. Low effects keep a shorter ring.
/// </summary>
public sealed class SkidMarks : Behaviour
{
    private const int MaxTracks = 8;
    private Vector3[] _last = new Vector3[MaxTracks];
    private bool[] _down = new bool[MaxTracks];
    private Segment[] _ring = Array.Empty<Segment>();
    private int _next;
    private int _count;
    private int _cap;

    /// <summary>Segments kept at high effects.</summary>
    public int Capacity = 600;

    /// <summary>Mark width, m.</summary>
    public float Width = 0.24f;

    /// <summary>Shortest segment laid, m (shorter moves wait for the next point).</summary>
    public float SegmentLength = 0.3f;

    /// <summary>Seconds of game time a mark takes to fade away.</summary>
    public float FadeSeconds = 14f;

    /// <summary>Colour of a fresh, full-strength mark.</summary>
    public Color Color = new(0.04f, 0.04f, 0.045f, 0.8f);

    /// <summary>Segments laid and not yet overwritten.</summary>
    public int Count => _count;

    /// <summary>Ring capacity in use now (smaller at low effects).</summary>
    public int ActiveCapacity => Math.Max(8, (int)(Capacity * Effects.Share));

    /// <summary>A laid segment: its two ends on the road, the road's normal, when it was laid and how dark.</summary>
    public readonly record struct Segment(Vector3 From, Vector3 To, Vector3 Normal, double Born, float Strength);

    /// <summary>Segment <paramref name="i"/> of <see cref="Count"/>, oldest first.</summary>
    public Segment this[int i] => _ring[(((_next - _count + i) % _cap) + _cap) % _cap];

    /// <summary>How visible a segment is now, 0 … 1 (its strength, fading with age).</summary>
    public float Alpha(in Segment s) => MathUtil.Clamp01(s.Strength * (1f - (float)((Time.Now - s.Born) / Math.Max(0.1f, FadeSeconds))));

    /// <summary>Feeds a track a contact point on the road; <paramref name="strength"/> 0 … 1 is how hard the tyre slides.</summary>
    public void Add(int track, Vector3 point, Vector3 normal, float strength)
    {
        if ((uint)track >= MaxTracks)
        {
            return;
        }

        if (!_down[track])
        {
            _down[track] = true;
            _last[track] = point;
            return;
        }

        if (Vector3.DistanceSquared(point, _last[track]) < SegmentLength * SegmentLength)
        {
            return;
        }

        int cap = ActiveCapacity;
        EnsureRing();

        if (cap != _cap)
        {
            // The quality changed: start the ring afresh at its new length.
            _cap = cap;
            _count = _next = 0;
        }

        _ring[_next] = new Segment(_last[track], point, normal, Time.Now, MathUtil.Clamp01(strength));
        _next = (_next + 1) % cap;
        _count = Math.Min(_count + 1, cap);
        _last[track] = point;
    }

    // The ring is made when the marks start, so the first skid mid-run allocates nothing.
    protected override void OnStart() => EnsureRing();

    private void EnsureRing()
    {
        if (_ring.Length < Capacity)
        {
            _ring = new Segment[Math.Max(8, Capacity)];
        }
    }

        /// <summary>The tyre leaves the road or stops sliding: the next point starts a new mark.</summary>
    public void Lift(int track)
    {
        if ((uint)track < MaxTracks)
        {
            _down[track] = false;
        }
    }

    /// <summary>Removes every mark.</summary>
    public void Clear()
    {
        _count = 0;
        _next = 0;
        Array.Clear(_down);
    }

    protected override void OnCloned()
    {
        _ring = Array.Empty<Segment>();
        _last = new Vector3[MaxTracks];
        _down = new bool[MaxTracks];
        _count = _next = _cap = 0;
    }
}
