using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Input;

namespace Tarmac.Game.Flow;

/// <summary>
/// R (and the gamepad's restart button, which the window host reports as R) restarts the level at once,
/// whatever panel shows. The level controller's own restart does the work.
/// </summary>
public sealed class RestartKey : Behaviour
{
    /// <summary>The level's restart (reloads the level scene).</summary>
    public Action? Restart;

    private bool _done;

    protected override void OnFrame()
    {
        if (!_done && Restart != null && InputState.Current.WasPressed(Key.R))
        {
            _done = true; // one reload per press, even if the frame runs the key twice
            Restart();
        }
    }
}

/// <summary>
/// Shows a "Restart" hint while the car is upside down or stuck: no progress for <see cref="StuckSeconds"/>
/// while the level is being played.
/// </summary>
public sealed class RestartHint : Behaviour
{
    /// <summary>Seconds of game time without progress before the hint shows.</summary>
    public const float StuckSeconds = 5f;

    /// <summary>Seconds upside down before the hint shows.</summary>
    public const float UpsideDownSeconds = 1f;

    /// <summary>Progress that counts, in the units of <see cref="Progress"/> (m).</summary>
    public float MinProgress = 1f;

    /// <summary>The car.</summary>
    public GameObject? Car;

    /// <summary>The hint shown.</summary>
    public GameObject? Hint;

    /// <summary>What shows and hides with the hint (its button's lip, drawn beside it).</summary>
    public GameObject? HintLip;

    /// <summary>How far the car has got (m); when null, the distance it has moved from where the watch began.</summary>
    public Func<float>? Progress;

    /// <summary>Whether the level is being played now (the watch waits, and the hint hides, while it is not).</summary>
    public Func<bool>? Playing;

    /// <summary>Whether the player is trying to move (pedals held); time spent not trying does not count as stuck. Always, when null.</summary>
    public Func<bool>? Trying;

    private float _best = float.NegativeInfinity;
    private float _still;
    private float _flipped;
    private Vector3 _from;
    private bool _watching;

    /// <summary>Whether the hint is up.</summary>
    public bool Showing => Hint is { ActiveSelf: true };

    private void Show(bool on)
    {
        Hint?.SetActive(on);
        HintLip?.SetActive(on);
    }

    protected override void OnFrame()
    {
        if (Car == null || Car.IsDestroyed || !(Playing is not { } playing || playing()))
        {
            _watching = false;
            Show(false);
            return;
        }

        if (!_watching)
        {
            _watching = true;
            _from = Car.Position;
            _best = float.NegativeInfinity;
            _still = 0f;
            _flipped = 0f;
        }

        bool moved;
        if (Progress != null)
        {
            float p = Progress();
            moved = p > _best + MinProgress;
            _best = moved ? p : _best;
        }
        else
        {
            moved = Vector3.Distance(_from, Car.Position) > MinProgress;
            _from = moved ? Car.Position : _from;
        }

        _still = moved || !(Trying is not { } trying || trying()) ? 0f : _still + Time.Delta;
        _flipped = Vector3.Dot(Car.Up, MathUtil.Up) < 0.2f ? _flipped + Time.Delta : 0f;
        Show(_still >= StuckSeconds || _flipped >= UpsideDownSeconds);
    }
}
