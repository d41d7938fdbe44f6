using System.Numerics;
using Tarmac.Engine.Input;
using Tarmac.Engine.UI;

namespace Tarmac.Engine.Hosting;

/// <summary>
/// Input source that plays scripted input as a person gives it. Each button hold, drag and touch is a
/// finger of its own: the first free finger is the pointer (touch 0), further ones are extra touches, so
/// one finger can hold the gas pedal while another turns the wheel. A click (a press released on the next
/// frame) goes to the centre of the first active button of that name; clicks run one at a time in time
/// order, and one that falls due while another click is still down waits for it. Whatever covers a
/// button at that point takes the press; a press whose button is not active at its time is dropped with
/// a warning. Keys are held at the raw key level, so the key bindings turn them into driving input.
/// Other input comes from an optional inner source (a window), which the script overrides while it acts.
/// </summary>
public sealed class PointerScript : IInputSource
{
    private const double Epsilon = 1e-6;

    /// <summary>Touch id of the first scripted finger beyond the pointer (clear of a touch screen's own ids).</summary>
    public const int FirstExtraFinger = 100;

    private readonly List<Act> _pending = new();
    private readonly List<Finger> _fingers = new();
    private readonly List<KeyHold> _keys = new();
    private readonly IInputSource? _inner;
    private readonly Func<(int Width, int Height)> _screen;
    private readonly Func<double> _clock;
    private Vector2 _pointer;

    /// <summary>
    /// Plays <paramref name="presses"/> against the active scene laid out at <paramref name="screen"/>, on
    /// <paramref name="clock"/> (seconds; unscaled game time unless given).
    /// </summary>
    public PointerScript(IEnumerable<ButtonPress> presses, Func<(int Width, int Height)> screen, IInputSource? inner = null, Func<double>? clock = null)
    {
        _screen = screen;
        _inner = inner;
        _clock = clock ?? (static () => Time.UnscaledNow);
        foreach (ButtonPress p in presses)
        {
            Add(p);
        }
    }

    /// <summary>Plays every scripted input of <paramref name="options"/> (presses, holds, keys, drags, touches).</summary>
    public PointerScript(HostOptions options, Func<(int Width, int Height)> screen, IInputSource? inner = null)
        : this(options.Presses, screen, inner)
    {
        foreach (KeyHold k in options.KeyHolds)
        {
            Add(k);
        }

        foreach (ControlDrag d in options.Drags)
        {
            Add(d);
        }

        foreach (PointTouch t in options.Touches)
        {
            Add(t);
        }
    }

    /// <summary>True while a finger or key is down or an action is still to come.</summary>
    public bool Busy => _fingers.Count > 0 || _pending.Count > 0 || _keys.Count > 0;

    /// <summary>Fingers on the screen now (the pointer included).</summary>
    public int FingersDown => _fingers.Count;

    /// <summary>Adds a click or a hold on a button (also while running: the monkey feeds its events here).</summary>
    public void Add(ButtonPress p) => Queue(new Act(p.ReleaseAt == null ? ActKind.Click : ActKind.Hold, p.At, p.ReleaseAt ?? p.At, p.Button, default, default, default));

    /// <summary>Adds a key held over an interval.</summary>
    public void Add(KeyHold k) => Queue(new Act(ActKind.Key, k.At, k.ReleaseAt, null, default, default, k.Key));

    /// <summary>Adds a drag on a control.</summary>
    public void Add(ControlDrag d) => Queue(new Act(ActKind.Drag, d.At, d.ReleaseAt, d.Button, default, d.By, Key.None));

    /// <summary>Adds a finger held at a screen point.</summary>
    public void Add(PointTouch t) => Queue(new Act(ActKind.Touch, t.At, t.ReleaseAt, null, t.Point, default, Key.None));

    private void Queue(Act a)
    {
        int i = _pending.Count;
        while (i > 0 && _pending[i - 1].At > a.At)
        {
            i--; // stable: equal times keep the order they were given in
        }

        _pending.Insert(i, a);
    }

    public void Poll(InputState state, float realDelta)
    {
        double now = _clock();

        // Keys first, so the inner source's own key pass and its driving input already see them.
        for (int i = _keys.Count - 1; i >= 0; i--)
        {
            if (now + Epsilon >= _keys[i].ReleaseAt)
            {
                state.HoldKey(_keys[i].Key, false);
                _keys.RemoveAt(i);
            }
        }

        for (int i = 0; i < _pending.Count; i++)
        {
            Act a = _pending[i];
            if (a.At > now + Epsilon)
            {
                break;
            }

            if (a.Kind == ActKind.Key)
            {
                _pending.RemoveAt(i--);
                state.HoldKey(a.Key, true);
                _keys.Add(new KeyHold(a.Key, a.At, a.ReleaseAt));
            }
        }

        _inner?.Poll(state, realDelta);
        if (_inner == null)
        {
            state.Drive = state.DriveFromKeys(); // no window: the held keys are the whole keyboard
        }

        bool pointerUsed = false;

        // Fingers lifted on the previous frame leave the screen now.
        for (int i = _fingers.Count - 1; i >= 0; i--)
        {
            if (_fingers[i].Lifted)
            {
                if (_fingers[i].Id != 0)
                {
                    state.RemoveTouch(_fingers[i].Id);
                }

                _fingers.RemoveAt(i);
            }
        }

        foreach (Finger f in _fingers)
        {
            bool lift = f.Act.Kind == ActKind.Click || now + Epsilon >= f.Act.ReleaseAt;
            if (f.Act.Kind == ActKind.Drag)
            {
                double span = f.Act.ReleaseAt - f.Act.At;
                float t = span <= 0 ? 1f : (float)Math.Clamp((now - f.Act.At) / span, 0, 1);
                f.Position = f.Start + (f.Act.By * t);
            }

            f.Lifted = lift;
            pointerUsed |= f.Id == 0;
            Put(state, f, lift ? TouchPhase.Ended : TouchPhase.Moved);
        }

        bool clickDown = _fingers.Exists(static f => f.Act.Kind == ActKind.Click);
        for (int i = 0; i < _pending.Count; i++)
        {
            Act a = _pending[i];
            if (a.At > now + Epsilon)
            {
                break;
            }

            if (a.Kind == ActKind.Click && clickDown)
            {
                continue; // waits for the click before it to come up
            }

            _pending.RemoveAt(i--);
            Vector2? at = Target(a);
            if (at is not Vector2 p)
            {
                continue;
            }

            var f = new Finger(a, NextFingerId(), p);
            _fingers.Add(f);
            clickDown |= a.Kind == ActKind.Click;
            pointerUsed |= f.Id == 0;
            Put(state, f, TouchPhase.Began);
        }

        if (!pointerUsed && _inner == null)
        {
            state.SetPointer(_pointer, false); // the pointer stays where the script left it, up
        }
    }

    private void Put(InputState state, Finger f, TouchPhase phase)
    {
        if (f.Id == 0)
        {
            _pointer = f.Position;
            state.SetPointer(f.Position, phase != TouchPhase.Ended);
            return;
        }

        state.RemoveTouch(f.Id);
        Vector2 delta = phase == TouchPhase.Began ? Vector2.Zero : f.Position - f.Last;
        if (phase == TouchPhase.Moved && delta == Vector2.Zero)
        {
            phase = TouchPhase.Stationary;
        }

        state.AddTouch(new Touch(f.Id, f.Position, delta, phase));
        f.Last = f.Position;
    }

    private int NextFingerId()
    {
        for (int id = 0; ; id = id == 0 ? FirstExtraFinger : id + 1)
        {
            if (!_fingers.Exists(f => f.Id == id))
            {
                return id;
            }
        }
    }

    private Vector2? Target(Act a)
    {
        if (a.Kind == ActKind.Touch)
        {
            return a.Point;
        }

        Scene scene = SceneManager.ActiveScene;
        UIButton? button = UiSystem.FindButton(scene, a.Button!);
        UiItem? item = button == null ? null : UiSystem.Find(scene, _screen(), button.GameObject);
        if (item is not UiItem it)
        {
            string what = a.Kind == ActKind.Drag ? "drag" : "press";
            Log.Warning($"scripted {what}: no active button named '{a.Button}' at {a.At:0.###} s (scene '{scene.Name}')");
            return null;
        }

        if (a.Kind == ActKind.Drag)
        {
            foreach (Behaviour c in button!.GameObject.Components)
            {
                if (c is IDragStart start)
                {
                    return start.DragStart(it);
                }
            }
        }

        return it.Center;
    }

    private enum ActKind
    {
        Click,
        Hold,
        Key,
        Drag,
        Touch,
    }

    private sealed record Act(ActKind Kind, double At, double ReleaseAt, string? Button, Vector2 Point, Vector2 By, Key Key);

    private sealed class Finger(Act act, int id, Vector2 start)
    {
        public Act Act { get; } = act;

        public int Id { get; } = id;

        public Vector2 Start { get; } = start;

        public Vector2 Position { get; set; } = start;

        public Vector2 Last { get; set; } = start;

        public bool Lifted { get; set; }
    }
}
