using System.Numerics;
using Tarmac.Engine.Input;

namespace Tarmac.Engine.UI;

/// <summary>One element to draw: its object, screen rectangle in pixels (origin top left) and canvas scale.</summary>
public readonly record struct UiItem(GameObject Object, UIRect Rect, float X, float Y, float Width, float Height, float Scale)
{
    /// <summary>Whether the screen point lies inside the rectangle.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>Centre of the rectangle in screen pixels.</summary>
    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));
}

/// <summary>
/// Lays out every active canvas of a scene, hit-tests the pointer through the canvas scaling and
/// delivers press, release and click to buttons. Hidden panels (inactive objects) neither draw nor
/// take the pointer.
/// </summary>
public static class UiSystem
{
    private static readonly List<UiItem> Items = new(256);
    private static readonly List<Canvas> Canvases = new(8);
    private static readonly List<(int Finger, UIButton Button)> FingerPresses = new(4);
    private static UIButton? _pressed;

    /// <summary>The button under the pointer press, until release.</summary>
    public static UIButton? PressedButton => _pressed;

    /// <summary>
    /// The finger whose press is being delivered now (0 the pointer, otherwise a touch id), so a control
    /// that follows its finger (a wheel, a stick) can tell which one holds it.
    /// </summary>
    public static int PressingFinger { get; private set; }

    /// <summary>Lays out the scene's UI for a screen size; the list is in draw order (later on top) and reused.</summary>
    public static IReadOnlyList<UiItem> Layout(Scene scene, (int Width, int Height) screen)
    {
        Items.Clear();
        Canvases.Clear();
        // Index loops throughout: a foreach over the read-only list interfaces would allocate an enumerator every frame.
        IReadOnlyList<Behaviour> components = scene.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Canvas cv && cv.IsActiveAndEnabled && cv.GameObject.GetComponentInParentExcludingSelf<Canvas>() == null)
            {
                Canvases.Add(cv);
            }
        }

        Canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        foreach (var cv in Canvases)
        {
            float scale = cv.ScaleFor(screen.Width, screen.Height);
            float refW = screen.Width / scale;
            float refH = screen.Height / scale;
            // Parent rectangle in reference units, y up from the bottom.
            Walk(cv.GameObject, 0, 0, refW, refH, scale, screen.Height);
        }

        return Items;
    }

    private static T? GetComponentInParentExcludingSelf<T>(this GameObject go)
        where T : class => go.Parent?.GetComponentInParent<T>();

    private static void Walk(GameObject go, float px, float py, float pw, float ph, float scale, int screenH)
    {
        IReadOnlyList<GameObject> children = go.Children;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed)
            {
                continue;
            }

            float x = px, y = py, w = pw, h = ph;
            UIRect? r = child.GetComponent<UIRect>();
            if (r != null)
            {
                float ax0 = px + (pw * r.AnchorMin.X), ax1 = px + (pw * r.AnchorMax.X);
                float ay0 = py + (ph * r.AnchorMin.Y), ay1 = py + (ph * r.AnchorMax.Y);
                w = (ax1 - ax0) + r.Size.X;
                h = (ay1 - ay0) + r.Size.Y;
                float refX = ax0 + ((ax1 - ax0) * r.Pivot.X) + r.Position.X;
                float refY = ay0 + ((ay1 - ay0) * r.Pivot.Y) + r.Position.Y;
                x = refX - (w * r.Pivot.X);
                y = refY - (h * r.Pivot.Y);
                Items.Add(new UiItem(child, r, x * scale, screenH - ((y + h) * scale), w * scale, h * scale, scale));
            }

            Walk(child, x, y, w, h, scale, screenH);
        }
    }

    /// <summary>The button that a pointer at <paramref name="p"/> would hit, or null (what covers it takes the hit).</summary>
    public static UIButton? HitButton(Scene scene, (int Width, int Height) screen, Vector2 p)
    {
        IReadOnlyList<UiItem> items = Layout(scene, screen);
        for (int i = items.Count - 1; i >= 0; i--)
        {
            UiItem it = items[i];
            if (!it.Contains(p) || !TakesPointer(it.Object))
            {
                continue;
            }

            for (GameObject? o = it.Object; o != null; o = o.Parent)
            {
                UIButton? b = o.GetComponent<UIButton>();
                if (b != null && b.IsActiveAndEnabled)
                {
                    return b.Interactable ? b : null;
                }

                if (o.GetComponent<Canvas>() != null)
                {
                    break;
                }
            }

            return null;
        }

        return null;
    }

    private static bool TakesPointer(GameObject o)
    {
        if (o.GetComponent<UIButton>() is { IsActiveAndEnabled: true })
        {
            return true;
        }

        UIImage? img = o.GetComponent<UIImage>();
        return img != null && img.IsActiveAndEnabled && img.RaycastTarget;
    }

    /// <summary>Screen rectangle of an object with a <see cref="UIRect"/>, if it is laid out now.</summary>
    public static UiItem? Find(Scene scene, (int Width, int Height) screen, GameObject go)
    {
        IReadOnlyList<UiItem> items = Layout(scene, screen);
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Object == go)
            {
                return items[i];
            }
        }

        return null;
    }

    /// <summary>First active button whose object is named <paramref name="name"/>.</summary>
    public static UIButton? FindButton(Scene scene, string name)
    {
        IReadOnlyList<Behaviour> components = scene.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UIButton b && b.IsActiveAndEnabled && b.Name == name)
            {
                return b;
            }
        }

        return null;
    }

    /// <summary>Handles this frame's pointer and key shortcuts for the scene's UI (runtime, after input poll).</summary>
    internal static void ProcessPointer(Scene scene, (int Width, int Height) screen)
    {
        InputState input = InputState.Current;
        UIButton? hit = null;
        bool needHit = input.PointerPressed || input.PointerReleased || input.PointerDown || _pressed != null || Items.Count > 0;
        if (needHit)
        {
            hit = HitButton(scene, screen, input.PointerPosition);
        }

        IReadOnlyList<Behaviour> components = scene.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UIButton b)
            {
                b.Hovered = b == hit;
            }
        }

        if (_pressed != null && (_pressed.IsDestroyed || _pressed.GameObject.Scene != scene))
        {
            _pressed = null;
        }

        if (input.PointerPressed && hit != null)
        {
            _pressed = hit;
            SafeRun(hit, hit.Press);
        }

        if (input.PointerReleased && _pressed != null)
        {
            UIButton b = _pressed;
            _pressed = null;
            SafeRelease(b, inside: hit == b);
        }

        ProcessFingers(scene, screen, input);

        foreach (Key k in ShortcutKeys)
        {
            if (!input.WasPressed(k))
            {
                continue;
            }

            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is UIButton b && b.Shortcut == k && b.IsActiveAndEnabled && b.Interactable && Reachable(scene, screen, b))
                {
                    SafeRun(b, b.Click);
                    break;
                }
            }
        }
    }

    // Touches other than the pointer: each finger presses what it lands on and releases it when lifted,
    // so one finger can hold the gas pedal while another turns the wheel.
    private static void ProcessFingers(Scene scene, (int Width, int Height) screen, InputState input)
    {
        IReadOnlyList<Touch> touches = input.Touches;
        for (int i = FingerPresses.Count - 1; i >= 0; i--)
        {
            (int finger, UIButton b) = FingerPresses[i];
            if (b.IsDestroyed || b.GameObject.Scene != scene)
            {
                FingerPresses.RemoveAt(i);
                continue;
            }

            int t = IndexOf(touches, finger);
            if (t < 0 || touches[t].Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                FingerPresses.RemoveAt(i);
                bool inside = t >= 0 && touches[t].Phase == TouchPhase.Ended && HitButton(scene, screen, touches[t].Position) == b;
                SafeRelease(b, inside);
            }
        }

        for (int t = 0; t < touches.Count; t++)
        {
            Touch touch = touches[t];
            if (touch.Id == 0 || touch.Phase != TouchPhase.Began)
            {
                continue;
            }

            UIButton? hit = HitButton(scene, screen, touch.Position);
            if (hit != null)
            {
                FingerPresses.Add((touch.Id, hit));
                PressingFinger = touch.Id;
                SafeRun(hit, hit.Press);
                PressingFinger = 0;
            }
        }
    }

    private static int IndexOf(IReadOnlyList<Touch> touches, int id)
    {
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].Id == id)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Whether the pointer could press <paramref name="b"/>: the hit test at its centre finds it, so an
    /// overlay (a raycast-target image on a higher canvas, or a later sibling) over it also stops its
    /// shortcut. A button that is not laid out on any canvas cannot be covered and keeps its shortcut.
    /// </summary>
    private static bool Reachable(Scene scene, (int Width, int Height) screen, UIButton b)
    {
        UiItem? item = Find(scene, screen, b.GameObject);
        return item is not UiItem it || HitButton(scene, screen, it.Center) == b;
    }

    private static readonly Key[] ShortcutKeys = { Key.Escape, Key.Enter, Key.P, Key.R, Key.C };

    // Not a lambda: a closure over the frame's hit would be allocated on every call of ProcessPointer.
    private static void SafeRelease(UIButton b, bool inside)
    {
        try
        {
            b.Release(inside);
        }
        catch (Exception ex)
        {
            Log.Error($"button '{b.Name}' failed: {ex}");
        }
    }

    private static void SafeRun(UIButton b, Action a)
    {
        try
        {
            a();
        }
        catch (Exception ex)
        {
            Log.Error($"button '{b.Name}' failed: {ex}");
        }
    }

    /// <summary>Forgets the pressed button (a fresh run).</summary>
    public static void Reset()
    {
        _pressed = null;
        FingerPresses.Clear();
        PressingFinger = 0;
    }
}
