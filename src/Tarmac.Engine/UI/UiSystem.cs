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
/// take the pointer. Keyboard and gamepad work the same buttons through a focus: it rests on a button
/// the pointer could press (one covered by a panel cannot have it), moves with the bound menu keys,
/// the stick and Tab, and the bound confirm keys press it; Esc-shortcut buttons answer the back keys.
/// </summary>
public static class UiSystem
{
    private static UiState U => EngineContext.Current.Ui;

    /// <summary>The button under the pointer press, until release.</summary>
    public static UIButton? PressedButton => U.Pressed;

    /// <summary>The button that the keyboard and gamepad act on (Enter, Space, the pad's bottom button press it), or null.</summary>
    public static UIButton? Focused => U.Focused;

    /// <summary>Whether the focus ring shows: after keyboard or gamepad use, until the pointer moves or presses.</summary>
    public static bool FocusVisible
    {
        get => U.FocusVisible;
        private set => U.FocusVisible = value;
    }

    /// <summary>
    /// While set, the next key or gamepad button pressed goes to it (a "press a key" rebind) and the UI
    /// takes no other key that frame; a pointer press cancels it (called with <see cref="Key.None"/>).
    /// It returns false to keep listening.
    /// </summary>
    public static Func<Key, bool>? KeyCapture
    {
        get => U.KeyCapture;
        set => U.KeyCapture = value;
    }

    /// <summary>
    /// The finger whose press is being delivered now (0 the pointer, otherwise a touch id), so a control
    /// that follows its finger (a wheel, a stick) can tell which one holds it.
    /// </summary>
    public static int PressingFinger
    {
        get => U.PressingFinger;
        private set => U.PressingFinger = value;
    }

    /// <summary>Lays out the scene's UI for a screen size; the list is in draw order (later on top) and reused.</summary>
    public static IReadOnlyList<UiItem> Layout(Scene scene, (int Width, int Height) screen)
    {
        U.Items.Clear();
        U.Canvases.Clear();
        // Index loops throughout: a foreach over the read-only list interfaces would allocate an enumerator every frame.
        IReadOnlyList<Behaviour> canvases = scene.RunningCanvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            if (canvases[i] is Canvas cv && cv.IsActiveAndEnabled && cv.GameObject.GetComponentInParentExcludingSelf<Canvas>() == null)
            {
                U.Canvases.Add(cv);
            }
        }

        U.Canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        foreach (var cv in U.Canvases)
        {
            float scale = cv.ScaleFor(screen.Width, screen.Height);
            float refW = screen.Width / scale;
            float refH = screen.Height / scale;
            // Parent rectangle in reference units, y up from the bottom.
            Walk(cv.GameObject, 0, 0, refW, refH, scale, screen.Height);
        }

        return U.Items;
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
                U.Items.Add(new UiItem(child, r, x * scale, screenH - ((y + h) * scale), w * scale, h * scale, scale));
            }

            Walk(child, x, y, w, h, scale, screenH);
        }
    }

    /// <summary>The button that a pointer at <paramref name="p"/> would hit, or null (what covers it takes the hit).</summary>
    public static UIButton? HitButton(Scene scene, (int Width, int Height) screen, Vector2 p) => HitIn(Layout(scene, screen), p);

    private static UIButton? HitIn(IReadOnlyList<UiItem> items, Vector2 p)
    {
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
        IReadOnlyList<Behaviour> buttons = scene.RunningButtons;
        for (int i = 0; i < buttons.Count; i++)
        {
            if (buttons[i] is UIButton b && b.IsActiveAndEnabled && b.Name == name)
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
        IReadOnlyList<UiItem> items = Layout(scene, screen);
        UIButton? hit = HitIn(items, input.PointerPosition);
        // The ring hides once the pointer is used: pressed, or moved onto another button (a pointer that
        // merely rests somewhere, or jumps when the window appears, leaves it).
        if (input.PointerPressed || (hit != null && hit != U.LastHit))
        {
            FocusVisible = false;
        }

        // Only the last hit can be hovered; it may have gone inactive since, so it is cleared directly
        // rather than by the walk over the running components below.
        if (U.LastHit != null && U.LastHit != hit)
        {
            U.LastHit.Hovered = false;
        }

        U.LastHit = hit;
        bool keysTaken = Capture(input);
        bool confirmed = !keysTaken && Navigate(scene, items, input);

        IReadOnlyList<Behaviour> components = scene.RunningButtons;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UIButton b)
            {
                b.Hovered = b == hit;
            }
        }

        if (U.Pressed != null && (U.Pressed.IsDestroyed || U.Pressed.GameObject.Scene != scene))
        {
            U.Pressed = null;
        }

        if (input.PointerPressed && hit != null)
        {
            U.Pressed = hit;
            SafeRun(hit, hit.Press);
        }

        if (input.PointerReleased && U.Pressed != null)
        {
            UIButton b = U.Pressed;
            U.Pressed = null;
            SafeRelease(b, inside: hit == b);
        }

        ProcessFingers(scene, screen, input);

        // The faces move towards this frame's states once the presses and releases are in, so a press
        // shows on its own frame; real time, so they work on a paused game.
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UIButton b)
            {
                b.Animate(Time.UnscaledDelta);
            }
        }

        if (keysTaken)
        {
            return;
        }

        // Esc-shortcut buttons mean "back": the bound back keys press them, and the bound pause keys press
        // the ones of the in-level HUD (not focusable), so a pause key never backs out of a menu.
        bool back = InputBindings.WasPressed(input, InputAction.Back);
        bool pause = InputBindings.WasPressed(input, InputAction.Pause);
        foreach (Key k in ShortcutKeys)
        {
            bool pressed = k == Key.Escape ? back || pause : input.WasPressed(k);
            if (!pressed || (k == Key.Enter && confirmed))
            {
                continue;
            }

            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is UIButton b && b.Shortcut == k && (k != Key.Escape || back || !b.Focusable) && b.IsActiveAndEnabled && b.Interactable && Reachable(scene, screen, b))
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
        for (int i = U.FingerPresses.Count - 1; i >= 0; i--)
        {
            (int finger, UIButton b) = U.FingerPresses[i];
            if (b.IsDestroyed || b.GameObject.Scene != scene)
            {
                U.FingerPresses.RemoveAt(i);
                continue;
            }

            int t = IndexOf(touches, finger);
            if (t < 0 || touches[t].Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                U.FingerPresses.RemoveAt(i);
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
                U.FingerPresses.Add((touch.Id, hit));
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

    private static bool Capture(InputState input)
    {
        if (KeyCapture is not { } capture)
        {
            return false;
        }

        if (input.PointerPressed)
        {
            KeyCapture = null;
            capture(Key.None);
            return true;
        }

        foreach (Key k in input.PressedKeys)
        {
            if (k is not (Key.StickUp or Key.StickDown or Key.StickLeft or Key.StickRight) && capture(k))
            {
                KeyCapture = null;
                break;
            }
        }

        return true;
    }

    /// <summary>
    /// Keeps the focus on a button the pointer could press (starting on the screen's main action: its
    /// Enter button, else the first), moves it with the bound menu keys, the stick and Tab, and presses
    /// it with the bound confirm keys. True when a confirm press went to the focused button.
    /// </summary>
    private static bool Navigate(Scene scene, IReadOnlyList<UiItem> items, InputState input)
    {
        if (U.Focused != null && !CanFocus(U.Focused, scene, items))
        {
            U.Focused = null;
            U.FocusSignature = -1;
        }

        if (U.Focused == null)
        {
            // Finding the main action scans the whole layout: only when the screen has changed, which
            // shows in the number of laid-out elements (a panel shown or hidden adds or drops its own).
            int signature = items.Count;
            if (signature != U.FocusSignature)
            {
                U.FocusSignature = signature;
                U.Focused = MainAction(scene, items);
                // A screen that opens under a driven car (a crash, the finish, a pause) takes no confirm from
                // a key that also drives it until the hold-off has passed: a handbrake tap is not an answer.
                double now = Time.UnscaledNow;
                // (Times from before a clock reset, a new run, count as long ago.)
                double since = now - U.LastDriven;
                U.DrivingKeysConfirmFrom = U.Focused != null && since is >= 0 and <= DrivenRecently ? now + DrivingKeyHoldOff : double.NegativeInfinity;
            }
        }

        if (U.Focused == null)
        {
            return false;
        }

        Vector2 dir = Vector2.Zero;
        if (InputBindings.WasPressed(input, InputAction.MenuUp) || input.WasPressed(Key.StickUp))
        {
            dir = new Vector2(0, -1);
        }
        else if (InputBindings.WasPressed(input, InputAction.MenuDown) || input.WasPressed(Key.StickDown))
        {
            dir = new Vector2(0, 1);
        }
        else if (InputBindings.WasPressed(input, InputAction.MenuLeft) || input.WasPressed(Key.StickLeft))
        {
            dir = new Vector2(-1, 0);
        }
        else if (InputBindings.WasPressed(input, InputAction.MenuRight) || input.WasPressed(Key.StickRight))
        {
            dir = new Vector2(1, 0);
        }

        if (dir != Vector2.Zero)
        {
            FocusVisible = true;
            U.Focused = Step(scene, items, U.Focused, dir) ?? U.Focused;
        }
        else if (input.WasPressed(Key.Tab))
        {
            FocusVisible = true;
            CollectNavigable(scene, items);
            int at = U.Navigable.IndexOf(U.Focused);
            int n = U.Navigable.Count;
            bool backwards = input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift);
            if (n > 0)
            {
                U.Focused = U.Navigable[(((at < 0 ? 0 : at) + (backwards ? -1 : 1)) % n + n) % n];
            }
        }

        if (InputBindings.WasPressed(input, InputAction.Confirm)
            && (!DrivingKeysHeldOff() || InputBindings.WasPressedByMenuOnlyKey(input, InputAction.Confirm)))
        {
            FocusVisible = true;
            UIButton b = U.Focused;
            SafeRun(b, b.Click);
            return true;
        }

        return false;
    }

    /// <summary>Unscaled seconds after a screen opens under a driven car before a confirm key that also drives the car presses its focused button.</summary>
    public const double DrivingKeyHoldOff = 1.0;

    private static bool DrivingKeysHeldOff()
    {
        double left = U.DrivingKeysConfirmFrom - Time.UnscaledNow;
        return left is > 0 and <= DrivingKeyHoldOff;
    }

    /// <summary>How recently (unscaled seconds) the car must have taken driving input for an opening screen to count as opening under it.</summary>
    private const double DrivenRecently = 0.5;

    /// <summary>
    /// Notes that a car took the keyboard and gamepad's driving input this frame (its driver calls it), so a
    /// screen that opens now holds off confirm presses from the driving keys (<see cref="DrivingKeyHoldOff"/>).
    /// </summary>
    public static void NoteDriving() => U.LastDriven = Time.UnscaledNow;

    /// <summary>Moves the focus to a button of the same screen, even when it is not the main action (tests, screens that open on a chosen control).</summary>
    public static void Focus(UIButton? button)
    {
        U.Focused = button;
        FocusVisible = true;
    }

    private static bool CanFocus(UIButton b, Scene scene, IReadOnlyList<UiItem> items)
    {
        if (b.IsDestroyed || b.GameObject.Scene != scene || !b.IsActiveAndEnabled || !b.Interactable || !b.Focusable)
        {
            return false;
        }

        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Object == b.GameObject)
            {
                return HitIn(items, items[i].Center) == b;
            }
        }

        return false;
    }

    private static void CollectNavigable(Scene scene, IReadOnlyList<UiItem> items)
    {
        U.Navigable.Clear();
        U.NavigableItems.Clear();
        for (int i = 0; i < items.Count; i++)
        {
            UIButton? b = items[i].Object.GetComponent<UIButton>();
            if (b != null && b.Focusable && b.Interactable && b.IsActiveAndEnabled && b.GameObject.Scene == scene && HitIn(items, items[i].Center) == b)
            {
                U.Navigable.Add(b);
                U.NavigableItems.Add(items[i]);
            }
        }
    }

    private static UIButton? MainAction(Scene scene, IReadOnlyList<UiItem> items)
    {
        CollectNavigable(scene, items);
        foreach (UIButton b in U.Navigable)
        {
            if (b.Shortcut == Key.Enter)
            {
                return b;
            }
        }

        return U.Navigable.Count > 0 ? U.Navigable[0] : null;
    }

    /// <summary>
    /// Where an arrow press in <paramref name="dir"/> (screen axes, y down) would move the focus from
    /// <paramref name="from"/> on a screen of this size, or null when nothing lies that way.
    /// </summary>
    public static UIButton? FocusStep(Scene scene, (int Width, int Height) screen, UIButton from, Vector2 dir) => Step(scene, Layout(scene, screen), from, dir);

    /// <summary>The nearest button in <paramref name="dir"/> (screen axes, y down), favouring ones in line with the focus.</summary>
    private static UIButton? Step(Scene scene, IReadOnlyList<UiItem> items, UIButton from, Vector2 dir)
    {
        CollectNavigable(scene, items);
        int at = U.Navigable.IndexOf(from);
        if (at < 0)
        {
            return null;
        }

        Vector2 c0 = U.NavigableItems[at].Center;
        UIButton? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < U.Navigable.Count; i++)
        {
            if (i == at)
            {
                continue;
            }

            Vector2 d = U.NavigableItems[i].Center - c0;
            float along = Vector2.Dot(d, dir);
            if (along < 1f)
            {
                continue;
            }

            float across = MathF.Abs((d.X * dir.Y) - (d.Y * dir.X));
            float score = along + (across * 2f);
            if (score < bestScore)
            {
                bestScore = score;
                best = U.Navigable[i];
            }
        }

        return best;
    }

    private static readonly Key[] ShortcutKeys = { Key.Escape, Key.Enter, Key.P, Key.R, Key.C };

    // Not a lambda: a closure over the frame's hit would be allocated on every call of ProcessPointer.
    private static void SafeRelease(UIButton b, bool inside)
    {
        try
        {
            b.Release(inside);
        }
        catch (Exception ex) when (!Failures.IsFatal(ex))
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
        catch (Exception ex) when (!Failures.IsFatal(ex))
        {
            Log.Error($"button '{b.Name}' failed: {ex}");
        }
    }

    /// <summary>Forgets the pressed button (a fresh run).</summary>
    public static void Reset()
    {
        U.Pressed = null;
        U.Focused = null;
        U.FocusSignature = -1;
        U.LastDriven = double.NegativeInfinity;
        U.DrivingKeysConfirmFrom = double.NegativeInfinity;
        KeyCapture = null;
        FocusVisible = true;
        U.LastHit = null;
        U.FingerPresses.Clear();
        PressingFinger = 0;
    }
}

/// <summary>The UI's pointer, focus and layout lists in one running game (see <see cref="UiSystem"/>).</summary>
internal sealed class UiState
{
    public readonly List<UiItem> Items = new(256);
    public readonly List<Canvas> Canvases = new(8);
    public readonly List<(int Finger, UIButton Button)> FingerPresses = new(4);
    public readonly List<UIButton> Navigable = new(64);
    public readonly List<UiItem> NavigableItems = new(64);
    public UIButton? Pressed;
    public UIButton? Focused;
    public int FocusSignature = -1;
    public double LastDriven = double.NegativeInfinity;
    public double DrivingKeysConfirmFrom = double.NegativeInfinity;
    public UIButton? LastHit;
    public bool FocusVisible = true;
    public Func<Key, bool>? KeyCapture;
    public int PressingFinger;
}
