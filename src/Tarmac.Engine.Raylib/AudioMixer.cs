using Raylib_cs;
using Tarmac.Engine.Audio;
using RL = Raylib_cs.Raylib;

namespace Tarmac.Engine.Raylib;

/// <summary>
/// Plays the scene's <see cref="AudioSource"/> components through the audio device: looping sources
/// stream their clip seamlessly (and change pitch smoothly, for the engine tone), one-shot sources play a
/// voice of their clip; a new <see cref="AudioSource.PlayCount"/> restarts it. Volume is
/// <see cref="AudioListener.EffectiveVolume"/>: the source's, the global one, the saved music or effects
/// volume and the fade while the window is unfocused. Without an audio device everything stays silent.
/// </summary>
internal sealed unsafe class AudioMixer : IDisposable
{
    private const int StreamFrames = 2048;
    private readonly Dictionary<int, Sound> _sounds = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<AudioSource> _gone = new();
    private readonly short[] _chunk = new short[StreamFrames];

    public AudioMixer()
    {
        if (DeviceLikely())
        {
            RL.SetAudioStreamBufferSizeDefault(StreamFrames);
            RL.InitAudioDevice();
            Ready = RL.IsAudioDeviceReady();
        }

        if (!Ready)
        {
            Log.Warning("no audio device found; the game runs silent");
        }
    }

    /// <summary>
    /// Whether a sound server or sound card can be there. On Linux without a card and without a sound
    /// server socket, opening the device only prints pages of driver errors, so it is not tried.
    /// </summary>
    internal static bool DeviceLikely()
    {
        // TARMAC_AUDIO=off keeps the game silent; =on tries the device even where none is found.
        string? force = Environment.GetEnvironmentVariable("TARMAC_AUDIO");
        if (string.Equals(force, "off", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        if (string.Equals(force, "on", StringComparison.OrdinalIgnoreCase) || !OperatingSystem.IsLinux())
        {
            return true;
        }

        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return true;
        }

        string? run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0"))))
        {
            return true;
        }

        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Whether sound is playing through a device.</summary>
    public bool Ready { get; }

    public void Update(Scene scene)
    {
        if (!Ready)
        {
            return;
        }

        // An index loop: a foreach over the read-only list would allocate an enumerator every frame.
        IReadOnlyList<Behaviour> components = scene.Components;
        for (int ci = 0; ci < components.Count; ci++)
        {
            Behaviour c = components[ci];
            if (c is not AudioSource src || src.Clip == null)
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

                v = new Voice(src.Clip, src.Loop);
                if (src.Loop)
                {
                    v.Stream = RL.LoadAudioStream((uint)src.Clip.SampleRate, 16, 1);
                }
                else
                {
                    v.Sound = RL.LoadSoundAlias(GetSound(src.Clip));
                }

                _voices[src] = v;
                v.PlayCount = -1;
            }

            if (v.Clip != src.Clip || v.Looping != src.Loop)
            {
                Release(v);
                _voices.Remove(src);
                continue; // recreated next frame with the new clip
            }

            float vol = AudioListener.EffectiveVolume(src);
            float pitch = Math.Clamp(src.Pitch, 0.05f, 8f);
            if (v.Looping)
            {
                UpdateStream(v, wanted, vol, pitch, src.PlayCount);
            }
            else
            {
                if (wanted && v.PlayCount != src.PlayCount)
                {
                    RL.PlaySound(v.Sound);
                }
                else if (!wanted && RL.IsSoundPlaying(v.Sound))
                {
                    RL.StopSound(v.Sound);
                }

                RL.SetSoundVolume(v.Sound, vol);
                RL.SetSoundPitch(v.Sound, pitch);
            }

            v.PlayCount = src.PlayCount;
            v.Seen = true;
        }

        // Sources that left the scene (scene change, destroyed) stop.
        _gone.Clear();
        foreach (var kv in _voices)
        {
            if (!kv.Value.Seen || kv.Key.IsDestroyed || kv.Key.GameObject.Scene != scene)
            {
                _gone.Add(kv.Key);
            }

            kv.Value.Seen = false;
        }

        foreach (AudioSource s in _gone)
        {
            Release(_voices[s]);
            _voices.Remove(s);
        }
    }

    private void UpdateStream(Voice v, bool wanted, float vol, float pitch, int playCount)
    {
        if (!wanted)
        {
            if (v.Playing)
            {
                RL.StopAudioStream(v.Stream);
                v.Playing = false;
            }

            return;
        }

        if (v.PlayCount != playCount)
        {
            v.Position = 0;
        }

        RL.SetAudioStreamVolume(v.Stream, vol);
        RL.SetAudioStreamPitch(v.Stream, pitch);
        if (!v.Playing)
        {
            Fill(v);
            Fill(v);
            RL.PlayAudioStream(v.Stream);
            v.Playing = true;
        }

        // Refill the buffers the device has played (two at most; the bound guards against a stalled device).
        for (int i = 0; i < 4 && RL.IsAudioStreamProcessed(v.Stream); i++)
        {
            Fill(v);
        }
    }

    private void Fill(Voice v)
    {
        float[] s = v.Clip.Samples;
        if (s.Length == 0)
        {
            Array.Clear(_chunk);
        }
        else
        {
            for (int i = 0; i < _chunk.Length; i++)
            {
                _chunk[i] = (short)(Math.Clamp(s[v.Position], -1f, 1f) * 32000f);
                v.Position = (v.Position + 1) % s.Length;
            }
        }

        fixed (short* p = _chunk)
        {
            RL.UpdateAudioStream(v.Stream, p, _chunk.Length);
        }
    }

    private Sound GetSound(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip.Id, out Sound snd))
        {
            return snd;
        }

        var pcm = new short[clip.Samples.Length];
        for (int i = 0; i < pcm.Length; i++)
        {
            pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * 32000f);
        }

        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            snd = RL.LoadSoundFromWave(wave);
        }

        _sounds[clip.Id] = snd;
        return snd;
    }

    private static void Release(Voice v)
    {
        if (v.Looping)
        {
            RL.StopAudioStream(v.Stream);
            RL.UnloadAudioStream(v.Stream);
        }
        else
        {
            RL.StopSound(v.Sound);
            RL.UnloadSoundAlias(v.Sound);
        }
    }

    public void Dispose()
    {
        if (!Ready)
        {
            return;
        }

        foreach (Voice v in _voices.Values)
        {
            Release(v);
        }

        _voices.Clear();
        foreach (Sound s in _sounds.Values)
        {
            RL.UnloadSound(s);
        }

        _sounds.Clear();
        RL.CloseAudioDevice();
    }

    private sealed class Voice
    {
        public Voice(AudioClip clip, bool looping)
        {
            Clip = clip;
            Looping = looping;
        }

        public AudioClip Clip { get; }

        public bool Looping { get; }

        public Sound Sound;
        public AudioStream Stream;
        public int Position;
        public int PlayCount;
        public bool Playing;
        public bool Seen;
    }
}
