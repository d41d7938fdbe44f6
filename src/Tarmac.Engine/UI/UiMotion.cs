using System.Numerics;

namespace Tarmac.Engine.UI;

/// <summary>
/// Fades and moves the drawing of everything under its object together: the alpha multiplies the
/// colour of every image and text below it (nested groups multiply) and the offset, in reference
/// pixels, shifts where the subtree is drawn (nested offsets add). Neither touches the pointer: the
/// subtree's buttons are hit where they rest, so a panel that is still fading in works at once.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    /// <summary>0 … 1 opacity of the subtree.</summary>
    public float Alpha = 1f;

    /// <summary>Shift of the subtree in reference pixels (y up).</summary>
    public Vector2 Offset;

    /// <summary>Product of the alphas of the active groups on <paramref name="o"/> and its parents, up to its canvas.</summary>
    public static float AlphaOf(GameObject o)
    {
        float a = 1f;
        for (GameObject? g = o; g != null; g = g.Parent)
        {
            if (g.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } cg)
            {
                a *= MathUtil.Clamp01(cg.Alpha);
            }

            if (g.GetComponent<Canvas>() != null)
            {
                break;
            }
        }

        return a;
    }

    /// <summary>Sum of the offsets of the active groups on <paramref name="o"/> and its parents, up to its canvas.</summary>
    public static Vector2 OffsetOf(GameObject o)
    {
        Vector2 d = Vector2.Zero;
        for (GameObject? g = o; g != null; g = g.Parent)
        {
            if (g.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } cg)
            {
                d += cg.Offset;
            }

            if (g.GetComponent<Canvas>() != null)
            {
                break;
            }
        }

        return d;
    }
}

/// <summary>Easing curves and counters for the interface's motion; all take a 0 … 1 share of the way.</summary>
public static class UiMotion
{
    /// <summary>Cubic ease-out: fast at first, settling gently.</summary>
    public static float EaseOut(float u)
    {
        u = MathUtil.Clamp01(u);
        float v = 1f - u;
        return 1f - (v * v * v);
    }

    /// <summary>
    /// The value a counter shows <paramref name="elapsed"/> seconds into counting from zero up to
    /// <paramref name="target"/> over <paramref name="duration"/> seconds (an ease-out, exact at the end).
    /// </summary>
    public static float CountUp(float target, float elapsed, float duration) =>
        duration <= 0f || elapsed >= duration ? target : target * EaseOut(elapsed / duration);
}

/// <summary>
/// Shows its panel with a fade and a slide: each time the object becomes active its
/// <see cref="CanvasGroup"/> starts transparent and displaced by <see cref="Slide"/> and eases to rest
/// over <see cref="Duration"/> seconds of real time, so it plays the same on a slowed or paused game.
/// The panel's buttons work from the first frame it shows.
/// </summary>
public sealed class PanelIntro : Behaviour
{
    /// <summary>Seconds of real time the panel takes to settle.</summary>
    public float Duration = 0.25f;

    /// <summary>Where the panel starts relative to its rest, reference pixels (y up: negative comes up from below).</summary>
    public Vector2 Slide = new(0f, -36f);

    private float _t;

    /// <summary>Whether the panel has settled.</summary>
    public bool Settled => _t >= Duration;

    protected override void OnEnabled()
    {
        _t = 0f;
        Apply();
    }

    protected override void OnFrame()
    {
        if (_t < Duration)
        {
            _t += Time.UnscaledDelta;
            Apply();
        }
    }

    /// <summary>Jumps to rest (a screenshot or a test that wants the final look).</summary>
    public void Finish()
    {
        _t = Duration;
        Apply();
    }

    private void Apply()
    {
        CanvasGroup? g = GameObject.GetComponent<CanvasGroup>();
        if (g == null)
        {
            return;
        }

        float e = Duration <= 0f ? 1f : UiMotion.EaseOut(_t / Duration);
        g.Alpha = e;
        g.Offset = Slide * (1f - e);
    }
}

/// <summary>
/// Counts a numeric label up from zero when started, in real time, writing each shown value through a
/// format (coins as a whole number, a time as a clock).
/// </summary>
public sealed class UICountUp : Behaviour
{
    /// <summary>Seconds of real time the count takes.</summary>
    public float Duration = 0.6f;

    private UIText? _label;
    private Func<float, string> _format = static v => ((int)MathF.Round(v)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    private float _target;
    private float _t;
    private bool _running;

    /// <summary>The value the label counts to.</summary>
    public float Target => _target;

    /// <summary>Whether the count has reached its target.</summary>
    public bool Done => !_running;

    /// <summary>Counts <paramref name="label"/> up to <paramref name="target"/>, giving its object a counter if it has none.</summary>
    public static UICountUp Start(UIText label, float target, Func<float, string>? format = null)
    {
        UICountUp c = label.GameObject.GetComponent<UICountUp>() ?? label.GameObject.AddComponent<UICountUp>();
        c.Run(target, format);
        return c;
    }

    /// <summary>Starts counting the label on this object from zero up to <paramref name="target"/>.</summary>
    public void Run(float target, Func<float, string>? format = null)
    {
        _label = GameObject.GetComponent<UIText>();
        if (format != null)
        {
            _format = format;
        }

        _target = target;
        _t = 0f;
        _running = true;
        Show();
    }

    protected override void OnFrame()
    {
        if (!_running)
        {
            return;
        }

        _t += Time.UnscaledDelta;
        _running = _t < Duration;
        Show();
    }

    private void Show()
    {
        if (_label != null)
        {
            _label.Text = _format(_running ? UiMotion.CountUp(_target, _t, Duration) : _target);
        }
    }
}
