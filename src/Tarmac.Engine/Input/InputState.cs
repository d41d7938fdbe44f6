using System.Numerics;

namespace Tarmac.Engine.Input;

/// <summary>Phase of a touch (the mouse is touch 0).</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One touch: screen position in pixels (origin top left, y down) and movement since the previous frame.</summary>
public readonly record struct Touch(int Id, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>Keys the game reads, independent of the window library.</summary>
public enum Key
{
    None,
    Up,
    Down,
    Left,
    Right,
    W,
    A,
    S,
    D,
    Space,
    LeftShift,
    RightShift,
    Enter,
    Escape,
    F3,
    F11,
    F12,
    P,
    R,
    C,
    B,
    E,
    F,
    G,
    H,
    I,
    J,
    K,
    L,
    M,
    N,
    O,
    Q,
    T,
    U,
    V,
    X,
    Y,
    Z,
    Digit0,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    Digit5,
    Digit6,
    Digit7,
    Digit8,
    Digit9,
    Tab,
    Backspace,
    LeftControl,
    RightControl,
    LeftAlt,
    RightAlt,
    Insert,
    Delete,
    Home,
    End,
    PageUp,
    PageDown,
    Comma,
    Period,
    Slash,
    Semicolon,
    Minus,
    Equal,
    F1,
    F2,
    F4,
    F5,
    F6,
    F7,
    F8,
    F9,
    F10,

    // Gamepad buttons (the first gamepad): everything from PadUp on is the pad's, not the keyboard's.

    /// <summary>D-pad up.</summary>
    PadUp,
    PadDown,
    PadLeft,
    PadRight,

    /// <summary>Bottom face button.</summary>
    PadA,

    /// <summary>Right face button.</summary>
    PadB,

    /// <summary>Left face button.</summary>
    PadX,

    /// <summary>Top face button.</summary>
    PadY,
    PadLB,
    PadRB,

    /// <summary>Left trigger pressed past half way (its travel is <see cref="InputState.PadLeftTrigger"/>).</summary>
    PadLT,

    /// <summary>Right trigger pressed past half way (its travel is <see cref="InputState.PadRightTrigger"/>).</summary>
    PadRT,
    PadStart,
    PadBack,

    /// <summary>Left stick pushed past half way up (menus step on these).</summary>
    StickUp,
    StickDown,
    StickLeft,
    StickRight,
}

/// <summary>Driving input from keyboard and gamepad: throttle and brake 0 … 1, steer −1 … 1.</summary>
public struct DriveInput
{
    public float Throttle;
    public float Brake;
    public float Steer;
    public bool Handbrake;
    public bool Boost;
}

/// <summary>Where input comes from each frame.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="state"/> for the frame that is starting.</summary>
    void Poll(InputState state, float realDelta);

    /// <summary>
    /// Whether <see cref="Poll"/> fills <see cref="InputState.Drive"/> with the frame's final driving
    /// input (a replay), so the bound keys are not read into it a second time.
    /// </summary>
    bool SuppliesDrive => false;
}

/// <summary>
/// Input of the current frame: touches (the pointer is touch 0 while its button is held, and on the frame
/// it is released), the pointer itself, keys, and driving axes.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> _touches = new(4);
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _held = new();
    private Vector2 _framePointerPosition;
    private bool _framePointerDown;

    /// <summary>The input of this frame.</summary>
    public static InputState Current => EngineContext.Current.Input;

    /// <summary>Touches on the screen this frame.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>Number of touches on the screen.</summary>
    public int TouchCount => _touches.Count;

    /// <summary>Pointer position in pixels (origin top left).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pointer button held.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>Pointer button went down this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>Pointer button went up this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>
    /// Keyboard and gamepad driving input: an input source may report some (scripts do); the frame loop
    /// then adds what the bound keys, buttons and the stick give (<see cref="InputBindings.ReadDrive"/>).
    /// </summary>
    public DriveInput Drive;

    /// <summary>The first gamepad's left stick, −1 … 1 each way (x right, y down), before deadzone and curve.</summary>
    public Vector2 PadStick;

    /// <summary>Left trigger travel, 0 … 1.</summary>
    public float PadLeftTrigger;

    /// <summary>Right trigger travel, 0 … 1.</summary>
    public float PadRightTrigger;

    /// <summary>Keys that went down this frame (a "press a key" rebind reads it).</summary>
    public IReadOnlyCollection<Key> PressedKeys => _pressed;

    /// <summary>Touch <paramref name="index"/>.</summary>
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Whether <paramref name="key"/> is held.</summary>
    public bool IsDown(Key key) => _down.Contains(key);

    /// <summary>Whether <paramref name="key"/> went down this frame.</summary>
    public bool WasPressed(Key key) => _pressed.Contains(key);

    /// <summary>Sets the pointer for this frame and derives touch 0 from it.</summary>
    public void SetPointer(Vector2 position, bool down)
    {
        // Transitions are measured against the previous frame, so a second call in one frame (a
        // scripted press over the window's own pointer) overrides the first instead of hiding its edge.
        Vector2 prev = _framePointerPosition;
        bool wasDown = _framePointerDown;
        PointerPosition = position;
        PointerDown = down;
        PointerPressed = down && !wasDown;
        PointerReleased = !down && wasDown;
        _touches.RemoveAll(static t => t.Id == 0);
        if (down || wasDown)
        {
            Vector2 delta = wasDown ? position - prev : Vector2.Zero;
            TouchPhase phase = PointerPressed ? TouchPhase.Began : PointerReleased ? TouchPhase.Ended : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches.Insert(0, new Touch(0, position, delta, phase));
        }
    }

    /// <summary>Adds a further touch (real touch screens, scripts, tests).</summary>
    public void AddTouch(Touch touch) => _touches.Add(touch);

    /// <summary>Removes the touch with id <paramref name="id"/> (a scripted finger lifted on an earlier frame).</summary>
    public void RemoveTouch(int id)
    {
        for (int i = _touches.Count - 1; i >= 0; i--)
        {
            if (_touches[i].Id == id)
            {
                _touches.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Where the finger <paramref name="id"/> is this frame and whether it is still down (0 is the pointer).
    /// False when no such touch is on the screen.
    /// </summary>
    public bool TryGetFinger(int id, out Vector2 position, out bool down)
    {
        if (id == 0)
        {
            position = PointerPosition;
            down = PointerDown;
            return true;
        }

        for (int i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].Id == id)
            {
                position = _touches[i].Position;
                down = _touches[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
                return true;
            }
        }

        position = default;
        down = false;
        return false;
    }

    /// <summary>Removes every touch other than the pointer.</summary>
    public void ClearExtraTouches() => _touches.RemoveAll(static t => t.Id != 0);

    /// <summary>Sets whether a key is held; a key that goes down counts as pressed this frame.</summary>
    public void SetKey(Key key, bool down)
    {
        if (down || _held.Contains(key))
        {
            if (_down.Add(key))
            {
                _pressed.Add(key);
            }
        }
        else
        {
            _down.Remove(key);
        }
    }

    /// <summary>
    /// Holds or lets go of a key on behalf of a script, at the raw key level: while held it stays down
    /// whatever the keyboard reports, and the driving input reads it through the key bindings like a real key.
    /// </summary>
    public void HoldKey(Key key, bool held)
    {
        if (held)
        {
            _held.Add(key);
        }
        else
        {
            _held.Remove(key);
        }

        SetKey(key, held);
    }

    /// <summary>Every key held now, in key order (recordings).</summary>
    public uint DownMask() => Mask(_down);

    /// <summary>Every key that went down this frame, in key order (recordings).</summary>
    public uint PressedMask() => Mask(_pressed);

    private static uint Mask(HashSet<Key> keys)
    {
        uint m = 0;
        foreach (Key k in keys)
        {
            m |= 1u << (int)k;
        }

        return m;
    }

    /// <summary>
    /// The driving input the held keys give through the key bindings: Up / W throttle, Down / S brake,
    /// Left / A and Right / D steer, Space handbrake, Shift boost.
    /// </summary>
    public DriveInput DriveFromKeys() => new()
    {
        Throttle = IsDown(Key.Up) || IsDown(Key.W) ? 1f : 0f,
        Brake = IsDown(Key.Down) || IsDown(Key.S) ? 1f : 0f,
        Steer = (IsDown(Key.Right) || IsDown(Key.D) ? 1f : 0f) - (IsDown(Key.Left) || IsDown(Key.A) ? 1f : 0f),
        Handbrake = IsDown(Key.Space),
        Boost = IsDown(Key.LeftShift) || IsDown(Key.RightShift),
    };

    /// <summary>Marks a key as pressed this frame without holding it.</summary>
    public void Press(Key key) => _pressed.Add(key);

    internal void EndFrame()
    {
        _pressed.Clear();
        _framePointerPosition = PointerPosition;
        _framePointerDown = PointerDown;
    }

    /// <summary>Clears everything (a fresh run).</summary>
    public void Reset()
    {
        _touches.Clear();
        _down.Clear();
        _pressed.Clear();
        _held.Clear();
        _framePointerDown = false;
        PointerDown = false;
        PointerPressed = false;
        PointerReleased = false;
        Drive = default;
        PadStick = Vector2.Zero;
        PadLeftTrigger = PadRightTrigger = 0f;
    }
}

/// <summary>Input for headless runs and tests: pointer and keys set by script.</summary>
public sealed class ScriptedInput : IInputSource
{
    /// <summary>Where the pointer should be this frame.</summary>
    public Vector2 Pointer { get; set; }

    /// <summary>Whether the pointer button should be held this frame.</summary>
    public bool PointerDown { get; set; }

    /// <summary>Driving input to report.</summary>
    public DriveInput Drive { get; set; }

    public void Poll(InputState state, float realDelta)
    {
        state.SetPointer(Pointer, PointerDown);
        state.Drive = Drive;
    }
}
