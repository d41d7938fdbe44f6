namespace Tarmac.Engine.Audio;

/// <summary>
/// Mixes the playing <see cref="AudioSource"/> components of a scene into one mono buffer: each source
/// resampled by its pitch, scaled by its volume and its bus (<see cref="AudioListener.BusVolume"/>),
/// volume and pitch changes ramped across the buffer so they never click, the music ducked a little
/// while one-shot effects sound, and the sum through a soft limiter so it never clips. The window host
/// streams what it makes to the device; tests render it straight into a buffer.
/// </summary>
public sealed class SoundMixer
{
    /// <summary>Level below which the limiter leaves the signal alone.</summary>
    public const float LimiterKnee = 0.7f;

    /// <summary>Music level while one-shot effects sound, 0 … 1.</summary>
    public const float DuckLevel = 0.7f;

    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<AudioSource> _gone = new();
    private float _duck = 1f;

    public SoundMixer(int sampleRate = SoundFactory.Rate) => SampleRate = Math.Max(1000, sampleRate);

    /// <summary>Output samples per second.</summary>
    public int SampleRate { get; }

    /// <summary>Sources being mixed now.</summary>
    public int Voices => _voices.Count;

    /// <summary>Fills <paramref name="output"/> with the next stretch of the scene's sound (silence when nothing plays).</summary>
    public void Mix(Scene scene, Span<float> output)
    {
        output.Clear();
        int n = output.Length;
        if (n == 0)
        {
            return;
        }

        bool effectsOneShot = false;
        IReadOnlyList<Behaviour> components = scene.ActiveComponents;
        for (int ci = 0; ci < components.Count; ci++)
        {
            if (components[ci] is AudioSource src && src.Clip != null && src.IsPlaying && src.IsActiveAndEnabled && !src.Loop && src.Bus == AudioBus.Effects && src.Volume > 0.05f)
            {
                effectsOneShot = true;
                break;
            }
        }

        float duckFrom = _duck;
        float duckTo = effectsOneShot ? DuckLevel : 1f;
        // Duck in about 50 ms, recover in about 400 ms.
        float seconds = n / (float)SampleRate;
        _duck = MathUtil.MoveTowards(_duck, duckTo, seconds * (effectsOneShot ? 6f : 0.75f));
        duckTo = _duck;

        for (int ci = 0; ci < components.Count; ci++)
        {
            if (components[ci] is not AudioSource src || src.Clip == null)
            {
                continue;
            }

            bool wanted = src.IsPlaying && src.IsActiveAndEnabled;
            if (!_voices.TryGetValue(src, out Voice? v))
            {
                if (!wanted)
                {
                    continue;
                }

                v = new Voice { PlayCount = src.PlayCount, Clip = src.Clip, Fresh = true };
                _voices[src] = v;
            }

            v.Seen = true;
            if (v.Clip != src.Clip || v.PlayCount != src.PlayCount)
            {
                v.Clip = src.Clip;
                v.PlayCount = src.PlayCount;
                v.Position = 0;
                v.Finished = false;
                v.Fresh = true;
            }

            float target = wanted && !v.Finished ? MathUtil.Clamp01(src.Volume) * AudioListener.BusVolume(src.Bus) : 0f;
            float d0 = 1f, d1 = 1f;
            if (src.Bus == AudioBus.Music)
            {
                d0 = duckFrom;
                d1 = duckTo;
            }

            if (target <= 0f && (v.Gain <= 0f || v.Fresh))
            {
                continue;
            }

            Render(v, src.Loop, target, d0, d1, Math.Clamp(float.IsNaN(src.Pitch) ? 1f : src.Pitch, 0.05f, 8f), output);
        }

        for (int i = 0; i < n; i++)
        {
            output[i] = Limit(output[i]);
        }

        // Sources that left the scene (scene change, destroyed) are forgotten.
        _gone.Clear();
        foreach (var kv in _voices)
        {
            if (!kv.Value.Seen || kv.Key.IsDestroyed)
            {
                _gone.Add(kv.Key);
            }

            kv.Value.Seen = false;
        }

        for (int i = 0; i < _gone.Count; i++)
        {
            _voices.Remove(_gone[i]);
        }
    }

    /// <summary>The limiter's curve: the identity below <see cref="LimiterKnee"/>, then a smooth bend that stays under 1.</summary>
    public static float Limit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= LimiterKnee)
        {
            return x;
        }

        float room = 1f - LimiterKnee - 0.001f;
        return MathF.CopySign(LimiterKnee + (room * MathF.Tanh((a - LimiterKnee) / room)), x);
    }

    private void Render(Voice v, bool loop, float targetGain, float duck0, float duck1, float targetPitch, Span<float> output)
    {
        float[] s = v.Clip!.Samples;
        int len = s.Length;
        int n = output.Length;
        if (len == 0)
        {
            return;
        }

        double ratio = v.Clip.SampleRate / (double)SampleRate;
        // A voice starting from its clip's beginning starts at its level: the clip's own attack shapes it.
        float g0 = v.Fresh ? targetGain : v.Gain, p0 = v.Fresh ? targetPitch : v.Pitch;
        v.Fresh = false;
        double pos = v.Position;
        for (int i = 0; i < n; i++)
        {
            float t = (i + 1) / (float)n;
            float gain = (g0 + ((targetGain - g0) * t)) * (duck0 + ((duck1 - duck0) * t));
            float pitch = p0 + ((targetPitch - p0) * t);
            int i0 = (int)pos;
            if (i0 >= len)
            {
                if (!loop)
                {
                    v.Finished = true;
                    break;
                }

                pos -= len * Math.Floor(pos / len);
                i0 = (int)pos;
            }

            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            float b = i1 < len ? s[i1] : (loop ? s[0] : 0f);
            output[i] += (s[i0] + ((b - s[i0]) * frac)) * gain;
            pos += pitch * ratio;
        }

        v.Position = pos;
        v.Gain = targetGain;
        v.Pitch = targetPitch;
    }

    private sealed class Voice
    {
        public AudioClip? Clip;
        public double Position;
        public float Gain;
        public float Pitch = 1f;
        public int PlayCount;
        public bool Finished;
        public bool Fresh;
        public bool Seen;
    }
}
