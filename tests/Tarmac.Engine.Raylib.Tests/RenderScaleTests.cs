namespace Tarmac.Engine.Raylib.Tests;

/// <summary>The "auto" render scale's steps, without a window: fed frame lengths, it moves the way a player would want.</summary>
public class RenderScaleTests
{
    private const int W = RenderScaleGovernor.Window;

    /// <summary>Feeds <paramref name="frames"/> frames of <paramref name="seconds"/> each; returns the steps it went through.</summary>
    private static List<int> Feed(RenderScaleGovernor g, float seconds, int frames)
    {
        var steps = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            if (g.Frame(seconds))
            {
                steps.Add(g.Step);
            }
        }

        return steps;
    }

    [Fact]
    public void LongFramesStepDownOneWindowAtATimeToTheCheapestAndNoFurther()
    {
        var g = new RenderScaleGovernor(softwareRenderer: false);
        Assert.Equal((0, 1f, true, true), (g.Step, g.Scale, g.PicturePassAllowed, g.ShadowsAllowed));
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, Feed(g, 0.05f, 20 * W));
        Assert.Equal((0.5f, false, false), (g.Scale, g.PicturePassAllowed, g.ShadowsAllowed));

        // A machine so slow that every frame takes over a second steps down too (long frames in a row are no hitch).
        var slow = new RenderScaleGovernor(softwareRenderer: true);
        Assert.Equal(new[] { 5, 6 }, Feed(slow, 1.5f, 3 * W));

        // A software renderer starts at the smallest scale that still has every effect.
        var soft = new RenderScaleGovernor(softwareRenderer: true);
        Assert.Equal((4, 0.5f, true, true), (soft.Step, soft.Scale, soft.PicturePassAllowed, soft.ShadowsAllowed));
    }

    [Theory]
    [InlineData(0.012f, 0, true)] // well under the budget: up, one step per few windows
    [InlineData(0.022f, 0, false)] // under the budget but not by much: stays
    [InlineData(0.034f, 30, true)] // held at a 30 fps cap: not long, so it climbs (the cap, not the picture, sets the pace)
    [InlineData(0.022f, 0, false, true)] // the same with a lone half-second hitch every few frames (loads): they do not count
    public void FramesInBudgetHoldOrClimbAndCappedOrHitchFramesAreNotSlow(float seconds, int cap, bool climbs, bool hitches = false)
    {
        var g = new RenderScaleGovernor(softwareRenderer: true);
        g.SetFrameCap(cap);
        var steps = new List<int>();
        for (int i = 0; i < RenderScaleGovernor.UpWindows * W * 4; i++)
        {
            if (g.Frame(hitches && i % 7 == 3 ? 0.5f : seconds))
            {
                steps.Add(g.Step);
            }
        }

        Assert.DoesNotContain(steps, s => s > 4);
        Assert.Equal(climbs, steps.Count > 0);
        Assert.Equal(climbs ? 0 : 4, g.Step);
    }

    [Fact]
    public void AStepUpThatCannotHoldIsTriedAgainOnlyAfterAHoldThatDoubles()
    {
        var g = new RenderScaleGovernor(softwareRenderer: true); // step 4, 50%
        // The player's machine manages 50% easily and 60% not at all: each try upwards falls back.
        int tries = 0, frames = 0;
        var gaps = new List<int>();
        int lastTry = 0;
        while (frames < 200 * W)
        {
            float seconds = g.Step >= 4 ? 0.012f : 0.05f;
            frames++;
            if (g.Frame(seconds) && g.Step == 3)
            {
                tries++;
                gaps.Add(frames - lastTry);
                lastTry = frames;
            }
        }

        Assert.Equal(4, g.Step);
        Assert.InRange(tries, 3, 6); // not every few windows
        for (int i = 2; i < gaps.Count; i++)
        {
            Assert.True(gaps[i] > gaps[i - 1] * 1.5, $"gaps between tries: {string.Join(", ", gaps)}");
        }
    }
}
