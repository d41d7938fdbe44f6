using Tarmac.Engine.Audio;
using RL = Raylib_cs.Raylib;

namespace Tarmac.Engine.Raylib;

/// <summary>
/// Plays the scene's sound through the audio device: the engine's <see cref="SoundMixer"/> mixes every
/// playing <see cref="AudioSource"/> (pitch, volume, music and effects volumes, ducking, limiter) and one
/// device stream plays the result, topped up each frame. Without an audio device everything stays silent.
/// </summary>
internal sealed unsafe class AudioMixer : IDisposable
{
    private const int StreamFrames = 1024;
    private readonly SoundMixer _mixer = new(SoundFactory.Rate);
    private readonly float[] _mix = new float[StreamFrames];
    private readonly short[] _chunk = new short[StreamFrames];
    private Raylib_cs.AudioStream _stream;
    private bool _playing;

    public AudioMixer()
    {
        if (DeviceLikely())
        {
            RL.SetAudioStreamBufferSizeDefault(StreamFrames);
            RL.InitAudioDevice();
            Ready = RL.IsAudioDeviceReady();
            if (Ready)
            {
                _stream = RL.LoadAudioStream((uint)_mixer.SampleRate, 16, 1);
            }
        }

        if (!Ready && SilencedByChoice())
        {
            Log.Info("sound is off (TARMAC_AUDIO=off)");
        }
        else if (!Ready)
        {
            Log.Warning("no audio device found; the game runs silent");
        }
    }

    /// <summary>
    /// Whether a sound server or sound card can be there. On Linux without a card and without a sound
    /// server socket, opening the device only prints pages of driver errors, so it is not tried.
    /// </summary>
    /// <summary>Whether the player asked for silence (TARMAC_AUDIO=off): nothing to warn about then.</summary>
    internal static bool SilencedByChoice() => string.Equals(Environment.GetEnvironmentVariable("TARMAC_AUDIO"), "off", StringComparison.OrdinalIgnoreCase);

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

        if (!_playing)
        {
            Fill(scene);
            Fill(scene);
            RL.PlayAudioStream(_stream);
            _playing = true;
        }

        // Refill the buffers the device has played (two at most; the bound guards against a stalled device).
        for (int i = 0; i < 4 && RL.IsAudioStreamProcessed(_stream); i++)
        {
            Fill(scene);
        }
    }

    private void Fill(Scene scene)
    {
        _mixer.Mix(scene, _mix);
        for (int i = 0; i < _chunk.Length; i++)
        {
            _chunk[i] = (short)(Math.Clamp(_mix[i], -1f, 1f) * 32000f);
        }

        fixed (short* p = _chunk)
        {
            RL.UpdateAudioStream(_stream, p, _chunk.Length);
        }
    }

    public void Dispose()
    {
        if (!Ready)
        {
            return;
        }

        RL.StopAudioStream(_stream);
        RL.UnloadAudioStream(_stream);
        RL.CloseAudioDevice();
    }
}
