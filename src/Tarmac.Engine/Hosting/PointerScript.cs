using System.Numerics;
using Tarmac.Engine.Input;
using Tarmac.Engine.UI;

namespace Tarmac.Engine.Hosting;

/// <summary>
/// Input source that plays scripted button presses as the pointer would: at the press time the pointer
/// moves to the centre of the first active button of that name and goes down; it comes up on the next
/// frame (a click) or at the release time (a hold). Whatever covers the button at that point takes the
/// press. A press whose button is not active at its time is dropped with a warning. Actions run one at a
/// time in time order; one that falls due while another holds the pointer waits for it.
/// Other input comes from an optional inner source (a window), which the script overrides while it acts.
/// </summary>
public sealed class PointerScript : IInputSource
{
    private readonly List<ButtonPress> _pending;
    private readonly IInputSource? _inner;
    private readonly Func<(int Width, int Height)> _screen;
    private ButtonPress? _current;
    private Vector2 _position;
    private bool _down;
    private bool _releaseNextFrame;

    /// <summary>Plays <paramref name="presses"/> against the active scene laid out at <paramref name="screen"/>.</summary>
    public PointerScript(IEnumerable<ButtonPress> presses, Func<(int Width, int Height)> screen, IInputSource? inner = null)
    {
        _pending = presses.OrderBy(p => p.At).ToList(); // stable: equal times keep their order
        _screen = screen;
        _inner = inner;
    }

    /// <summary>True while an action holds the pointer or one is still to come.</summary>
    public bool Busy => _current != null || _pending.Count > 0;

    public void Poll(InputState state, float realDelta)
    {
        _inner?.Poll(state, realDelta);
        double now = Time.UnscaledNow;
        const double Epsilon = 1e-6;

        if (_current != null)
        {
            bool release = _releaseNextFrame || (_current.ReleaseAt is double r && now + Epsilon >= r);
            if (release)
            {
                _down = false;
                state.SetPointer(_position, false);
                _current = null;
                return;
            }

            state.SetPointer(_position, true);
            return;
        }

        while (_pending.Count > 0 && now + Epsilon >= _pending[0].At)
        {
            ButtonPress next = _pending[0];
            _pending.RemoveAt(0);
            Scene scene = SceneManager.ActiveScene;
            UIButton? button = UiSystem.FindButton(scene, next.Button);
            UiItem? item = button == null ? null : UiSystem.Find(scene, _screen(), button.GameObject);
            if (item == null)
            {
                Log.Warning($"scripted press: no active button named '{next.Button}' at {next.At:0.###} s (scene '{scene.Name}')");
                continue;
            }

            _current = next;
            _position = item.Value.Center;
            _down = true;
            _releaseNextFrame = next.ReleaseAt == null;
            state.SetPointer(_position, true);
            return;
        }

        if (_inner == null)
        {
            // Keep the pointer where the script left it, up.
            state.SetPointer(_position, _down);
        }
    }
}
