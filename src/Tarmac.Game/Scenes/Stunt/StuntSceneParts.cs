using System.Globalization;
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Storage;
using Tarmac.Engine.UI;

namespace Tarmac.Game.Scenes.Stunt;

/// <summary>Turns its object about the world up axis at a steady rate (the garage turntable, a spinning pickup).</summary>
public sealed class Turntable : Behaviour
{
    /// <summary>Degrees per second of game time.</summary>
    public float DegreesPerSecond = 25f;

    /// <summary>Up-and-down bob height, world units (0 for none).</summary>
    public float Bob;

    private float _t;
    private Vector3 _base;

    protected override void OnStart() => _base = GameObject.LocalPosition;

    protected override void OnFrame()
    {
        _t += Time.Delta;
        GameObject.RotateWorld(0f, DegreesPerSecond * Time.Delta, 0f);
        if (Bob != 0f)
        {
            GameObject.LocalPosition = _base + new Vector3(0f, Bob * MathF.Sin(_t * 3f), 0f);
        }
    }
}

/// <summary>Slides its object to and fro along a local axis (moving hurdles).</summary>
public sealed class HurdleMover : Behaviour
{
    /// <summary>Travel each way from the start position, world units.</summary>
    public Vector3 Travel = new(4f, 0f, 0f);

    /// <summary>Seconds for one full there-and-back.</summary>
    public float Period = 3f;

    /// <summary>Phase offset, 0 … 1 of a period.</summary>
    public float Phase;

    private Vector3 _base;
    private float _t;

    /// <summary>Seconds of game time it has been moving.</summary>
    public float Elapsed => _t;

    protected override void OnStart() => _base = GameObject.LocalPosition;

    protected override void OnFrame()
    {
        _t += Time.Delta;
        float s = MathF.Sin(((_t / MathF.Max(0.1f, Period)) + Phase) * MathF.Tau);
        GameObject.LocalPosition = _base + (Travel * s);
    }
}

/// <summary>How a shot camera moves.</summary>
public enum ShotMode
{
    /// <summary>Stays at an offset from the target, in the target's own axes, looking at it.</summary>
    Follow,

    /// <summary>Circles the target at a radius and height.</summary>
    Orbit,

    /// <summary>Takes a fixed spot beside the target when switched on, then only turns to watch it.</summary>
    Watch,

    /// <summary>Flies forward from an offset behind and above the target, looking down the course ahead of it.</summary>
    Flyover,
}

/// <summary>The stunt level's own cameras (intro, drop and cinematic shots): follow, orbit or watch the car.</summary>
public sealed class ShotCamera : Behaviour
{
    public GameObject? Target;
    public ShotMode Mode = ShotMode.Follow;

    /// <summary>Follow and watch offset (follow: target axes; watch: world, turned by the target's heading).</summary>
    public Vector3 Offset = new(0f, 6f, -12f);

    /// <summary>Orbit radius and height, world units; orbit speed in degrees per real second.</summary>
    public float Radius = 16f, Height = 7f, OrbitSpeed = 40f;

    /// <summary>Follow smoothing, 1/s (higher is stiffer).</summary>
    public float Stiffness = 4f;

    /// <summary>Flyover: forward speed in m/s of game time (it holds still while paused), and how far ahead of the target it looks, world units.</summary>
    public float FlySpeed = 14f, LookAhead = 70f;

    private float _angle;
    private float _flown;

    protected override void OnEnabled()
    {
        _angle = 0f;
        _flown = 0f;
        if (Target != null)
        {
            GameObject.Position = Goal(Target);
            GameObject.LookAt(Aim(Target));
        }
    }

    private Vector3 Aim(GameObject t) => Mode == ShotMode.Flyover ? t.Position + (Heading(t) * LookAhead) : t.Position + new Vector3(0f, 1f, 0f);

    private static Vector3 Heading(GameObject t)
    {
        float yaw = t.EulerAngles.Y * MathF.PI / 180f;
        return new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
    }

    protected override void OnAfterFrame()
    {
        if (Target == null || Target.IsDestroyed)
        {
            return;
        }

        if (Mode == ShotMode.Orbit)
        {
            _angle += OrbitSpeed * Time.UnscaledDelta;
        }

        if (Mode == ShotMode.Flyover)
        {
            _flown += FlySpeed * Time.Delta;
            GameObject.Position = Goal(Target) + (Heading(Target) * _flown);
            GameObject.LookAt(Aim(Target) + (Heading(Target) * _flown));
            return;
        }

        if (Mode != ShotMode.Watch)
        {
            float k = 1f - MathF.Exp(-Stiffness * Math.Max(Time.UnscaledDelta, 1e-4f));
            GameObject.Position = Vector3.Lerp(GameObject.Position, Goal(Target), Mode == ShotMode.Orbit ? 1f : k);
        }

        GameObject.LookAt(Target.Position + new Vector3(0f, 1f, 0f));
    }

    private Vector3 Goal(GameObject t)
    {
        switch (Mode)
        {
            case ShotMode.Orbit:
                float a = (_angle + 200f) * MathF.PI / 180f;
                return t.Position + new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
            case ShotMode.Flyover:
            case ShotMode.Watch:
                float yaw = t.EulerAngles.Y * MathF.PI / 180f;
                var turned = new Vector3((Offset.X * MathF.Cos(yaw)) + (Offset.Z * MathF.Sin(yaw)), Offset.Y, (-Offset.X * MathF.Sin(yaw)) + (Offset.Z * MathF.Cos(yaw)));
                return t.Position + turned;
            default:
                float y2 = t.EulerAngles.Y * MathF.PI / 180f;
                var back = new Vector3(MathF.Sin(y2), 0f, MathF.Cos(y2));
                var right = new Vector3(back.Z, 0f, -back.X);
                return t.Position + (right * Offset.X) + (Vector3.UnitY * Offset.Y) + (back * Offset.Z);
        }
    }
}

/// <summary>Shows a skin button's lock badge while the skin's unlock key ("image" k) is not 1.</summary>
public sealed class SkinLockBadge : Behaviour
{
    /// <summary>Skin index 1 … 4.</summary>
    public int Skin;

    /// <summary>The badge object to show while locked.</summary>
    public GameObject? Badge;

    protected override void OnFrame() =>
        Badge?.SetActive(SaveStore.GetInt(SaveKeys.SkinBought + Skin.ToString(CultureInfo.InvariantCulture)) != 1);
}

/// <summary>Marks the garage's chosen skin button with a highlight frame.</summary>
public sealed class SkinSelectionFrame : Behaviour
{
    public Flow.MenuManager? Menu;

    /// <summary>The five skin buttons' rectangles, in skin order.</summary>
    public UIRect?[] Buttons = Array.Empty<UIRect?>();

    protected override void OnAfterFrame()
    {
        if (Menu == null || GameObject.GetComponent<UIRect>() is not { } frame)
        {
            return;
        }

        int k = Math.Clamp(Menu.texindx, 0, Math.Max(0, Buttons.Length - 1));
        if (k < Buttons.Length && Buttons[k] is { } b)
        {
            frame.Position = b.Position;
        }
    }
}

/// <summary>Puts the result screen's cards side by side when both show, or the one that shows in the middle.</summary>
public sealed class ResultLayout : Behaviour
{
    public GameObject? Left;
    public GameObject? Right;

    /// <summary>Horizontal offset of each card when both show.</summary>
    public float Spread = 300f;

    protected override void OnAfterFrame()
    {
        bool both = Left is { ActiveSelf: true } && Right is { ActiveSelf: true };
        if (Left?.GetComponent<UIRect>() is { } l)
        {
            l.Position = new Vector2(both ? -Spread : 0f, l.Position.Y);
        }

        if (Right?.GetComponent<UIRect>() is { } r)
        {
            r.Position = new Vector2(both ? Spread : 0f, r.Position.Y);
        }
    }
}

/// <summary>Shows a short notice for a few seconds (the "coming soon" levels).</summary>
public sealed class Toast : Behaviour
{
    public UIText? Label;
    private float _left;

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/> real seconds.</summary>
    public void Show(string text, float seconds = 2f)
    {
        if (Label != null)
        {
            Label.Text = text;
        }

        _left = seconds;
        foreach (GameObject c in GameObject.Children)
        {
            c.SetActive(true);
        }
    }

    protected override void OnFrame()
    {
        if (_left <= 0f)
        {
            return;
        }

        _left -= Time.UnscaledDelta;
        if (_left <= 0f)
        {
            foreach (GameObject c in GameObject.Children)
            {
                c.SetActive(false);
            }
        }
    }
}

/// <summary>Animates the loading panel's bar while the next scene is on its way (looks only).</summary>
public sealed class LoadingSpinner : Behaviour
{
    public UIImage? Bar;
    private float _t;

    protected override void OnEnabled() => _t = 0f;

    protected override void OnFrame()
    {
        _t += Time.UnscaledDelta;
        if (Bar != null)
        {
            Bar.FillAmount = MathUtil.Clamp(_t / 0.7f, 0.05f, 1f);
        }
    }
}

/// <summary>Lights a level tile's stars from the course's saved best ("stars" + course number).</summary>
public sealed class LevelTileStars : Behaviour
{
    /// <summary>The course number, 1 … 20.</summary>
    public int Course;

    /// <summary>The tile's three stars, left to right.</summary>
    public UIImage?[] Stars = Array.Empty<UIImage?>();

    /// <summary>Colour of an earned star and of one not yet earned.</summary>
    public Color Earned = new(1f, 0.8f, 0.08f), Missed = new(0.45f, 0.38f, 0.45f, 0.6f);

    /// <summary>Stars the tile shows lit.</summary>
    public int Lit { get; private set; }

    protected override void OnEnabled()
    {
        Lit = Math.Clamp(SaveStore.GetInt(Tarmac.Game.Stunt.StuntRun.StarsKey(Course)), 0, Stars.Length);
        for (int i = 0; i < Stars.Length; i++)
        {
            if (Stars[i] != null)
            {
                Stars[i]!.Color = i < Lit ? Earned : Missed;
            }
        }
    }
}
