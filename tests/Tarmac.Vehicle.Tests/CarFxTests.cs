/*
 * Drives the car on a Track and checks that its effects and sounds follow from their causes. Tests
 * set the controls with Drive, advance time with Run or RunUntil, then read particle counts
 * through Fx and volumes through Audio. Where the sound itself matters, Render mixes the scene
 * into a buffer, and Rms measures its loudness or Fundamental its pitch.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Audio;
using Tarmac.Engine.Physics;
using Tarmac.Vehicle;

namespace Tarmac.Vehicle.Tests;

/// <summary>The car's effects and sound, each tied to what causes it, checked on the real car on a track.</summary>
public class CarFxTests
{
    private static CarEffects Fx(Track t) => t.Root.GetComponent<CarEffects>()!;

    private static CarAudio Audio(Track t) => t.Root.GetComponent<CarAudio>()!;

    private static float[] Render(Track t, float seconds, SoundMixer? mixer = null)
    {
        var buf = new float[(int)(seconds * SoundFactory.Rate)];
        (mixer ?? new SoundMixer()).Mix(t.Root.Scene, buf);
        return buf;
    }

    private static float Rms(ReadOnlySpan<float> b)
    {
        double sum = 0;
        foreach (float v in b)
        {
            sum += v * v;
        }

        // The lower limit of 1 makes an empty buffer give 0 and not a division by zero.
        return (float)Math.Sqrt(sum / Math.Max(1, b.Length));
    }

    /// <summary>The strongest period of a buffer by autocorrelation, as a frequency, Hz (20 … 400).</summary>
    private static float Fundamental(float[] b)
    {
        int rate = SoundFactory.Rate, best = 0;
        double bestScore = double.MinValue;
        // A lag is a period in samples, so rate / 400 is the shortest and rate / 20 the longest.
        // The buffer must be longer than the longest one, 0.05 s; the tests render 0.25 s.
        for (int lag = rate / 400; lag <= rate / 20; lag++)
        {
            double sum = 0;
            for (int i = 0; i + lag < b.Length; i++)
            {
                sum += b[i] * b[i + lag];
            }

            // Long lags have fewer products to add up, so the mean is compared and not the sum.
            sum /= b.Length - lag;
            // A tone also matches itself at multiples of its period: 100 samples repeats at 200
            // and 300. A longer lag must win by 2%, or a nearly equal score could make the note
            // seem an octave too low.
            if (sum > bestScore * 1.02)
            {
                bestScore = sum;
                best = lag;
            }
        }

        return rate / (float)best;
    }

    [Fact]
    public void Straight_driving_leaves_no_marks_or_smoke_but_a_handbrake_turn_does_both()
    {
        Track t = Track.Build();
        t.Drive(throttle: 1f);
        t.Run(5f);
        Assert.Equal(0, Fx(t).Marks!.Count);
        Assert.Equal(0, Fx(t).Smoke!.Count);
        Assert.True(Fx(t).Exhaust!.Count > 0);

        t.Drive(throttle: 0.3f, steer: 1f, handbrake: true);
        t.Run(1.5f);
        Assert.True(Fx(t).Marks!.Count > 5, $"{Fx(t).Marks!.Count} mark segments");
        Assert.True(Fx(t).Smoke!.Count > 5, $"{Fx(t).Smoke!.Count} smoke puffs");
        Assert.True(Audio(t).Squeal!.Volume > 0.1f);
    }

    [Fact]
    public void The_nitro_flame_burns_only_while_boosting()
    {
        Track t = Track.Build();
        t.Drive(throttle: 1f);
        t.Run(1f);
        Assert.Equal(0, Fx(t).NitroFlame!.Count);
        t.Drive(throttle: 1f, boost: true);
        t.Run(0.5f);
        Assert.True(Fx(t).NitroFlame!.Count > 10);
        Assert.True(Audio(t).Nitro!.Volume > 0.5f, "the nitro rush is heard");
        t.Drive(throttle: 1f);
        t.Run(0.5f);
        // Zero after half a second means that flames already in the air have burnt out too.
        Assert.Equal(0, Fx(t).NitroFlame!.Count);
    }

    [Fact]
    public void A_crash_into_a_wall_throws_sparks_and_sounds_the_crash()
    {
        Track t = Track.Build(extra: s =>
        {
            GameObject wall = s.Create("wall");
            wall.Position = new Vector3(0, 1.5f, 40);
            wall.AddComponent<BoxCollider>().Size = new Vector3(30, 3, 1f);
        });
        t.Drive(throttle: 1f);
        // RunUntil gives the time it took, so reaching the 12 s limit means that no sparks came.
        float at = t.RunUntil(() => Fx(t).Sparks!.Count > 0, 12f);
        Assert.True(at < 12f, "sparks at the wall");
        Assert.True(Audio(t).Crash!.IsPlaying);
    }

    [Fact]
    public void Revs_climb_through_the_gears_in_steps()
    {
        float last = 0f;
        int lastGear = 1, shifts = 0;
        for (float kmh = 5f; kmh <= 150f; kmh += 1f)
        {
            (int gear, float rpm) = CarAudio.RevsFor(kmh, 1f);
            if (gear != lastGear)
            {
                Assert.Equal(lastGear + 1, gear);
                // After 6000 rpm, for example, the next gear has to start below 4500.
                Assert.True(rpm < last - 1500f, $"revs drop at the shift to {gear}: {last:0} -> {rpm:0}");
                shifts++;
            }
            else
            {
                Assert.True(rpm >= last, $"revs rise within gear {gear} at {kmh} km/h");
            }

            (last, lastGear) = (rpm, gear);
        }

        // Four shifts, each up by one from first, end in fifth gear.
        Assert.Equal(4, shifts);
    }

    [Fact]
    public void The_engine_note_rises_with_revs_and_hardens_with_load()
    {
        Track t = Track.Build();
        t.Run(0.5f);
        float idle = Fundamental(Render(t, 0.25f));
        t.Drive(throttle: 1f);
        t.RunUntil(() => Audio(t).Revs > 5500f, 10f);
        CarAudio a = Audio(t);
        Assert.True(a.Load > 0.9f && a.EngineLoad!.Volume > a.Engine!.Volume);
        float high = Fundamental(Render(t, 0.25f));
        Assert.True(high > idle * 3f, $"engine note {idle:0} Hz at idle, {high:0} Hz near the shift");
    }

    [Fact]
    public void A_crash_is_louder_than_a_scrape_and_mute_silences_everything()
    {
        float Hit(float speed)
        {
            Track t = Track.Build();
            CarAudio a = Audio(t);
            // Both engine sounds are stopped so that only the hit is left in the buffer; otherwise
            // the exact zero expected below for a 0.5 touch could not hold.
            a.Engine!.Stop();
            a.EngineLoad!.Stop();
            a.Hit(speed);
            return Rms(Render(t, 0.3f));
        }

        float scrape = Hit(3f), crash = Hit(15f);
        Assert.True(scrape > 0.01f, "a scrape is heard");
        Assert.True(crash > scrape * 2f, $"crash {crash:0.000} vs scrape {scrape:0.000}");
        Assert.Equal(0f, Hit(0.5f));

        Track m = Track.Build();
        m.Drive(throttle: 1f);
        m.Run(1f);
        // A full-throttle engine and a hard hit are sounding first, so the zeros below come from
        // the mute.
        Audio(m).Hit(20f);
        try
        {
            AudioListener.Volume = 0f;
            Assert.All(Render(m, 0.2f), v => Assert.Equal(0f, v));
        }
        finally
        {
            // The volume is static and not part of this track, so it is restored even when the
            // assertion fails.
            AudioListener.Reset();
        }
    }

    [Fact]
    public void A_show_car_held_still_without_a_driver_stays_silent_and_does_not_smoke()
    {
        Track t = Track.Build();
        t.Body.IsKinematic = true;
        t.Car.InputEnabled = false;
        t.Run(1f);
        Assert.Equal(0, Fx(t).Exhaust!.Count);
        Assert.Equal(0f, Rms(Render(t, 0.2f)));
    }
}
