/*
 * Pins how long the nitro gauge lasts and how it empties, by running the healthbar component in a
 * scene holding just a button and a fill image. The constructor resets the shared state, boots
 * that scene and ticks once. Each test then sets the static fields a pickup or a press would set,
 * and counts frames until the component clears gameplay.isNOS. The fields are static, so a test
 * must set them after the constructor's first tick.
 */
using Tarmac.Engine;
using Tarmac.Engine.Storage;
using Tarmac.Engine.UI;
using Tarmac.Game.State;
using Tarmac.Game.Stunt;

namespace Tarmac.Game.Tests.Stunt;

public class NitroGaugeTests : IDisposable
{
    private readonly Runtime _rt;
    /// <summary>
    /// Build assigns both while the constructor boots the scene, so every test finds them set.
    /// </summary>
    private GameObject _button = null!;
    private UIImage _fill = null!;

    public NitroGaugeTests()
    {
        Time.Reset();
        Time.Scale = 1f;
        RunStates.Reset();
        SaveStore.Current = new MemoryProgressStore();
        _rt = new Runtime(new SceneList("gauge", new SceneEntry("G", Build)));
        _rt.Boot();
        _rt.Tick(1f / 60f); // the gauge starts empty
    }

    public void Dispose() => Time.Scale = 1f;

    private void Build(Scene s)
    {
        _button = s.Create("NitroButton");
        var gauge = s.Create("Gauge");
        _fill = gauge.AddComponent<UIImage>();
        gauge.AddComponent<healthbar>().nosbutton = _button;
    }

    private void Pickup()
    {
        healthbar.health = 100f;
        _button.SetActive(true);
        gameplay.nosbtnactive = true;
    }

    /// <summary>
    /// Counts ticks from 1, including the one on which the boost ends. It returns -1 when the limit
    /// passes with the boost still on, which fails the callers' checks.
    /// </summary>
    private int FramesUntilDry(int limit = 1000, float dt = 1f / 60f)
    {
        for (int i = 1; i <= limit; i++)
        {
            _rt.Tick(dt);
            if (!gameplay.isNOS)
            {
                return i;
            }
        }

        return -1;
    }

    [Fact]
    public void AFullGaugeLasts335FramesAt60Hz()
    {
        Pickup();
        gameplay.isNOS = true;
        // The gauge loses 0.3 a frame at 60 Hz: 0.1 is left after frame 333, -0.2 after 334 and
        // -0.5 after 335, when the boost ends.
        Assert.Equal(335, FramesUntilDry());
        Assert.False(_button.ActiveSelf);
        Assert.False(gameplay.nosbtnactive);
        Assert.InRange(healthbar.health, -0.6f, -0.4f);
        _rt.Tick(1f / 60f);
        Assert.Equal(0f, _fill.FillAmount);
    }

    [Theory]
    [InlineData(30, 1f)]
    [InlineData(144, 1f)]
    [InlineData(240, 1f)]
    [InlineData(60, 0.3f)] // the opening shot's slow motion stretches it
    public void AFullGaugeLastsTheSameGameTimeAtAnyFrameRate(int hz, float timeScale)
    {
        Pickup();
        Time.Scale = timeScale;
        gameplay.isNOS = true;
        // Slow motion and high rates need more than the default 1000 frames: 240 Hz takes about
        // 1335.
        int frames = FramesUntilDry(limit: 20_000, dt: 1f / hz);
        Assert.InRange(frames / (float)hz * timeScale, (335f / 60f) - 0.05f, (335f / 60f) + 0.05f);
    }

    [Fact]
    public void ReleasingAtHalfKeepsTheRestForTheNextPress()
    {
        Pickup();
        gameplay.isNOS = true;
        for (int i = 0; i < 167; i++)
        {
            _rt.Tick(1f / 60f);
        }

        gameplay.isNOS = false;
        // Thirty idle frames would cost 9 points if the gauge still drained after release.
        _rt.Frames(30);
        Assert.InRange(healthbar.health, 49.8f, 50.0f);
        Assert.InRange(_fill.FillAmount, 0.498f, 0.5f);
        Assert.True(_button.ActiveSelf);
        gameplay.isNOS = true;
        Assert.Equal(168, FramesUntilDry());
    }

    [Fact]
    public void PressingWithAnEmptyGaugeBoostsForOneFrame()
    {
        _button.SetActive(true);
        gameplay.isNOS = true;
        Assert.Equal(1, FramesUntilDry());
        Assert.False(_button.ActiveSelf);
    }

    [Fact]
    public void APickupWhileBoostingRefillsWithoutStopping()
    {
        Pickup();
        gameplay.isNOS = true;
        _rt.Frames(300);
        Assert.True(gameplay.isNOS);
        Pickup();
        _rt.Tick(1f / 60f);
        Assert.True(gameplay.isNOS);
        // The tick above already spent one frame of the new tank, hence the added 1. The pickup
        // sets the gauge to 100 and does not add to the 10 left.
        Assert.Equal(335, FramesUntilDry() + 1);
    }
}

internal static class RuntimeFrames
{
    public static void Frames(this Runtime rt, int n)
    {
        for (int i = 0; i < n; i++)
        {
            rt.Tick(1f / 60f);
        }
    }
}
