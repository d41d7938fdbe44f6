using System.Numerics;
using Raylib_cs;
using Tarmac.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Tarmac.Engine.Raylib;

/// <summary>
/// Input from the window: the mouse is touch 0, further touch points of a touch screen are touches 1 …,
/// keys map to <see cref="Key"/>, and the first gamepad's buttons to its Pad… keys with its triggers and
/// stick beside them; the frame loop turns them into driving input through the bindings
/// (<see cref="InputBindings"/>). A scripted pointer (tests) overrides the
/// mouse while <see cref="Scripted"/> is set.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    // Every keyboard key of the game: the ones named alike in both enums, then the few named differently.
    private static readonly (Key Key, KeyboardKey Raw)[] Map = Enum.GetValues<Key>()
        .Where(k => k != Key.None && !InputBindings.IsPad(k) && Enum.TryParse(k.ToString(), out KeyboardKey _))
        .Select(k => (k, Enum.Parse<KeyboardKey>(k.ToString())))
        .Concat(new[]
        {
            (Key.Digit0, KeyboardKey.Zero), (Key.Digit1, KeyboardKey.One), (Key.Digit2, KeyboardKey.Two), (Key.Digit3, KeyboardKey.Three),
            (Key.Digit4, KeyboardKey.Four), (Key.Digit5, KeyboardKey.Five), (Key.Digit6, KeyboardKey.Six), (Key.Digit7, KeyboardKey.Seven),
            (Key.Digit8, KeyboardKey.Eight), (Key.Digit9, KeyboardKey.Nine),
        })
        .ToArray();

    private static readonly (Key Key, GamepadButton Raw)[] PadMap =
    {
        (Key.PadUp, GamepadButton.LeftFaceUp), (Key.PadDown, GamepadButton.LeftFaceDown), (Key.PadLeft, GamepadButton.LeftFaceLeft), (Key.PadRight, GamepadButton.LeftFaceRight),
        (Key.PadA, GamepadButton.RightFaceDown), (Key.PadB, GamepadButton.RightFaceRight), (Key.PadX, GamepadButton.RightFaceLeft), (Key.PadY, GamepadButton.RightFaceUp),
        (Key.PadLB, GamepadButton.LeftTrigger1), (Key.PadRB, GamepadButton.RightTrigger1), (Key.PadStart, GamepadButton.MiddleRight), (Key.PadBack, GamepadButton.MiddleLeft),
    };

    private readonly Dictionary<int, Vector2> _lastTouch = new();
    private readonly HashSet<int> _seenTouches = new();
    private readonly List<int> _goneTouches = new();
    private bool _everFocused;

    /// <summary>A pointer position and button state set by a test or the launcher; null reads the mouse.</summary>
    public (Vector2 Position, bool Down)? Scripted { get; set; }

    /// <summary>Keys pressed by script for the next poll.</summary>
    public HashSet<Key> ScriptedKeys { get; } = new();

    public void Poll(InputState state, float realDelta)
    {
        // Without focus the window hears no releases, so held keys and buttons count as let go:
        // a car does not drive on by itself while the player is in another window.
        // (Only once focus has been seen: a display without a window manager may never report it.)
        _everFocused |= RL.IsWindowFocused();
        bool focused = !_everFocused || RL.IsWindowFocused();
        if (Scripted is { } s)
        {
            state.SetPointer(s.Position, s.Down);
        }
        else
        {
            state.SetPointer(RL.GetMousePosition(), focused && RL.IsMouseButtonDown(MouseButton.Left));
        }

        PollTouches(state);

        foreach ((Key key, KeyboardKey raw) in Map)
        {
            state.SetKey(key, (focused && RL.IsKeyDown(raw)) || ScriptedKeys.Contains(key));
        }

        foreach (Key k in ScriptedKeys)
        {
            state.Press(k);
        }

        ScriptedKeys.Clear();
        state.Drive = default; // the frame loop makes it from the bound keys, buttons and stick
        PollPad(state, focused);
    }

    /// <summary>
    /// The first gamepad: its buttons as the Pad… keys, the triggers' travel and the left stick, which
    /// also acts as the Stick… keys past half way (menus step on those).
    /// </summary>
    private static void PollPad(InputState state, bool focused)
    {
        bool pad = focused && RL.IsGamepadAvailable(0);
        foreach ((Key key, GamepadButton raw) in PadMap)
        {
            state.SetKey(key, pad && RL.IsGamepadButtonDown(0, raw));
        }

        // Triggers rest at −1 and reach +1 fully pressed.
        state.PadRightTrigger = pad ? MathUtil.Clamp01((RL.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) / 2f) : 0f;
        state.PadLeftTrigger = pad ? MathUtil.Clamp01((RL.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) / 2f) : 0f;
        state.PadStick = pad ? new Vector2(RL.GetGamepadAxisMovement(0, GamepadAxis.LeftX), RL.GetGamepadAxisMovement(0, GamepadAxis.LeftY)) : Vector2.Zero;
        state.SetKey(Key.PadRT, state.PadRightTrigger > 0.5f);
        state.SetKey(Key.PadLT, state.PadLeftTrigger > 0.5f);
        state.SetKey(Key.StickLeft, state.PadStick.X < -0.5f);
        state.SetKey(Key.StickRight, state.PadStick.X > 0.5f);
        state.SetKey(Key.StickUp, state.PadStick.Y < -0.5f);
        state.SetKey(Key.StickDown, state.PadStick.Y > 0.5f);

        // The gamepad's top face button (Y / triangle) restarts the level, as R does.
        if (focused && RL.IsGamepadAvailable(0) && RL.IsGamepadButtonPressed(0, GamepadButton.RightFaceUp))
        {
            state.Press(Key.R);
        }
    }

    private void PollTouches(InputState state)
    {
        state.ClearExtraTouches();
        int n = RL.GetTouchPointCount();
        if (n <= 1 && _lastTouch.Count == 0)
        {
            return; // the usual desktop case: the mouse only
        }

        // Reused sets: while extra fingers are down this runs every frame.
        HashSet<int> seen = _seenTouches;
        seen.Clear();
        // Touch point 0 doubles as the mouse on desktops; further points are real extra fingers.
        for (int i = 1; i < n; i++)
        {
            int id = RL.GetTouchPointId(i);
            Vector2 p = RL.GetTouchPosition(i);
            seen.Add(id);
            TouchPhase phase;
            Vector2 delta = Vector2.Zero;
            if (_lastTouch.TryGetValue(id, out Vector2 last))
            {
                delta = p - last;
                phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            }
            else
            {
                phase = TouchPhase.Began;
            }

            _lastTouch[id] = p;
            state.AddTouch(new Touch(Math.Max(1, id), p, delta, phase));
        }

        _goneTouches.Clear();
        foreach (int id in _lastTouch.Keys)
        {
            if (!seen.Contains(id))
            {
                _goneTouches.Add(id);
            }
        }

        foreach (int gone in _goneTouches)
        {
            state.AddTouch(new Touch(Math.Max(1, gone), _lastTouch[gone], Vector2.Zero, TouchPhase.Ended));
            _lastTouch.Remove(gone);
        }
    }
}
