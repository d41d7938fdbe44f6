using System.Globalization;
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Engine.UI;

namespace Tarmac.Game.Parking;

/// <summary>A practice bay of the free drive: the area the car must come to rest in, on the bay's own axes.</summary>
public class PracticeBay : Behaviour
{
    /// <summary>Half the bay's width (along its right axis), m.</summary>
    public float HalfWidth = 1.4f;

    /// <summary>Half the bay's depth (along its forward axis), m.</summary>
    public float HalfDepth = 2.8f;

    /// <summary>Whether <paramref name="point"/> lies inside the bay's lines (height ignored).</summary>
    public bool Holds(Vector3 point)
    {
        Vector3 d = point - GameObject.Position;
        return MathF.Abs(Vector3.Dot(d, GameObject.Right)) <= HalfWidth && MathF.Abs(Vector3.Dot(d, GameObject.Forward)) <= HalfDepth;
    }
}

/// <summary>
/// On the practice car park's start gate (a trigger): driving through the gate starts the clock; coming to
/// rest inside any of <see cref="Bays"/> stops it, and the time and the best of this visit show on the HUD.
/// </summary>
public class PracticeStopwatch : Behaviour
{
    /// <summary>The bays that stop the clock.</summary>
    public List<PracticeBay> Bays = new();

    /// <summary>The HUD line that shows the clock.</summary>
    public UIText? Label;

    /// <summary>Speed under which the car counts as at rest, m/s.</summary>
    public float RestSpeed = 0.4f;

    /// <summary>How long the car must rest in a bay to count as parked, s.</summary>
    public float RestSeconds = 0.6f;

    private GameObject? _car;
    private RigidBody? _body;
    private float _elapsed;
    private float _resting;
    private bool _running;
    private float _best = float.PositiveInfinity;
    private string _shown = string.Empty;
    private int _shownTenths = -1;

    /// <summary>Whether the clock runs (the car has come through the gate and not yet parked).</summary>
    public bool Running => _running;

    /// <summary>Seconds on the clock now (or at the last park).</summary>
    public float Elapsed => _elapsed;

    /// <summary>The best park of this visit, seconds; +∞ before the first.</summary>
    public float Best => _best;

    protected override void OnStart()
    {
        _car = GameObject.Scene.FindWithTag(Tags.Player);
        _body = _car?.GetComponent<RigidBody>();
        Show("PRACTICE BAYS: drive through the green gate");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != Tags.Player && other.GameObject.Tag != Tags.Player)
        {
            return;
        }

        _running = true;
        _elapsed = 0f;
        _resting = 0f;
        _shownTenths = -1;
    }

    protected override void OnFrame()
    {
        if (!_running || _car == null || _car.IsDestroyed)
        {
            return;
        }

        _elapsed += Time.Delta;
        float speed = _body?.Velocity.Length() ?? 0f;
        bool inBay = speed < RestSpeed && Bays.Exists(b => b != null && !b.IsDestroyed && b.Holds(_car.Position));
        _resting = inBay ? _resting + Time.Delta : 0f;
        if (_resting >= RestSeconds)
        {
            _running = false;
            _best = MathF.Min(_best, _elapsed);
            Show("PARKED IN " + Clock(_elapsed) + "   BEST " + Clock(_best));
            return;
        }

        int tenths = (int)(_elapsed * 10f);
        if (tenths != _shownTenths)
        {
            _shownTenths = tenths;
            Show(Clock(_elapsed));
        }
    }

    /// <summary><paramref name="seconds"/> as "m:ss.t".</summary>
    public static string Clock(float seconds)
    {
        int tenths = (int)MathF.Floor(MathF.Max(0f, seconds) * 10f);
        var inv = CultureInfo.InvariantCulture;
        return (tenths / 600).ToString(inv) + ":" + (tenths / 10 % 60).ToString("00", inv) + "." + (tenths % 10).ToString(inv);
    }

    private void Show(string text)
    {
        // Rewritten only when it changes: most frames allocate nothing.
        if (Label != null && text != _shown)
        {
            _shown = text;
            Label.Text = text;
        }
    }
}
