/*
 * Synthesises the parking scenes' music and effects as sample arrays. Each clip sits in a static
 * Lazy, which runs Music, Blip or Chime on first read and then hands out the same AudioClip. A
 * scene adds its players with MusicPlayer and ClickPlayer; the buttons made by ParkingUi then call
 * Click, which looks the click player up by name in the active scene.
 */
using Tarmac.Engine;
using Tarmac.Engine.Audio;

namespace Tarmac.Game.Scenes.Parking;

/// <summary>Sounds made by code: a menu music loop, a level music loop, a click and a coin chime.</summary>
public static class ParkingSounds
{
    /// <summary>
    /// Samples per second. It sizes the buffers, turns a sample index into seconds and goes to
    /// AudioClip, so pitch and length stay in step.
    /// </summary>
    private const int Rate = 22050;

    /// <summary>
    /// The array holds one root per bar, in semitones, and the last number is the tempo. With this
    /// lock mode one thread builds the clip while others wait for it.
    /// </summary>
    [ProcessWide("generated sound cache shared by every parking scene")]
    private static readonly Lazy<AudioClip> MenuLoop = new(() => Music("menu-music", new[] { 0, 5, 3, 4 }, 0.9f), LazyThreadSafetyMode.ExecutionAndPublication);
    [ProcessWide("generated sound cache shared by every parking scene")]
    private static readonly Lazy<AudioClip> LevelLoop = new(() => Music("level-music", new[] { 0, 3, 5, 4 }, 1.15f), LazyThreadSafetyMode.ExecutionAndPublication);
    [ProcessWide("generated sound cache shared by every parking scene")]
    private static readonly Lazy<AudioClip> ClickClip = new(() => Blip("click", 880f, 0.05f), LazyThreadSafetyMode.ExecutionAndPublication);
    [ProcessWide("generated sound cache shared by every parking scene")]
    private static readonly Lazy<AudioClip> CoinClip = new(() => Chime("coin"), LazyThreadSafetyMode.ExecutionAndPublication);

    public static AudioClip MenuMusic => MenuLoop.Value;

    public static AudioClip LevelMusic => LevelLoop.Value;

    public static AudioClip CoinChime => CoinClip.Value;

    /// <summary>Plays the UI click on the active scene's click player, when it has one.</summary>
    public static void Click()
    {
        // The name must match the object ClickPlayer creates; without that object or its
        // AudioSource the press is silent.
        var click = SceneManager.ActiveScene.Find("Click")?.GetComponent<AudioSource>();
        click?.Play();
    }

    /// <summary>Adds a looping music player object, playing while active.</summary>
    public static GameObject MusicPlayer(Scene scene, string name, AudioClip clip, float volume = 0.45f)
    {
        var go = scene.Create(name);
        var a = go.AddComponent<AudioSource>();
        a.Clip = clip;
        a.Loop = true;
        a.IsMusic = true;
        a.Volume = volume;
        a.Bus = AudioBus.Music;
        a.PlayOnEnable = true;
        return go;
    }

    /// <summary>Adds the "Click" player object.</summary>
    public static void ClickPlayer(Scene scene)
    {
        var go = scene.Create("Click");
        var a = go.AddComponent<AudioSource>();
        a.Clip = ClickClip.Value;
        a.PlayOnEnable = false;
        a.Volume = 0.6f;
    }

    /// <summary>
    /// Equal temperament around 220 Hz: 12 gives 440, -12 gives 110.
    /// </summary>
    private static float Note(int semitone) => 220f * MathF.Pow(2f, semitone / 12f);

    private static AudioClip Music(string name, int[] roots, float tempo)
    {
        // Four bars of a bright arpeggio over a soft bass, looped.
        float beat = 0.25f / tempo;
        int[] arp = { 0, 4, 7, 12, 7, 4, 0, 4 };
        // At tempo 1.15 a step lasts 0.2174 s, so four bars of 16 steps make 306782 samples, about
        // 13.9 s.
        int total = (int)(roots.Length * arp.Length * 2 * beat * Rate);
        var s = new float[total];
        int i = 0;
        for (int bar = 0; bar < roots.Length; bar++)
        {
            for (int step = 0; step < arp.Length * 2; step++)
            {
                float f = Note(roots[bar] + arp[step % arp.Length] + 12);
                float bass = Note(roots[bar] - 12);
                int n = (int)(beat * Rate);
                // Each step is cut to whole samples, 4793 at tempo 1.15, so 64 steps fill 306752
                // and the last 30 stay zero. The test on i guards the array end should rounding go
                // the other way.
                for (int k = 0; k < n && i < total; k++, i++)
                {
                    float t = k / (float)Rate;
                    float env = MathF.Exp(-t * 9f);
                    // Sign turns the sine into a square wave. It uses k, so pitch and decay
                    // restart on each step.
                    float lead = MathF.Sign(MathF.Sin(2 * MathF.PI * f * t)) * 0.12f * env;
                    // The bass uses the running index i, so its wave carries on unbroken across
                    // the steps of a bar.
                    float low = MathF.Sin(2 * MathF.PI * bass * (i / (float)Rate)) * 0.16f;
                    s[i] = lead + low;
                }
            }
        }

        return new AudioClip(name, s, Rate);
    }

    private static AudioClip Blip(string name, float freq, float seconds)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            s[i] = MathF.Sin(2 * MathF.PI * freq * t) * MathF.Exp(-t * 60f) * 0.5f;
        }

        return new AudioClip(name, s, Rate);
    }

    private static AudioClip Chime(string name)
    {
        int n = (int)(0.35f * Rate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // The second, higher note starts at 0.08 s, sample 1764, under the same decay, already
            // down to about 0.49 there.
            float f = t < 0.08f ? 1318.5f : 1760f;
            s[i] = MathF.Sin(2 * MathF.PI * f * t) * MathF.Exp(-t * 9f) * 0.4f;
        }

        return new AudioClip(name, s, Rate);
    }
}
