using System.Numerics;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.UI;

namespace Tarmac.Engine.Tests;

public class PointerScriptTests
{
    private static readonly List<string> Clicks = new();

    private static void Button(GameObject canvas, string name, Vector2 size, bool active = true)
    {
        var b = new GameObject(canvas, name);
        b.AddComponent<UIRect>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        b.AddComponent<UIImage>();
        b.AddComponent<UIButton>().OnClick = () => Clicks.Add(name);
        b.SetActive(active);
    }

    private static Runtime Ui(Action<GameObject> build, params ButtonPress[] presses)
    {
        Clicks.Clear();
        Runtime rt = TestKit.Boot(("UI", s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            build(canvas);
        }));
        rt.InputSource = new PointerScript(presses, () => rt.ScreenSize);
        return rt;
    }

    [Fact]
    public void APressClicksTheNamedButtonOnTheFrameAfterItGoesDown()
    {
        Runtime rt = Ui(c => Button(c, "Play", new Vector2(200, 80)), new ButtonPress("Play", 0.5));
        rt.RunFor(29f / 60f);
        Assert.Empty(Clicks);
        rt.Tick(1f / 60f);
        Assert.Empty(Clicks); // down on the frame at 0.5 s
        rt.Tick(1f / 60f);
        Assert.Equal(new[] { "Play" }, Clicks); // up on the next frame
    }

    [Fact]
    public void WhateverCoversTheButtonTakesTheClick()
    {
        Runtime rt = Ui(
            c =>
            {
                Button(c, "Under", new Vector2(200, 80));
                Button(c, "Over", new Vector2(400, 300)); // later children draw on top
                var panel = new GameObject(c, "Blocker");
                panel.AddComponent<UIRect>().At(new Vector2(0.5f, 0.5f), new Vector2(400, 0), new Vector2(100, 100));
                panel.AddComponent<UIImage>();
            },
            new ButtonPress("Under", 0.1));
        rt.RunFor(0.5f);
        Assert.Equal(new[] { "Over" }, Clicks);
    }

    [Fact]
    public void APressWithNoActiveButtonOfThatNameIsAWarningAndTheNextOneStillRuns()
    {
        using var log = new LogCapture();
        Runtime rt = Ui(
            c =>
            {
                Button(c, "Hidden", new Vector2(100, 100), active: false);
                Button(c, "Play", new Vector2(100, 100));
            },
            new ButtonPress("Hidden", 0.1), new ButtonPress("Play", 0.1), new ButtonPress("Play", 0.1));
        rt.RunFor(0.5f);
        Assert.Equal(new[] { "Play", "Play" }, Clicks); // presses at the same moment run one after the other
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("'Hidden'", StringComparison.Ordinal));
    }

    [Fact]
    public void APressOverAWindowsOwnPointerStillClicks()
    {
        // The window reports its idle mouse every frame before the script acts; the script's press and
        // release must still count as edges.
        Runtime rt = Ui(c => Button(c, "Play", new Vector2(200, 80)), new ButtonPress("Play", 0.1));
        rt.InputSource = new PointerScript(new[] { new ButtonPress("Play", 0.1) }, () => rt.ScreenSize, new Tarmac.Engine.Input.ScriptedInput());
        rt.RunFor(0.5f);
        Assert.Equal(new[] { "Play" }, Clicks);
    }
}
