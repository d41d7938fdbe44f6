namespace Tarmac.Engine.Audio;

/// <summary>A sound made by code: mono float samples at <see cref="SampleRate"/>.</summary>
public sealed class AudioClip
{
    [ProcessWide("clip ids key the host's sound caches, and clips are shared by every game in the process")]
    private static int _nextId;

    public AudioClip(string name, float[] samples, int sampleRate = 22050)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>Unique id for host caches.</summary>
    public int Id { get; } = Interlocked.Increment(ref _nextId);

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>Which volume a source answers to besides the global one.</summary>
public enum AudioBus
{
    /// <summary>Engine, tyres, impacts, pickups, UI clicks.</summary>
    Effects,

    /// <summary>The menu and level music loops.</summary>
    Music,
}

/// <summary>The global audio volume and the music and effects volumes under it, for the whole running game; not saved here.</summary>
public static class AudioListener
{
    private static AudioState S => EngineContext.Current.Audio;

    /// <summary>How long the sound takes to fade out when the window loses focus (and back in), in seconds.</summary>
    public const float FocusFadeSeconds = 0.6f;

    /// <summary>The window host's fade while the window is unfocused, 0 (silent) … 1; not a setting.</summary>
    public static float FocusFade
    {
        get => S.FocusFade;
        set => S.FocusFade = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f);
    }

    /// <summary>
    /// What a source plays at: its own volume, times the global volume (the menus' sound switches), times
    /// the saved music or effects volume, times the focus fade. Every host mixes with this.
    /// </summary>
    public static float EffectiveVolume(AudioSource src) => MathUtil.Clamp01(src.Volume) * BusVolume(src.Bus);

    /// <summary>Scales all sound, 0 … 1.</summary>
    public static float Volume
    {
        get => S.Volume;
        set => S.Volume = Clamp(value);
    }

    /// <summary>Scales the music, 0 … 1 (times <see cref="Volume"/>).</summary>
    public static float MusicVolume
    {
        get => S.Music;
        set => S.Music = Clamp(value);
    }

    /// <summary>Scales every other sound, 0 … 1 (times <see cref="Volume"/>).</summary>
    public static float EffectsVolume
    {
        get => S.Effects;
        set => S.Effects = Clamp(value);
    }

    /// <summary>The volume a source on <paramref name="bus"/> plays at before its own, 0 … 1.</summary>
    public static float BusVolume(AudioBus bus)
    {
        Tarmac.Engine.Hosting.AudioSettings a = Tarmac.Engine.Hosting.GameSettings.Current.Audio;
        float saved = Math.Clamp(bus == AudioBus.Music ? a.MusicVolume : a.EffectsVolume, 0, 100) / 100f;
        AudioState s = S;
        return s.Volume * (bus == AudioBus.Music ? s.Music : s.Effects) * saved * s.FocusFade;
    }

    /// <summary>Back to full volume (tests).</summary>
    public static void Reset()
    {
        AudioState s = S;
        s.Volume = s.Music = s.Effects = 1f;
    }

    private static float Clamp(float v) => Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f);
}

/// <summary>The audio volumes of one running game (see <see cref="AudioListener"/>).</summary>
internal sealed class AudioState
{
    public float Volume = 1f;
    public float FocusFade = 1f;
    public float Music = 1f;
    public float Effects = 1f;
}

/// <summary>
/// Plays a clip while its object is active: from enable when <see cref="PlayOnEnable"/> is set, looping or
/// once. The host mixes what <see cref="IsPlaying"/> sources say; a host without a device stays silent.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip;

    public bool Loop;

    public bool PlayOnEnable = true;

    /// <summary>0 … 1.</summary>
    public float Volume = 1f;

    /// <summary>Music (scaled by the saved music volume) rather than an effect (the effects volume).</summary>
    public bool IsMusic
    {
        get => Bus == AudioBus.Music;
        set => Bus = value ? AudioBus.Music : AudioBus.Effects;
    }

    /// <summary>Playback rate; 1 is the clip's own pitch.</summary>
    public float Pitch = 1f;

    /// <summary>The volume this source answers to (music or effects).</summary>
    public AudioBus Bus = AudioBus.Effects;

    /// <summary>Whether the source is playing now.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime { get; set; }

    /// <summary>Bumped on every <see cref="Play"/>, so the host restarts the sound.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Starts the clip from the beginning.</summary>
    public void Play()
    {
        IsPlaying = Clip != null;
        PlaybackTime = 0f;
        PlayCount++;
    }

    /// <summary>Stops the clip.</summary>
    public void Stop() => IsPlaying = false;

    protected override void OnEnabled()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected override void OnDisabled() => IsPlaying = false;

    protected override void OnFrame()
    {
        if (!IsPlaying || Clip == null)
        {
            return;
        }

        PlaybackTime += Time.UnscaledDelta * Pitch;
        if (PlaybackTime >= Clip.Length)
        {
            if (Loop)
            {
                PlaybackTime %= Math.Max(Clip.Length, 1e-3f);
            }
            else
            {
                IsPlaying = false;
            }
        }
    }
}
