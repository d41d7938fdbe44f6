/*
 * Turns formulas into playable clips: a public accessor reads its Lazy field, whose first read
 * runs a Make method that allocates a float buffer, fills it and hands it to Finish. The two music
 * loops and the jingles are built from note and drum voices (Pad, Pluck, Lead, Bass, Kick, Snare,
 * Hat), which mix into the buffer through Add, while the other effects compute each sample
 * directly. Finish sets the loudness and wraps the buffer in an AudioClip. Noise comes from Random
 * instances with fixed seeds, so a sound does not vary between runs on the same runtime. The Lazy
 * fields are the only state kept between calls.
 */
namespace Tarmac.Engine.Audio;

/// <summary>
/// Every sound of the game, synthesised in code (the game ships no sound files). Clips are made once,
/// on first use, and shared: the same call returns the same clip. Loops are seamless: note tails wrap
/// around to the start, and the engine tone holds a whole number of periods.
/// </summary>
public static class SoundFactory
{
    /// <summary>Samples per second of every clip.</summary>
    public const int Rate = 22050;

    /// <summary>Frequency of the engine tone at pitch 1; set <see cref="AudioSource.Pitch"/> to speed / idle.</summary>
    public const float EngineBaseHz = 55f;

    /// <summary>
    /// The lambda delays synthesis until Value is read, so loading the class costs little. Lazy's
    /// default mode lets one thread run the factory while others wait, and it caches an exception
    /// as well as a result. Callers share one Samples array, so writing into it would change the
    /// sound for all of them.
    /// </summary>
    [ProcessWide("a clip made by code once, on first use, and shared by every game in the process")]
    private static readonly Lazy<AudioClip> CheerfulClip = new(() => MakeCheerful());
    [ProcessWide("a clip made by code once, on first use, and shared by every game in the process")]
    private static readonly Lazy<AudioClip> DrivingClip = new(() => MakeDriving());
    [ProcessWide("a clip made by code once, on first use, and shared by every game in the process")]
    private static readonly Lazy<AudioClip> ClickClip = new(() => MakeClick());
    [ProcessWide("a clip made by code once, on first use, and shared by every game in the process")]
    private static readonly Lazy<AudioClip> EngineClip = new(() => MakeEngine());
    [ProcessWide("a clip made by code once, on first use, and shared by every game in the process")]
    private static readonly Lazy<AudioClip> NitroClip = new(() => MakeNitro());
    [ProcessWide("a clip made by code once, on first use, and shared by every game in the process")]
    private static readonly Lazy<AudioClip> CoinClip = new(() => MakeCoin());
    [ProcessWide("a clip made by code once, on first use, and shared by every game in the process")]
    private static readonly Lazy<AudioClip> CrashClip = new(() => MakeCrash());
    [ProcessWide("a clip made by code once, on first use, and shared by every game in the process")]
    private static readonly Lazy<AudioClip> ParachuteClip = new(() => MakeParachute());
    [ProcessWide("a clip made by code once, on first use, and shared by every game in the process")]
    private static readonly Lazy<AudioClip> EngineLoadClip = new(() => MakeEngineLoad());
    [ProcessWide("a clip made by code once, on first use, and shared by every game in the process")]
    private static readonly Lazy<AudioClip> SquealClip = new(() => MakeSqueal());
    [ProcessWide("a clip made by code once, on first use, and shared by every game in the process")]
    private static readonly Lazy<AudioClip> ScrapeClip = new(() => MakeScrape());
    /// <summary>
    /// MIDI notes G5, C6 and E6, 0.07 s apart; with the 0.6 s tail that MakeJingle adds, the clip
    /// lasts 3 * 0.07 + 0.6 = 0.81 s.
    /// </summary>
    [ProcessWide("a clip made by code once, on first use, and shared by every game in the process")]
    private static readonly Lazy<AudioClip> CheckpointClip = new(() => MakeJingle("checkpoint", new[] { 79, 84, 88 }, 0.07f));
    [ProcessWide("a clip made by code once, on first use, and shared by every game in the process")]
    private static readonly Lazy<AudioClip> AeroplaneClip = new(() => MakeAeroplane());
    /// <summary>
    /// A C major arpeggio over two octaves; 7 * 0.09 + 0.6 gives 1.23 s.
    /// </summary>
    [ProcessWide("a clip made by code once, on first use, and shared by every game in the process")]
    private static readonly Lazy<AudioClip> WinClip = new(() => MakeJingle("win", new[] { 60, 64, 67, 72, 76, 79, 84 }, 0.09f));
    /// <summary>
    /// Falls G, E flat, C, G in slow steps of 0.22 s, for 4 * 0.22 + 0.6 = 1.48 s.
    /// </summary>
    [ProcessWide("a clip made by code once, on first use, and shared by every game in the process")]
    private static readonly Lazy<AudioClip> FailClip = new(() => MakeJingle("fail", new[] { 67, 63, 60, 55 }, 0.22f));

    /// <summary>A bright, major-key menu loop (about 16 s, 120 beats a minute).</summary>
    public static AudioClip CheerfulLoop() => CheerfulClip.Value;

    /// <summary>A driving, minor-key menu loop (about 15 s, 128 beats a minute).</summary>
    public static AudioClip DrivingLoop() => DrivingClip.Value;

    /// <summary>A short, soft UI click.</summary>
    public static AudioClip Click() => ClickClip.Value;

    /// <summary>A seamless engine loop at <see cref="EngineBaseHz"/>; its pitch follows the car's speed.</summary>
    public static AudioClip EngineLoop() => EngineClip.Value;

    /// <summary>The engine under load at <see cref="EngineBaseHz"/>: the same note with a harder, rasping top; mixed in with the throttle.</summary>
    public static AudioClip EngineLoadLoop() => EngineLoadClip.Value;

    /// <summary>A seamless tyre squeal loop; its volume follows the tyres' slide.</summary>
    public static AudioClip TyreSqueal() => SquealClip.Value;

    /// <summary>A short scrape and knock: a light hit.</summary>
    public static AudioClip Scrape() => ScrapeClip.Value;

    /// <summary>A bright three-note checkpoint chime.</summary>
    public static AudioClip Checkpoint() => CheckpointClip.Value;

    /// <summary>A seamless loop of the aeroplane's propeller engines.</summary>
    public static AudioClip AeroplaneLoop() => AeroplaneClip.Value;

    /// <summary>A rushing nitro whoosh (about 1.3 s).</summary>
    public static AudioClip NitroWhoosh() => NitroClip.Value;

    /// <summary>A two-note coin pickup.</summary>
    public static AudioClip Coin() => CoinClip.Value;

    /// <summary>A crash: thump, crunch and metal ring.</summary>
    public static AudioClip Crash() => CrashClip.Value;

    /// <summary>A parachute snapping open and flapping.</summary>
    public static AudioClip Parachute() => ParachuteClip.Value;

    /// <summary>A rising level-complete jingle.</summary>
    public static AudioClip Win() => WinClip.Value;

    /// <summary>A falling level-failed jingle.</summary>
    public static AudioClip Fail() => FailClip.Value;

    // ---- music ----

    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>
    /// Lays pad, bass, plucks, drums and melody over one another bar by bar. At 120 beats a minute
    /// a beat is 0.5 s, so 8 bars of 4 beats fill 16 s, or 352,800 samples. The buffer must stay a
    /// whole number of bars, or the rhythm would stumble where the loop restarts.
    /// </summary>
    private static AudioClip MakeCheerful()
    {
        const float Bpm = 120f;
        float beat = 60f / Bpm;
        int bars = 8;
        var buf = new float[(int)(bars * 4 * beat * Rate)];
        // C  G  Am F, two bars each; roots in the bass octave.
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 55, 59, 62 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 } };
        // One entry per beat as a MIDI note, with -1 for a rest: 32 entries match 8 bars of 4
        // beats. With more bars the modulo below would start the tune again.
        int[] melody =
        {
            76, 74, 72, 74, 76, 76, 76, -1, 74, 74, 74, -1, 76, 79, 79, -1,
            76, 74, 72, 74, 76, 76, 76, 76, 74, 74, 76, 74, 72, -1, -1, -1,
        };
        // Hats and snares draw from this one sequence, so adding, removing or reordering a noisy
        // voice changes the noise of those after it.
        var rng = new Random(4);
        for (int bar = 0; bar < bars; bar++)
        {
            // Integer division holds each chord for two bars: bars 0 and 1 give index 0, bars 6
            // and 7 give index 3.
            int[] ch = chords[(bar / 2) % 4];
            float barT = bar * 4 * beat;
            Pad(buf, barT, 4 * beat, ch, 0.05f);
            for (int e = 0; e < 8; e++)
            {
                float t = barT + (e * beat / 2f);
                // The root sits two octaves below the chord, and the fourth and eighth steps of
                // the bar rise 7 semitones to the fifth: over C that is note 36 (about 65 Hz),
                // then 43 (about 98 Hz).
                Bass(buf, t, beat * 0.45f, Midi(ch[0] - 24 + ((e % 4 == 3) ? 7 : 0)), 0.16f);
                // Steps through the three chord notes an octave up. Eight steps do not divide by
                // three, so the pattern runs 0 1 2 0 1 2 0 1 and starts afresh at the next bar.
                Pluck(buf, t, beat * 0.9f, Midi(ch[e % 3] + 12), 0.06f);
                // A quarter beat late, so the hat falls halfway between two eighth notes.
                Hat(buf, t + (beat / 4f), 0.05f, 0.05f, rng);
            }

            for (int b = 0; b < 4; b++)
            {
                float t = barT + (b * beat);
                if (b % 2 == 0)
                {
                    Kick(buf, t, 0.5f);
                }
                else
                {
                    Snare(buf, t, 0.2f, rng);
                }
            }

            for (int q = 0; q < 4; q++)
            {
                int n = melody[((bar * 4) + q) % melody.Length];
                // Rests must be skipped here, because Midi would turn -1 into a real tone of about
                // 8 Hz.
                if (n > 0)
                {
                    Lead(buf, barT + (q * beat), beat * 0.85f, Midi(n), 0.09f);
                }
            }
        }

        return Finish("music:cheerful", buf);
    }

    /// <summary>
    /// Built like the cheerful loop but on a grid of sixteenths, with a kick on every beat. A beat
    /// lasts 60 / 128 = 0.46875 s, so 32 beats come to exactly 15 s. The first four bars carry a
    /// plucked arpeggio and the last four the lead hook.
    /// </summary>
    private static AudioClip MakeDriving()
    {
        const float Bpm = 128f;
        float beat = 60f / Bpm;
        int bars = 8;
        var buf = new float[(int)(bars * 4 * beat * Rate)];
        // Am F C G, one bar each, twice.
        int[][] chords = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } };
        int[] hook = { 69, -1, 72, 69, 76, -1, 74, 72, 71, -1, 72, 71, 67, -1, 64, -1 };
        var rng = new Random(8);
        for (int bar = 0; bar < bars; bar++)
        {
            int[] ch = chords[bar % 4];
            float barT = bar * 4 * beat;
            Pad(buf, barT, 4 * beat, ch, 0.035f);
            for (int s = 0; s < 16; s++)
            {
                float t = barT + (s * beat / 4f);
                // The third sixteenth of each beat jumps an octave, which gives the bass its
                // off-beat bounce; the hats take the odd sixteenths around it.
                int octave = (s % 4 == 2) ? 12 : 0;
                Bass(buf, t, beat * 0.22f, Midi(ch[0] - 24 + octave), 0.14f);
                if (s % 2 == 1)
                {
                    Hat(buf, t, 0.04f, 0.045f, rng);
                }
            }

            for (int b = 0; b < 4; b++)
            {
                float t = barT + (b * beat);
                Kick(buf, t, 0.55f);
                if (b % 2 == 1)
                {
                    Snare(buf, t, 0.24f, rng);
                }
            }

            if (bar >= 4)
            {
                for (int e = 0; e < 8; e++)
                {
                    // The hook holds two bars of eight eighth notes and is heard twice: bars 4 and
                    // 6 read entries 0 to 7, bars 5 and 7 read 8 to 15. For bar 5 and e = 3 the
                    // index is 1 * 8 + 3 = 11, note 71.
                    int n = hook[((bar - 4) % 2 * 8) + e];
                    if (n > 0)
                    {
                        Lead(buf, barT + (e * beat / 2f), beat * 0.45f, Midi(n), 0.08f);
                    }
                }
            }
            else
            {
                for (int e = 0; e < 8; e++)
                {
                    // Doubling e before the modulo orders the chord notes 0 2 1 0 2 1 0 2, so
                    // after the root the arpeggio falls instead of rising.
                    Pluck(buf, barT + (e * beat / 2f), beat * 0.5f, Midi(ch[(e * 2) % 3] + 12), 0.05f);
                }
            }
        }

        return Finish("music:driving", buf);
    }

    /// <summary>
    /// Adds rather than assigns, so overlapping voices mix. The index wraps in both directions; the
    /// second modulo brings a negative remainder back into range. A pluck starting at 15.75 s of
    /// the 16 s loop lasts 0.45 s, so its last 0.2 s lands at the start of the buffer, where it
    /// sounds when the loop comes round. The buffer must not be empty.
    /// </summary>
    private static void Add(float[] buf, int i, float v) => buf[((i % buf.Length) + buf.Length) % buf.Length] += v;

    /// <summary>
    /// Sounds a whole chord, one note after another into the same span. The envelope rises over
    /// 0.25 s and falls over the last 0.3 s, so a duration under 0.55 s never reaches full level.
    /// </summary>
    private static void Pad(float[] buf, float start, float dur, int[] notes, float amp)
    {
        int s0 = (int)(start * Rate), n = (int)(dur * Rate);
        foreach (int note in notes)
        {
            float f = Midi(note);
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Rate;
                float env = MathF.Min(1f, t / 0.25f) * MathF.Min(1f, (dur - t) / 0.3f);
                // The second sine is 0.3% sharp and drifts against the first, giving a slow beat
                // (about 0.8 Hz at middle C); the third is the octave above at a quarter of the
                // level.
                float v = MathF.Sin(2f * MathF.PI * f * t) + (0.5f * MathF.Sin(2f * MathF.PI * f * 1.003f * t)) + (0.25f * MathF.Sin(4f * MathF.PI * f * t));
                Add(buf, s0 + i, v * env * amp);
            }
        }
    }

    /// <summary>
    /// The overtones carry extra decay on top of the shared envelope, so the note starts bright and
    /// soon becomes a plain sine. There is no release ramp: the ending relies on the decay, which
    /// leaves about 1.7% after 0.45 s, and a shorter dur cuts in at a higher level.
    /// </summary>
    private static void Pluck(float[] buf, float start, float dur, float f, float amp)
    {
        int s0 = (int)(start * Rate), n = (int)(dur * Rate);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Exp(-t * 9f) * MathF.Min(1f, t / 0.003f);
            float v = MathF.Sin(2f * MathF.PI * f * t) + (0.35f * MathF.Sin(4f * MathF.PI * f * t) * MathF.Exp(-t * 14f)) + (0.15f * MathF.Sin(6f * MathF.PI * f * t) * MathF.Exp(-t * 20f));
            Add(buf, s0 + i, v * env * amp);
        }
    }

    private static void Lead(float[] buf, float start, float dur, float f, float amp)
    {
        int s0 = (int)(start * Rate), n = (int)(dur * Rate);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // A 10 ms attack and a 60 ms release bring the note to zero at both ends and so avoid
            // clicks; in between, the level settles from full towards three quarters.
            float env = MathF.Min(1f, t / 0.01f) * MathF.Min(1f, (dur - t) / 0.06f) * (0.75f + (0.25f * MathF.Exp(-t * 6f)));
            // Vibrato at 5.5 Hz fades in over the first 0.25 s, so short notes stay almost
            // straight.
            float vib = 1f + (0.004f * MathF.Sin(2f * MathF.PI * 5.5f * t) * MathF.Min(1f, t * 4f));
            float ph = 2f * MathF.PI * f * vib * t;
            float v = MathF.Sin(ph) + (0.3f * MathF.Sin(2f * ph)) + (0.12f * MathF.Sin(3f * ph));
            Add(buf, s0 + i, v * env * amp);
        }
    }

    /// <summary>
    /// A short attack and release frame a gentle decay. The second and third harmonics give low
    /// roots some energy higher up: a 65 Hz note also sounds at about 131 and 196 Hz.
    /// </summary>
    private static void Bass(float[] buf, float start, float dur, float f, float amp)
    {
        int s0 = (int)(start * Rate), n = (int)(dur * Rate);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, t / 0.005f) * MathF.Min(1f, (dur - t) / 0.02f) * MathF.Exp(-t * 3f);
            float ph = 2f * MathF.PI * f * t;
            float v = MathF.Sin(ph) + (0.33f * MathF.Sin(3f * ph)) + (0.2f * MathF.Sin(2f * ph));
            Add(buf, s0 + i, v * env * amp);
        }
    }

    private static void Kick(float[] buf, float start, float amp)
    {
        int s0 = (int)(start * Rate), n = (int)(0.3f * Rate);
        float ph = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = 45f + (110f * MathF.Exp(-t * 30f));
            // The frequency drops from 155 Hz towards 45 Hz during the hit, so the phase is summed
            // sample by sample; that keeps the wave continuous while its pitch follows f.
            ph += 2f * MathF.PI * f / Rate;
            Add(buf, s0 + i, MathF.Sin(ph) * MathF.Exp(-t * 11f) * amp);
        }
    }

    private static void Snare(float[] buf, float start, float amp, Random rng)
    {
        int s0 = (int)(start * Rate), n = (int)(0.2f * Rate);
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float noise = ((float)rng.NextDouble() * 2f) - 1f;
            // A one-pole low-pass: lp moves halfway to the new noise value on each sample, which
            // dulls the hiss before the 185 Hz body is added.
            lp += (noise - lp) * 0.5f;
            float v = (lp * MathF.Exp(-t * 18f)) + (0.5f * MathF.Sin(2f * MathF.PI * 185f * t) * MathF.Exp(-t * 25f));
            Add(buf, s0 + i, v * amp);
        }
    }

    private static void Hat(float[] buf, float start, float dur, float amp, Random rng)
    {
        int s0 = (int)(start * Rate), n = (int)(dur * Rate);
        float prev = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float noise = ((float)rng.NextDouble() * 2f) - 1f;
            // The difference of neighbouring samples cancels slow movement and keeps the fast,
            // which makes a high-pass filter and leaves only a bright tick.
            float hp = noise - prev;
            prev = noise;
            Add(buf, s0 + i, hp * MathF.Exp(-t * 60f) * amp);
        }
    }

    /// <summary>
    /// Scales the buffer in place and gives that same array to the clip. Since the loudest sample
    /// sets the scale, the amplitudes used by the makers matter only relative to each other within
    /// a clip; to change a clip's loudness, change peak.
    /// </summary>
    private static AudioClip Finish(string name, float[] buf, float peak = 0.8f)
    {
        // The tiny floor keeps the division below finite for a silent buffer, which then stays
        // silent.
        float max = 1e-6f;
        foreach (float v in buf)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }

        float k = peak / max;
        for (int i = 0; i < buf.Length; i++)
        {
            // Soft saturation, normalised so that an input of 1 stays 1. Smaller values are
            // lifted, so the final maximum lies above peak: 0.8 becomes tanh(0.88) / tanh(1.1),
            // about 0.88.
            buf[i] = MathF.Tanh(buf[i] * k * 1.1f) / MathF.Tanh(1.1f);
        }

        return new AudioClip(name, buf, Rate);
    }

    // ---- effects ----

    private static AudioClip MakeClick()
    {
        // At this decay rate the tone is down to about 0.5% when the 0.06 s end, so the click
        // needs no fade-out.
        var buf = new float[(int)(0.06f * Rate)];
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            buf[i] = ((MathF.Sin(2f * MathF.PI * 1400f * t) * 0.7f) + (MathF.Sin(2f * MathF.PI * 2900f * t) * 0.3f)) * MathF.Exp(-t * 90f);
        }

        return Finish("click", buf, 0.5f);
    }

    private static AudioClip MakeEngine()
    {
        // 0.4 s holds whole periods of every partial below (down to the 27.5 Hz sub-harmonic), so the loop has no seam.
        int n = Rate * 2 / 5;
        // The loop is 8,820 samples: 22 periods of 55 Hz and 11 of the half-frequency partial. A
        // new EngineBaseHz must be a multiple of 5 to keep both counts whole.
        var buf = new float[n];
        float[] harmonics = { 0.5f, 1f, 2f, 3f, 4f, 6f, 8f };
        float[] amps = { 0.35f, 1f, 0.6f, 0.45f, 0.25f, 0.12f, 0.06f };
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float v = 0f;
            for (int h = 0; h < harmonics.Length; h++)
            {
                // Adding h radians staggers the partials so they do not all cross zero together; a
                // constant offset leaves the loop length valid.
                v += amps[h] * MathF.Sin((2f * MathF.PI * EngineBaseHz * harmonics[h] * t) + h);
            }

            // Firing pulses: a throb at the base frequency gives the tone its rasp.
            float throb = 0.75f + (0.25f * MathF.Sin(2f * MathF.PI * EngineBaseHz * t));
            buf[i] = v * throb;
        }

        return Finish("engine", buf, 0.6f);
    }

    private static AudioClip MakeEngineLoad()
    {
        // Same 0.4 s of whole periods as the plain engine; odd harmonics and a clipped pulse give the rasp.
        int n = Rate * 2 / 5;
        var buf = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float ph = 2f * MathF.PI * EngineBaseHz * t;
            float v = (0.3f * MathF.Sin(ph * 0.5f)) + MathF.Sin(ph) + (0.7f * MathF.Sin((3f * ph) + 0.4f)) + (0.5f * MathF.Sin((5f * ph) + 1f))
                + (0.35f * MathF.Sin((7f * ph) + 2f)) + (0.25f * MathF.Sin((9f * ph) + 0.3f)) + (0.2f * MathF.Sin((12f * ph) + 1.3f));
            // The sixth power narrows the sine to a short spike per period: 1 at the crest but
            // only about 0.016 at the midpoint. The gain below therefore swings between 0.6 and
            // 1.6.
            float pulse = MathF.Pow(0.5f + (0.5f * MathF.Sin(ph)), 6f);
            // Saturating here, before Finish, flattens the peaks and adds overtones; tanh of a
            // periodic wave keeps its period, so the loop still closes.
            buf[i] = MathF.Tanh((v * (0.6f + pulse)) * 1.4f);
        }

        return Finish("engine:load", buf, 0.6f);
    }

    private static AudioClip MakeSqueal()
    {
        // 0.5 s: whole periods of 1100, 1650 and the 6 Hz warble.
        int n = Rate / 2;
        var buf = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float warble = 1f + (0.012f * MathF.Sin(2f * MathF.PI * 6f * t));
            float ph = 2f * MathF.PI * 1100f * t;
            float v = MathF.Sin(ph * warble) + (0.45f * MathF.Sin(1.5f * ph * warble)) + (0.2f * MathF.Sin(3f * ph));
            // A 12 Hz flutter between 0.6 and 1 of full level, six whole cycles in the half
            // second.
            buf[i] = v * (0.8f + (0.2f * MathF.Sin(2f * MathF.PI * 12f * t)));
        }

        return Finish("squeal", buf, 0.5f);
    }

    private static AudioClip MakeScrape()
    {
        var buf = new float[(int)(0.35f * Rate)];
        var rng = new Random(55);
        float lp = 0f, prev = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float noise = ((float)rng.NextDouble() * 2f) - 1f;
            lp += (noise - lp) * 0.5f;
            // Differencing the low-passed noise removes its slow part too, leaving a middle band
            // for the scrape. The knock decays over three times as fast, so the scrape outlasts
            // it.
            float hp = lp - prev;
            prev = lp;
            float knock = MathF.Sin(2f * MathF.PI * 140f * t) * MathF.Exp(-t * 30f);
            buf[i] = (hp * MathF.Exp(-t * 9f) * 1.2f) + (knock * 0.6f);
        }

        return Finish("scrape", buf, 0.45f);
    }

    private static AudioClip MakeAeroplane()
    {
        // 1 s: whole periods of the 24 Hz blade beat and its partials; a steady drone with a throb.
        int n = Rate;
        var buf = new float[n];
        var rng = new Random(66);
        float lp = 0f;
        // The noise is filtered into its own array first, because the cross-fade below reads
        // samples half a loop away.
        var noise = new float[n];
        for (int i = 0; i < n; i++)
        {
            float x = ((float)rng.NextDouble() * 2f) - 1f;
            lp += (x - lp) * 0.08f;
            noise[i] = lp;
        }

        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float blade = MathF.Pow(0.5f + (0.5f * MathF.Sin(2f * MathF.PI * 24f * t)), 3f);
            float drone = MathF.Sin(2f * MathF.PI * 96f * t) + (0.5f * MathF.Sin(2f * MathF.PI * 192f * t)) + (0.3f * MathF.Sin(2f * MathF.PI * 98f * t));
            // Cross-fade the noise's ends so the loop has no seam.
            float w = Math.Min(1f, Math.Min(i, n - i) / (0.05f * Rate));
            // At the ends w is near 0 and the hiss comes from the middle of the noise: the last
            // sample is almost all noise[11024] and the first is noise[11025], which are
            // neighbours, so the seam is continuous. The borrowed copy has its own jump at the
            // midpoint, where its weight is 0.
            float hiss = (noise[i] * w) + (noise[(i + (n / 2)) % n] * (1f - w));
            buf[i] = (drone * (0.5f + (0.5f * blade)) * 0.6f) + (hiss * 2.5f * (0.6f + (0.4f * blade)));
        }

        return Finish("aeroplane", buf, 0.6f);
    }

    private static AudioClip MakeNitro()
    {
        var buf = new float[(int)(1.3f * Rate)];
        var rng = new Random(21);
        float lp1 = 0f, lp2 = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float noise = ((float)rng.NextDouble() * 2f) - 1f;
            // Opens the filter from 0.04 to 0.39 at 0.55 s and closes it again by 1.1 s, which
            // makes the rush swell and fade. As a smoothing factor it should stay between 0 and 1.
            float cutoff = 0.04f + (0.35f * MathF.Sin(MathF.PI * MathF.Min(1f, t / 1.1f)));
            lp1 += (noise - lp1) * cutoff;
            lp2 += (lp1 - lp2) * cutoff;
            // The Max guards the power: a negative base with exponent 1.5 would give NaN.
            float env = MathF.Min(1f, t / 0.08f) * MathF.Pow(MathF.Max(0f, 1f - (t / 1.3f)), 1.5f);
            float roar = 0.3f * MathF.Sin(2f * MathF.PI * (90f + (60f * t)) * t);
            buf[i] = ((lp1 - (lp2 * 0.5f)) + (roar * 0.4f)) * env;
        }

        return Finish("nitro", buf, 0.7f);
    }

    private static AudioClip MakeCoin()
    {
        var buf = new float[(int)(0.4f * Rate)];
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float f = t < 0.07f ? 988f : 1319f;
            // Time restarts at the second note, so it is struck at full level again instead of
            // continuing the first one's decay.
            float tt = t < 0.07f ? t : t - 0.07f;
            float sq = MathF.Sin(2f * MathF.PI * f * t) + (0.3f * MathF.Sin(6f * MathF.PI * f * t));
            buf[i] = sq * MathF.Exp(-tt * (t < 0.07f ? 4f : 9f));
        }

        return Finish("coin", buf, 0.55f);
    }

    private static AudioClip MakeCrash()
    {
        var buf = new float[(int)(1.0f * Rate)];
        var rng = new Random(33);
        float lp = 0f;
        float[] ring = { 420f, 1130f, 1870f, 2650f };
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float noise = ((float)rng.NextDouble() * 2f) - 1f;
            lp += (noise - lp) * 0.35f;
            // Crunch in bursts of debris.
            float crunch = lp * MathF.Exp(-t * 7f) * (0.6f + (0.4f * MathF.Abs(MathF.Sin(t * 90f))));
            float thump = MathF.Sin(2f * MathF.PI * (38f + (70f * MathF.Exp(-t * 20f))) * t) * MathF.Exp(-t * 9f);
            float metal = 0f;
            for (int r = 0; r < ring.Length; r++)
            {
                // Higher partials start quieter and die sooner: the 420 Hz one has level 0.67 and
                // decay 5, the 2650 Hz one 0.22 and 14, so the ring darkens as it fades.
                metal += MathF.Sin(2f * MathF.PI * ring[r] * t) * MathF.Exp(-t * (5f + (r * 3f))) / (r + 1.5f);
            }

            buf[i] = (crunch * 0.9f) + (thump * 0.9f) + (metal * 0.35f);
        }

        // The highest peak passed to Finish, which makes the crash the hottest clip here.
        return Finish("crash", buf, 0.9f);
    }

    private static AudioClip MakeParachute()
    {
        var buf = new float[(int)(1.2f * Rate)];
        var rng = new Random(44);
        float lp = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float noise = ((float)rng.NextDouble() * 2f) - 1f;
            lp += (noise - lp) * 0.12f;
            // A burst for the opening crack, already down to about 3% when it is cut at 0.12 s;
            // the flapping carries the noise from there.
            float snap = t < 0.12f ? MathF.Exp(-t * 30f) : 0f;
            float flapRate = 16f - (8f * t);
            float flap = MathF.Pow(MathF.Abs(MathF.Sin(MathF.PI * flapRate * t)), 3f) * MathF.Exp(-t * 2.2f);
            float thump = MathF.Sin(2f * MathF.PI * 70f * t) * MathF.Exp(-t * 14f);
            buf[i] = (lp * ((snap * 1.5f) + (flap * 0.8f))) + (thump * 0.5f);
        }

        return Finish("parachute", buf, 0.75f);
    }

    /// <summary>
    /// Plays each note as a lead with a pluck an octave above. Notes last one and a half steps and
    /// so overlap the next, while the last is held for 0.6 s. The buffer runs one step beyond that
    /// last note, so no tail wraps round to the start. An empty list gives 0.6 s of silence.
    /// </summary>
    private static AudioClip MakeJingle(string name, int[] notes, float step)
    {
        float dur = (notes.Length * step) + 0.6f;
        var buf = new float[(int)(dur * Rate)];
        for (int k = 0; k < notes.Length; k++)
        {
            bool last = k == notes.Length - 1;
            Lead(buf, k * step, last ? 0.6f : step * 1.5f, Midi(notes[k]), 0.3f);
            Pluck(buf, k * step, 0.4f, Midi(notes[k] + 12), 0.12f);
        }

        return Finish(name, buf, 0.7f);
    }
}
