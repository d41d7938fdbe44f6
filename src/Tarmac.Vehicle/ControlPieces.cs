using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Input;
using Tarmac.Engine.UI;

namespace Tarmac.Vehicle;

/// <summary>The boost button: held between a pointer press and a pointer release delivered to its object.</summary>
public sealed class BoostButton : Behaviour, IPointerPressHandler, IPointerReleaseHandler
{
    /// <summary>Held now.</summary>
    public bool Held { get; private set; }

    public void OnPointerPress() => Held = true;

    public void OnPointerRelease() => Held = false;
}

/// <summary>An on-screen pedal or arrow: held between a pointer press and release on its button.</summary>
public sealed class HoldButton : Behaviour, IPointerPressHandler, IPointerReleaseHandler
{
    /// <summary>Held now.</summary>
    public bool Held { get; private set; }

    public void OnPointerPress() => Held = true;

    public void OnPointerRelease() => Held = false;

    protected override void OnDisabled() => Held = false;
}

/// <summary>Screen helpers for the controls that follow the pointer.</summary>
internal static class ControlScreen
{
    public static (int Width, int Height) Size => Runtime.Current?.ScreenSize ?? (1280, 720);

    /// <summary>Whether finger <paramref name="finger"/> (0 the pointer) is on the screen and down.</summary>
    public static bool FingerDown(int finger) => InputState.Current.TryGetFinger(finger, out _, out bool down) && down;

    /// <summary>Centre (screen pixels) and canvas scale of a laid-out element, or null when it is not shown.</summary>
    public static (Vector2 Center, float Scale, float HalfWidth)? Place(GameObject go)
    {
        UiItem? it = UiSystem.Find(go.Scene, Size, go);
        if (it is not UiItem item)
        {
            return null;
        }

        return (item.Center, item.Scale, item.Width / 2f);
    }
}

/// <summary>
/// A steering wheel you drag round: while the pointer holds it, its turn follows the pointer's angle
/// around the wheel's centre (up to <see cref="MaxAngle"/> either way); released, it springs back.
/// </summary>
public sealed class SteeringWheelControl : Behaviour, IPointerPressHandler, IPointerReleaseHandler, IDragStart
{
    private float _lastPointerAngle;
    private int _finger;

    /// <summary>Most turn either way, degrees (full steering lock).</summary>
    public float MaxAngle = 150f;

    /// <summary>Spring-back speed, degrees per second.</summary>
    public float ReturnRate = 420f;

    /// <summary>Wheel turn now, degrees, clockwise positive (to the right).</summary>
    public float Angle { get; private set; }

    /// <summary>Steering −1 … 1.</summary>
    public float Steer => Math.Clamp(Angle / MaxAngle, -1f, 1f);

    /// <summary>Held by the pointer now.</summary>
    public bool Held { get; private set; }

    public void OnPointerPress()
    {
        Held = true;
        _finger = UiSystem.PressingFinger;
        _lastPointerAngle = PointerAngle() ?? 0f;
    }

    public void OnPointerRelease() => Held = false;

    /// <summary>A hand takes the wheel at the top of its rim, so a sideways drag turns it.</summary>
    public Vector2 DragStart(UiItem item) => item.Center - new Vector2(0f, item.Height * 0.4f);

    protected override void OnDisabled()
    {
        Held = false;
        Angle = 0f;
        Apply();
    }

    private float? PointerAngle()
    {
        var place = ControlScreen.Place(GameObject);
        if (place is not var (center, _, _))
        {
            return null;
        }

        if (!InputState.Current.TryGetFinger(_finger, out Vector2 p, out _))
        {
            return null;
        }

        Vector2 d = p - center;
        if (d.LengthSquared() < 16f)
        {
            return null;
        }

        // Screen y points down: counter-clockwise angle in degrees.
        return MathF.Atan2(-d.Y, d.X) * MathUtil.Rad2Deg;
    }

    protected override void OnFrame()
    {
        if (Held && ControlScreen.FingerDown(_finger))
        {
            float? a = PointerAngle();
            if (a is float now)
            {
                float delta = now - _lastPointerAngle;
                delta -= 360f * MathF.Round(delta / 360f);
                _lastPointerAngle = now;
                Angle = Math.Clamp(Angle - delta, -MaxAngle, MaxAngle);
            }
        }
        else
        {
            Held = false;
            float step = ReturnRate * Time.UnscaledDelta;
            Angle = MathUtil.MoveTowards(Angle, 0f, step);
        }

        Apply();
    }

    private void Apply()
    {
        UIRect? r = GetComponent<UIRect>();
        if (r != null)
        {
            r.Rotation = -Angle;
        }
    }
}

/// <summary>A virtual stick: while held, the knob follows the pointer inside the base; released, it centres.</summary>
public sealed class JoystickControl : Behaviour, IPointerPressHandler, IPointerReleaseHandler
{
    /// <summary>The knob drawn at the stick's position (a child of the base).</summary>
    public GameObject? Knob;

    /// <summary>Knob travel from the centre, reference pixels.</summary>
    public float Travel = 70f;

    /// <summary>Stick position, −1 … 1 each way (y up).</summary>
    public Vector2 Value { get; private set; }

    private int _finger;

    /// <summary>Held by the pointer now.</summary>
    public bool Held { get; private set; }

    public void OnPointerPress()
    {
        Held = true;
        _finger = UiSystem.PressingFinger;
    }

    public void OnPointerRelease() => Held = false;

    protected override void OnDisabled()
    {
        Held = false;
        Value = Vector2.Zero;
        Apply();
    }

    protected override void OnFrame()
    {
        if (Held && InputState.Current.TryGetFinger(_finger, out Vector2 p, out bool down) && down && ControlScreen.Place(GameObject) is var (center, scale, _))
        {
            Vector2 d = p - center;
            Vector2 v = new(d.X, -d.Y);
            v /= MathF.Max(1f, Travel * scale);
            if (v.LengthSquared() > 1f)
            {
                v = Vector2.Normalize(v);
            }

            Value = v;
        }
        else
        {
            Held = false;
            Value = Vector2.Zero;
        }

        Apply();
    }

    private void Apply()
    {
        UIRect? r = Knob?.GetComponent<UIRect>();
        if (r != null)
        {
            r.Position = Value * Travel;
        }
    }
}

/// <summary>
/// The tilt stand-in: while the pointer holds the pad (the screen outside the pedals), steering follows
/// how far it is from the screen's centre; released, the tilt levels out. The indicator leans with it.
/// </summary>
public sealed class TiltControl : Behaviour, IPointerPressHandler, IPointerReleaseHandler
{
    /// <summary>Share of the screen width from the centre that gives full lock, 0 … 0.5.</summary>
    public float FullTiltShare = 0.3f;

    /// <summary>How fast the tilt levels out when let go, per second.</summary>
    public float ReturnRate = 3f;

    /// <summary>An indicator (horizon bar) turned with the tilt; optional.</summary>
    public GameObject? Indicator;

    /// <summary>Tilt now, −1 … 1 (right positive).</summary>
    public float Tilt { get; private set; }

    /// <summary>Held by the pointer now.</summary>
    public bool Held { get; private set; }

    /// <summary>Extra tilt fed by the keyboard (−1 … 1), set by the controls each frame.</summary>
    public float KeyboardTilt { get; set; }

    private int _finger;

    public void OnPointerPress()
    {
        Held = true;
        _finger = UiSystem.PressingFinger;
    }

    public void OnPointerRelease() => Held = false;

    protected override void OnDisabled()
    {
        Held = false;
        Tilt = 0f;
    }

    protected override void OnFrame()
    {
        if (Held && InputState.Current.TryGetFinger(_finger, out Vector2 p, out bool down) && down)
        {
            var size = ControlScreen.Size;
            float off = p.X - (size.Width / 2f);
            Tilt = Math.Clamp(off / MathF.Max(1f, size.Width * FullTiltShare), -1f, 1f);
        }
        else
        {
            Held = false;
            float target = Math.Clamp(KeyboardTilt, -1f, 1f);
            float step = ReturnRate * Time.UnscaledDelta;
            Tilt = MathUtil.MoveTowards(Tilt, target, step);
        }

        UIRect? r = Indicator?.GetComponent<UIRect>();
        if (r != null)
        {
            r.Rotation = -Tilt * 35f;
        }
    }
}
