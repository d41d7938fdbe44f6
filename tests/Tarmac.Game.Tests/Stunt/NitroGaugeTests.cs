using Tarmac.Engine;
using Tarmac.Engine.Storage;
using Tarmac.Engine.UI;
using Tarmac.Game.State;
using Tarmac.Game.Stunt;

namespace Tarmac.Game.Tests.Stunt;

public class NitroGaugeTests : IDisposable
{
    private readonly Runtime _rt;
    private GameObject _button = null!;
    private UIImage _fill = null!;

    public NitroGaugeTests()
    {
        Time.Reset();
        Time.Scale = 1f;
        SharedState.ResetAll();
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

    private int FramesUntilDry(int limit = 1000)
    {
        for (int i = 1; i <= limit; i++)
        {
            _rt.Tick(1f / 60f);
            if (!gameplay.isNOS)
            {
                return i;
            }
        }

        return -1;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.01f)] // the drain is per frame: a paused world still drains a held button
    public void AFullGaugeLasts335Frames(float timeScale)
    {
        Pickup();
        Time.Scale = timeScale;
        gameplay.isNOS = true;
        Assert.Equal(335, FramesUntilDry());
        Assert.False(_button.ActiveSelf);
        Assert.False(gameplay.nosbtnactive);
        Assert.InRange(healthbar.health, -0.6f, -0.4f);
        _rt.Tick(1f / 60f);
        Assert.Equal(0f, _fill.FillAmount);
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
