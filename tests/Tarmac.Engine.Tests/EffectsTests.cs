/*
 * Checks particles, skid marks and sound mixing by numbers alone, with no window or audio device.
 * Each test builds a small scene through TestKit.Boot, then either advances the runtime and counts
 * what lives, or has a SoundMixer fill a buffer and measures its samples. Effects and
 * AudioListener hold static settings, so both classes reset them in the constructor and in
 * Dispose, which xunit runs around each test.
 */
using System.Numerics;
using Tarmac.Engine.Audio;
using Tarmac.Engine.Render;

namespace Tarmac.Engine.Tests;

public sealed class ParticleTests : IDisposable
{
    public ParticleTests() => Effects.Reset();

    public void Dispose() => Effects.Reset();

    /// <summary>
    /// The callback sets the emitter up while the scene is being built, so its values are in place
    /// before the first tick.
    /// </summary>
    private static (Runtime Rt, ParticleEmitter E) Emitter(Action<ParticleEmitter> set)
    {
        ParticleEmitter? e = null;
        Runtime rt = TestKit.Boot(("Fx", s =>
        {
            e = s.Create("emitter").AddComponent<ParticleEmitter>();
            set(e);
        }));
        return (rt, e!);
    }

    /// <summary>
    /// 100 a second living 0.5 s settles near 50, far below the pool of 200. The second emitter
    /// would reach 500 in its one second, so only its capacity can hold it at 64.
    /// </summary>
    [Fact]
    public void A_steady_stream_fills_up_to_rate_times_life_and_stays_inside_its_pool()
    {
        var (rt, e) = Emitter(e =>
        {
            e.Rate = 100f;
            e.LifeMin = e.LifeMax = 0.5f;
            e.Capacity = 200;
        });
        rt.RunFor(2f);
        Assert.InRange(e.Count, 40, 60);

        var (rt2, full) = Emitter(e =>
        {
            e.Rate = 500f;
            e.LifeMin = e.LifeMax = 5f;
            e.Capacity = 64;
        });
        rt2.RunFor(1f);
        Assert.Equal(64, full.Count);
    }

    /// <summary>
    /// Free fall for 0.5 s is 0.5 * 10 * 0.25 = 1.25 down, so -0.8 leaves room for stepping. At 1.1
    /// s the particles are past their 1 s life. Burst works although Emitting is off.
    /// </summary>
    [Fact]
    public void Particles_fall_under_gravity_and_die_at_the_end_of_their_life()
    {
        var (rt, e) = Emitter(e =>
        {
            e.Emitting = false;
            e.SpeedMin = e.SpeedMax = 0f;
            e.Gravity = new Vector3(0, -10f, 0);
            e.Drag = 0f;
            e.LifeMin = e.LifeMax = 1f;
        });
        e.Burst(10);
        rt.RunFor(0.5f);
        Assert.Equal(10, e.Count);
        foreach (Particle p in e.Particles)
        {
            Assert.True(p.Position.Y < -0.8f, $"fell to {p.Position.Y}");
        }

        rt.RunFor(0.6f);
        Assert.Equal(0, e.Count);
    }

    [Fact]
    public void Low_effects_emit_a_share_of_the_particles()
    {
        int Count(EffectsQuality q)
        {
            // Set before the emitter is built and run. With a life of 10 s and room for 1000,
            // nothing dies or is turned away, so the count equals what was emitted.
            Effects.Quality = q;
            var (rt, e) = Emitter(e =>
            {
                e.Rate = 200f;
                e.LifeMin = e.LifeMax = 10f;
                e.Capacity = 1000;
            });
            rt.RunFor(1f);
            return e.Count;
        }

        int high = Count(EffectsQuality.High), low = Count(EffectsQuality.Low);
        Assert.InRange(high, 190, 210);
        Assert.InRange(low, (int)(high * Effects.LowShare) - 8, (int)(high * Effects.LowShare) + 8);
    }

    [Fact]
    public void Emitting_and_marking_allocate_nothing_in_steady_state()
    {
        ParticleEmitter[] es = new ParticleEmitter[6];
        SkidMarks? marks = null;
        Runtime rt = TestKit.Boot(("Fx", s =>
        {
            for (int i = 0; i < es.Length; i++)
            {
                es[i] = s.Create("e" + i).AddComponent<ParticleEmitter>();
                es[i].Rate = 120f;
                es[i].Capacity = 100;
            }

            marks = s.Create("marks").AddComponent<SkidMarks>();
            marks.Capacity = 50;
        }));
        float x = 0f;
        void Frame()
        {
            rt.Tick(1f / 60f);
            x += 0.5f;
            marks!.Add(0, new Vector3(x, 0, 0), Vector3.UnitY, 1f);
            es[0].Burst(5);
        }

        // Four seconds of warm-up fill the pools and the 50 marks, so allocations made once do not
        // count against the measured frames.
        for (int i = 0; i < 240; i++)
        {
            Frame();
        }

        // Counts this thread's allocations only, so the work under test has to stay on the calling
        // thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            Frame();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(50, marks!.Count);
    }

    [Fact]
    public void Skid_marks_join_fed_points_break_on_lift_and_fade_with_time()
    {
        SkidMarks? m = null;
        Runtime rt = TestKit.Boot(("Fx", s =>
        {
            m = s.Create("marks").AddComponent<SkidMarks>();
            m.FadeSeconds = 2f;
        }));
        for (int i = 0; i <= 4; i++)
        {
            m!.Add(0, new Vector3(i, 0, 0), Vector3.UnitY, 1f);
        }

        // Five points make four segments, because the first only starts the mark.
        Assert.Equal(4, m!.Count);
        m.Lift(0);
        m.Add(0, new Vector3(20, 0, 0), Vector3.UnitY, 1f); // a new mark starts: no segment across the gap
        Assert.Equal(4, m.Count);
        // The newest segment still runs from 3 to 4, which shows that the point at 20 joined
        // nothing.
        Assert.Equal(new Vector3(3, 0, 0), m[3].From);

        float fresh = m.Alpha(m[0]);
        rt.RunFor(1f);
        float half = m.Alpha(m[0]);
        rt.RunFor(1.2f);
        Assert.True(fresh > 0.95f && half is > 0.3f and < 0.7f, $"alpha {fresh} then {half}");
        // 2.2 s have passed against a fade of 2 s, so alpha must be exactly zero rather than
        // negative.
        Assert.Equal(0f, m.Alpha(m[0]));
    }
}

public sealed class MixerTests : IDisposable
{
    public MixerTests() => AudioListener.Reset();

    public void Dispose() => AudioListener.Reset();

    /// <summary>
    /// A sine starting at zero, with seconds * Rate samples, so amp is also the peak the mixer
    /// tests expect.
    /// </summary>
    private static AudioClip Tone(float hz, float seconds = 1f, float amp = 0.5f)
    {
        var s = new float[(int)(seconds * SoundFactory.Rate)];
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = amp * MathF.Sin(2f * MathF.PI * hz * i / SoundFactory.Rate);
        }

        return new AudioClip("tone", s, SoundFactory.Rate);
    }

    internal static float Rms(ReadOnlySpan<float> b)
    {
        double sum = 0;
        foreach (float v in b)
        {
            sum += v * v;
        }

        // An empty span gives 0 instead of a division by zero.
        return (float)Math.Sqrt(sum / Math.Max(1, b.Length));
    }

    /// <summary>
    /// Both sources loop, so a buffer of any length stays filled. Only the music source is given a
    /// bus; the other is expected to follow the effects volume.
    /// </summary>
    private static (Scene Scene, AudioSource Music, AudioSource Fx) TwoSources()
    {
        AudioSource? music = null, fx = null;
        TestKit.Boot(("Mix", s =>
        {
            music = s.Create("music").AddComponent<AudioSource>();
            music.Clip = Tone(220f);
            music.Loop = true;
            music.Bus = AudioBus.Music;
            fx = s.Create("engine").AddComponent<AudioSource>();
            fx.Clip = Tone(330f);
            fx.Loop = true;
        }));
        return (SceneManager.ActiveScene, music!, fx!);
    }

    [Theory]
    [InlineData(1f, 1f, 1f, true, true)]
    [InlineData(0f, 1f, 1f, false, false)]
    [InlineData(1f, 0f, 1f, false, true)]
    [InlineData(1f, 1f, 0f, true, false)]
    public void Volumes_silence_what_they_cover(float master, float music, float effects, bool musicHeard, bool effectsHeard)
    {
        var (scene, m, fx) = TwoSources();
        AudioListener.Volume = master;
        AudioListener.MusicVolume = music;
        AudioListener.EffectsVolume = effects;
        var buf = new float[4096];

        // Mutes the other source and measures the second of two blocks. A sine of amplitude 0.5
        // has an RMS near 0.35, well above the 0.1 that counts as heard.
        float Level(AudioSource only)
        {
            m.Volume = ReferenceEquals(only, m) ? 1f : 0f;
            fx.Volume = ReferenceEquals(only, fx) ? 1f : 0f;
            var mixer = new SoundMixer();
            mixer.Mix(scene, buf);
            mixer.Mix(scene, buf);
            return Rms(buf);
        }

        Assert.Equal(musicHeard, Level(m) > 0.1f);
        Assert.Equal(effectsHeard, Level(fx) > 0.1f);
        // A muted master has to give exact zeros even with both sources at full volume, not just a
        // low level.
        if (master == 0f)
        {
            m.Volume = fx.Volume = 1f;
            new SoundMixer().Mix(scene, buf);
            Assert.All(buf, v => Assert.Equal(0f, v));
        }
    }

    /// <summary>
    /// Thirteen tones could add up to about 12, yet each sample must stay inside 0.999. The check
    /// for a peak above 0.9 rules out passing by turning everything down.
    /// </summary>
    [Fact]
    public void Many_loud_sources_never_clip_and_quiet_ones_pass_unchanged()
    {
        AudioSource? quiet = null;
        var loud = new List<AudioSource>();
        TestKit.Boot(("Mix", s =>
        {
            for (int i = 0; i < 12; i++)
            {
                var a = s.Create("loud" + i).AddComponent<AudioSource>();
                a.Clip = Tone(100f + (i * 37f), amp: 1f);
                a.Loop = true;
                loud.Add(a);
            }

            quiet = s.Create("quiet").AddComponent<AudioSource>();
            quiet.Clip = Tone(440f, amp: 0.3f);
            quiet.Loop = true;
        }));
        Scene scene = SceneManager.ActiveScene;
        var buf = new float[8192];
        new SoundMixer().Mix(scene, buf);
        Assert.All(buf, v => Assert.InRange(v, -0.999f, 0.999f));
        Assert.True(buf.Max(MathF.Abs) > 0.9f);

        foreach (AudioSource a in loud)
        {
            a.Stop();
        }

        // A new mixer carries nothing over from the loud block, so the 0.3 tone should come
        // through at its own peak.
        new SoundMixer().Mix(scene, buf);
        Assert.InRange(buf.Max(MathF.Abs), 0.29f, 0.301f);
    }

    [Fact]
    public void Pitch_speeds_playback_and_a_one_shot_plays_once_until_played_again()
    {
        AudioSource? shot = null;
        TestKit.Boot(("Mix", s =>
        {
            shot = s.Create("shot").AddComponent<AudioSource>();
            shot.Clip = Tone(200f, seconds: 0.1f);
            shot.PlayOnEnable = false;
        }));
        Scene scene = SceneManager.ActiveScene;
        var mixer = new SoundMixer();
        // Holds 0.2 s of samples, four times what the clip needs at double speed, so the silence
        // after its end is in the buffer too.
        var buf = new float[SoundFactory.Rate / 5];
        shot!.Pitch = 2f;
        shot.Play();
        mixer.Mix(scene, buf);
        // At double speed the 0.1 s clip ends after 0.05 s, with its note an octave up.
        int crossings = 0;
        for (int i = 1; i < buf.Length; i++)
        {
            if (buf[i - 1] < 0f && buf[i] >= 0f)
            {
                crossings++;
            }
        }

        // 200 Hz for 0.1 s is 20 cycles. The count is the same at any speed, so it shows the whole
        // clip was played; the silence from 0.05 s on, with 10 samples to spare, shows the speed.
        Assert.InRange(crossings, 19, 21);
        Assert.True(Rms(buf.AsSpan(SoundFactory.Rate / 20 + 10)) == 0f);
        mixer.Mix(scene, buf);
        Assert.Equal(0f, Rms(buf));
        // Play after the end starts the clip again from its beginning, with the pitch still at 2.
        shot.Play();
        mixer.Mix(scene, buf);
        Assert.True(Rms(buf) > 0.05f);
    }
}
