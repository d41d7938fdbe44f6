using System.Numerics;
using Raylib_cs;
using Tarmac.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Tarmac.Engine.Raylib;

/// <summary>
/// Input from the window: the mouse is touch 0, further touch points of a touch screen are touches 1 …,
/// keys map to <see cref="Key"/>, and keyboard plus the first gamepad make the driving input
/// (arrows or WASD throttle, brake and steer; Space handbrake; Shift boost; gamepad triggers, left
/// stick, A for handbrake and X or right shoulder for boost). A scripted pointer (tests) overrides the
/// mouse while <see cref="Scripted"/> is set.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (Key Key, KeyboardKey Raw)[] Map =
    {
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.W, KeyboardKey.W), (Key.A, KeyboardKey.A), (Key.S, KeyboardKey.S), (Key.D, KeyboardKey.D),
        (Key.Space, KeyboardKey.Space), (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape), (Key.F3, KeyboardKey.F3), (Key.F11, KeyboardKey.F11),
        (Key.F12, KeyboardKey.F12), (Key.P, KeyboardKey.P), (Key.R, KeyboardKey.R), (Key.C, KeyboardKey.C),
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
        state.Drive = ReadDrive(state, focused);
        // The gamepad's start and back buttons act as Esc (pause and back).
        if (RL.IsGamepadAvailable(0) && (RL.IsGamepadButtonPressed(0, GamepadButton.MiddleRight) || RL.IsGamepadButtonPressed(0, GamepadButton.MiddleLeft)))
        {
            state.Press(Key.Escape);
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

    private static DriveInput ReadDrive(InputState s, bool focused)
    {
        DriveInput d = s.DriveFromKeys();

        if (focused && RL.IsGamepadAvailable(0))
        {
            // Triggers rest at −1 and reach +1 fully pressed.
            float rt = (RL.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) / 2f;
            float lt = (RL.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) / 2f;
            float lx = RL.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            if (MathF.Abs(lx) < 0.12f)
            {
                lx = 0f;
            }

            d.Throttle = Math.Max(d.Throttle, MathUtil.Clamp01(rt));
            d.Brake = Math.Max(d.Brake, MathUtil.Clamp01(lt));
            d.Steer = MathUtil.Clamp(d.Steer + lx, -1f, 1f);
            d.Handbrake |= RL.IsGamepadButtonDown(0, GamepadButton.RightFaceDown);
            d.Boost |= RL.IsGamepadButtonDown(0, GamepadButton.RightFaceLeft) || RL.IsGamepadButtonDown(0, GamepadButton.RightTrigger1);
        }

        return d;
    }
}
