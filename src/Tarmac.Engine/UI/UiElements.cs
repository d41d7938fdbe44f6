using System.Numerics;
using Tarmac.Engine.Input;
using Tarmac.Engine.Render;

namespace Tarmac.Engine.UI;

/// <summary>
/// Root of a UI tree, laid out from a 1280×720 reference resolution: the scale factor is the smaller of
/// the width and height ratios, so the whole reference area always fits the window and the spare room
/// of a wider, taller or portrait window goes to the edges, where anchored elements follow them.
/// Canvases draw in ascending <see cref="SortOrder"/>; within one, children draw after their parents
/// and later siblings over earlier ones. The pointer hits the topmost element that takes it.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>Reference width in pixels.</summary>
    public float ReferenceWidth = 1280f;

    /// <summary>Reference height in pixels.</summary>
    public float ReferenceHeight = 720f;

    /// <summary>Draw order among canvases; higher draws later (on top).</summary>
    public int SortOrder;

    /// <summary>Scale from reference pixels to screen pixels for a screen of this size.</summary>
    public float ScaleFor(int width, int height) =>
        MathF.Max(1e-3f, MathF.Min(Math.Max(1, width) / ReferenceWidth, Math.Max(1, height) / ReferenceHeight));
}

/// <summary>
/// A rectangle in its parent's rectangle: anchors (0 … 1 of the parent), a pivot, an offset of the pivot
/// from the anchor point and a size, all in reference pixels (y up from the bottom, as anchors are).
/// With anchors apart, the size is added to the anchored span (stretching).
/// </summary>
public sealed class UIRect : Behaviour
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor reference point, in reference pixels.</summary>
    public Vector2 Position;

    /// <summary>Size in reference pixels (added to the anchored span when anchors differ).</summary>
    public Vector2 Size = new(100, 100);

    /// <summary>Rotation of the drawn content in degrees (counter-clockwise), for steering wheels and needles.</summary>
    public float Rotation;

    /// <summary>Stretches over the whole parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Position = Vector2.Zero;
        Size = Vector2.Zero;
    }

    /// <summary>Places the rectangle at an anchor point of the parent (e.g. (1,1) top right) with the same pivot.</summary>
    public void At(Vector2 anchor, Vector2 offset, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        Position = offset;
        Size = size;
    }
}

/// <summary>How an image is partly filled.</summary>
public enum FillMethod
{
    /// <summary>Whole image.</summary>
    None,

    /// <summary>From the left edge, by <see cref="UIImage.FillAmount"/> of the width.</summary>
    Horizontal,

    /// <summary>From the bottom edge.</summary>
    Vertical,

    /// <summary>A pie from the top, clockwise.</summary>
    Radial,
}

/// <summary>A coloured or textured rectangle, optionally filled in part.</summary>
public sealed class UIImage : Behaviour
{
    public Color Color = Color.White;

    /// <summary>Texture, or null for a flat colour.</summary>
    public Texture? Texture;

    /// <summary>0 … 1 of the image drawn, by <see cref="Fill"/>.</summary>
    public float FillAmount = 1f;

    public FillMethod Fill = FillMethod.None;

    /// <summary>Corner radius in reference pixels (rounded panels and buttons).</summary>
    public float CornerRadius;

    /// <summary>Whether the pointer hits this image (blocking what lies under it).</summary>
    public bool RaycastTarget = true;

    /// <summary>How much darker the bottom edge is drawn than the top (0 flat), for a raised look.</summary>
    public float Shade;

    /// <summary>Keeps a texture's aspect ratio inside the rectangle (icons, previews).</summary>
    public bool PreserveAspect;
}

/// <summary>Text alignment inside its rectangle.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A text label.</summary>
public sealed class UIText : Behaviour
{
    public string Text = string.Empty;

    /// <summary>Font size in reference pixels.</summary>
    public float FontSize = 28f;

    public Color Color = Color.White;

    public TextAlign Align = TextAlign.Center;

    /// <summary>Bold face (drawn with the display font).</summary>
    public bool Bold;

    /// <summary>Drop shadow behind the text.</summary>
    public bool Shadow = true;
}

/// <summary>Receives the pointer going down on this object's button.</summary>
public interface IPointerPressHandler
{
    void OnPointerPress();
}

/// <summary>
/// A control that a scripted drag grabs somewhere other than its centre (a wheel is taken at its rim).
/// </summary>
public interface IDragStart
{
    /// <summary>The screen point (pixels) where a drag on the laid-out <paramref name="item"/> starts.</summary>
    Vector2 DragStart(UiItem item);
}

/// <summary>Receives the pointer going up after it went down on this object's button.</summary>
public interface IPointerReleaseHandler
{
    void OnPointerRelease();
}

/// <summary>
/// A button: a click is a release inside after a press inside. Press and release also go to every
/// <see cref="IPointerPressHandler"/> and <see cref="IPointerReleaseHandler"/> on the button's object.
/// </summary>
public sealed class UIButton : Behaviour
{
    /// <summary>The operation the button calls on click.</summary>
    public Action? OnClick;

    /// <summary>Called on pointer press (before the handlers on the object).</summary>
    public Action? OnPress;

    /// <summary>Called on pointer release.</summary>
    public Action? OnRelease;

    /// <summary>Whether the button reacts.</summary>
    public bool Interactable = true;

    public Color NormalColor = Color.White;
    public Color HoverColor = new(0.9f, 0.9f, 0.9f);
    public Color PressedColor = new(0.7f, 0.7f, 0.7f);

    /// <summary>Keyboard key that presses this button when its object is active (Esc for pause and back).</summary>
    public Key Shortcut = Key.None;

    /// <summary>
    /// Whether arrow keys, Tab and the gamepad can move the focus onto this button; off for the driving
    /// controls and the in-level HUD, whose keys drive the car instead.
    /// </summary>
    public bool Focusable = true;

    /// <summary>Pointer is over the button.</summary>
    public bool Hovered { get; internal set; }

    /// <summary>Pointer went down on the button and has not been released.</summary>
    public bool Pressed { get; internal set; }

    /// <summary>Seconds of real time the face takes to move between its looks (hover, press, release).</summary>
    public const float MotionSeconds = 0.1f;

    /// <summary>How much smaller the face is drawn when fully pressed (0.06 is 6 %).</summary>
    public const float PressShrink = 0.06f;

    /// <summary>0 … 1: how far the face has brightened towards its hover look.</summary>
    public float Highlight { get; private set; }

    /// <summary>0 … 1: how far the face has gone down towards its pressed look.</summary>
    public float PressAmount { get; private set; }

    /// <summary>Scale the face is drawn at about its centre: a little smaller while pressed, springing back after.</summary>
    public float VisualScale
    {
        get
        {
            float k = PressAmount;
            return 1f - (PressShrink * k * (2f - k));
        }
    }

    /// <summary>Colour tint for the current look, blended as the face moves between its states.</summary>
    public Color CurrentTint => !Interactable
        ? NormalColor.Scale(0.6f)
        : Color.Lerp(Color.Lerp(NormalColor, HoverColor, Highlight), PressedColor, PressAmount);

    /// <summary>
    /// Moves the face towards the look of the current state by <paramref name="realDelta"/> seconds
    /// (real time, so it works on a paused game): hovered brightens, held down on it darkens and shrinks.
    /// </summary>
    public void Animate(float realDelta)
    {
        float step = Math.Max(0f, realDelta) / MotionSeconds;
        bool live = Interactable && IsActiveAndEnabled;
        Highlight = Toward(Highlight, live && (Hovered || Pressed) ? 1f : 0f, step);
        PressAmount = Toward(PressAmount, live && Pressed && Hovered ? 1f : 0f, step);
    }

    private static float Toward(float v, float target, float step) =>
        v < target ? Math.Min(target, v + step) : Math.Max(target, v - step);

    /// <summary>Clicks as the pointer would: press and release handlers, then the click.</summary>
    public void Click()
    {
        if (!Interactable)
        {
            return;
        }

        Press();
        Release(inside: true);
    }

    internal void Press()
    {
        Pressed = true;
        OnPress?.Invoke();
        foreach (var c in GameObject.Components)
        {
            if (c is IPointerPressHandler h && c.IsActiveAndEnabled)
            {
                h.OnPointerPress();
            }
        }
    }

    internal void Release(bool inside)
    {
        bool was = Pressed;
        Pressed = false;
        OnRelease?.Invoke();
        foreach (var c in GameObject.Components)
        {
            if (c is IPointerReleaseHandler h && !c.IsDestroyed)
            {
                h.OnPointerRelease();
            }
        }

        if (was && inside && Interactable && IsActiveAndEnabled)
        {
            OnClick?.Invoke();
        }
    }
}
