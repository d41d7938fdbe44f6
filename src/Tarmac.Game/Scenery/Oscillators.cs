using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Anim = Tarmac.Engine.Animation.Animation;

namespace Tarmac.Game.Scenery;

/// <summary>
/// Up-and-down oscillator: from its start height down <c>units</c> and back at 5 units per second,
/// moving along its own down or up axis (a tilted object moves along its tilt) and turning on world
/// height. The reversal comes after the move, so each bound is passed by up to one step's travel.
/// </summary>
public abstract class Oscillator : Behaviour
{
    /// <summary>Travel speed, world units per second (5 from the first step on).</summary>
    private float speed;

    /// <summary>World down or world up.</summary>
    private Vector3 direction;

    /// <summary>Lowest world height: start height − <see cref="units"/>.</summary>
    private float min;

    /// <summary>Highest world height: the start height.</summary>
    private float max;

    /// <summary>Travel depth below the start height, world units.</summary>
    private float units;

    /// <summary>Travel speed in world units per second once running.</summary>
    public const float TravelSpeed = 5f;

    private protected Oscillator(float travelDepth) => units = travelDepth;

    /// <summary>Whether the object is on its way up.</summary>
    public bool GoingUp => direction == MathUtil.Up;

    protected override void OnStart()
    {
        max = GameObject.Position.Y;
        min = GameObject.Position.Y - units;
        direction = MathUtil.Down;
    }

    /// <summary>One move and, past a bound, a reversal.</summary>
    protected void OscillatorStep()
    {
        if (direction == MathUtil.Down || direction == MathUtil.Up)
        {
            speed = TravelSpeed;
        }

        GameObject.Translate(direction * speed * Time.Delta);
        if (GameObject.Position.Y >= max)
        {
            direction = MathUtil.Down;
        }

        if (GameObject.Position.Y <= min)
        {
            direction = MathUtil.Up;
        }
    }
}

/// <summary>Oscillator run in the physics step: 9 units deep, a 3.6 s cycle.</summary>
public sealed class UpDownObject : Oscillator
{
    public UpDownObject()
        : base(9f)
    {
    }

    protected override void OnPhysicsStep() => OscillatorStep();
}

/// <summary>Oscillator run every frame: 7 units deep, a 2.8 s cycle.</summary>
public sealed class UpDownObject1 : Oscillator
{
    public UpDownObject1()
        : base(7f)
    {
    }

    protected override void OnFrame() => OscillatorStep();
}

/// <summary>Starts its object's swing animation after a random 0.5 … 1.2 s, so pendulums set up together swing out of step.</summary>
public sealed class PendulumMotion : Behaviour
{
    /// <summary>Shortest delay before the swing starts, seconds.</summary>
    public const float MinDelaySeconds = 0.5f;

    /// <summary>Longest delay before the swing starts, seconds.</summary>
    public const float MaxDelaySeconds = 1.2f;

    private WarnOnce _warn;

    protected override void OnStart() => StartRoutine(Randomize());

    private IEnumerator<Wait> Randomize()
    {
        yield return Wait.ForSeconds(Rng.Range(MinDelaySeconds, MaxDelaySeconds));
        Anim? animation = GetComponent<Anim>();
        if (animation == null)
        {
            _warn.Warn(this, "the object has no animation component");
            yield break;
        }

        animation.Enabled = true;
    }
}

/// <summary>A ship that sails off when the car arrives: its animation plays from 0.2 s to 4.2 s after each entry of the car.</summary>
public sealed class JhazMoving : Behaviour
{
    /// <summary>Seconds from the car's arrival to the ship moving off.</summary>
    public const float StartDelaySeconds = 0.2f;

    /// <summary>Seconds the ship's animation plays.</summary>
    public const float SailSeconds = 4f;

    /// <summary>The ship.</summary>
    public GameObject? jhaj;

    private WarnOnce _warn;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag == Tags.Player)
        {
            StartRoutine(wakfaa(other.GameObject));
        }
    }

    private IEnumerator<Wait> wakfaa(GameObject car)
    {
        _ = car;
        yield return Wait.ForSeconds(StartDelaySeconds);
        Anim? animation = jhaj == null || jhaj.IsDestroyed ? null : jhaj.GetComponent<Anim>();
        if (animation == null)
        {
            _warn.Warn(this, jhaj == null ? "no ship (jhaj) is set" : $"the ship '{jhaj.Name}' has no animation component");
            yield break;
        }

        animation.Enabled = true;
        yield return Wait.ForSeconds(SailSeconds);
        animation.Enabled = false;
    }
}

/// <summary>
/// Shuttles between two points at <see cref="speed"/>. The points are detached from their parents when it
/// starts (they may be placed as children of the mover) so they stay put while it moves.
/// </summary>
public sealed class MoveTwoPoints : Behaviour
{
    /// <summary>First end point (headed for first).</summary>
    public GameObject? target1;

    /// <summary>Second end point.</summary>
    public GameObject? target2;

    /// <summary>The end point headed for now.</summary>
    private GameObject? target;

    /// <summary>World units per second.</summary>
    public float speed = 6f;

    /// <summary>Face the new end point at each arrival.</summary>
    public bool lookAtTarget;

    private WarnOnce _warn;

    /// <summary>The end point headed for now.</summary>
    public GameObject? Heading => target;

    protected override void OnStart()
    {
        target1?.Detach();
        target2?.Detach();
        target = target1;
    }

    protected override void OnFrame()
    {
        if (target1 == null || target2 == null || target1.IsDestroyed || target2.IsDestroyed || target == null)
        {
            _warn.Warn(this, "an end point is not set");
            return;
        }

        GameObject.Position = MathUtil.MoveTowards(GameObject.Position, target.Position, speed * Time.Delta);
        if (MathUtil.SamePosition(GameObject.Position, target.Position))
        {
            target = target == target1 ? target2 : target1;
            if (lookAtTarget)
            {
                GameObject.LookAt(target.Position);
            }
        }
    }
}

/// <summary>
/// Simple traffic: drives at <see cref="speed"/> toward waypoint <see cref="num"/>, pointing at it (pitch
/// included), and on arriving within <see cref="minDist"/> picks the next one in order or at random.
/// </summary>
public sealed class traficAI : Behaviour
{
    /// <summary>The waypoints, in driving order.</summary>
    public GameObject?[]? waaypoints;

    /// <summary>Index of the waypoint headed for.</summary>
    public int num;

    /// <summary>Arrival radius, world units.</summary>
    public float minDist;

    /// <summary>World units per second.</summary>
    public float speed;

    /// <summary>Pick the next waypoint at random.</summary>
    public bool rand;

    /// <summary>While false the follower stands still.</summary>
    public bool go = true;

    private WarnOnce _warn;

    protected override void OnFrame()
    {
        GameObject? wp = CurrentWaypoint();
        if (wp == null)
        {
            return;
        }

        float d = Vector3.Distance(GameObject.Position, wp.Position);
        if (!go)
        {
            return;
        }

        if (d > minDist)
        {
            move();
            return;
        }

        int n = waaypoints!.Length;
        if (rand)
        {
            num = Rng.Range(0, n);
        }
        else if (num + 1 == n)
        {
            num = 0;
        }
        else
        {
            num++;
        }
    }

    /// <summary>Faces waypoint <see cref="num"/> and moves one frame's travel along the new forward axis.</summary>
    public void move()
    {
        GameObject? wp = CurrentWaypoint();
        if (wp == null)
        {
            return;
        }

        GameObject.LookAt(wp.Position);
        GameObject.Position += GameObject.Forward * speed * Time.Delta;
    }

    private GameObject? CurrentWaypoint()
    {
        if (waaypoints == null || waaypoints.Length == 0)
        {
            _warn.Warn(this, "the waypoint list is empty");
            return null;
        }

        if (num < 0 || num >= waaypoints.Length)
        {
            _warn.Warn(this, $"waypoint {num} is outside the list of {waaypoints.Length}");
            return null;
        }

        GameObject? wp = waaypoints[num];
        if (wp == null || wp.IsDestroyed)
        {
            _warn.Warn(this, $"waypoint {num} is not set");
            return null;
        }

        return wp;
    }
}

/// <summary>
/// Places a copy of its first template 0.5 s after it starts and every 50 s after that, at (0, 0, own z)
/// with its own orientation; each copy is destroyed 60 s after it appears. A template kept switched off
/// in the scene (so it does not show itself) gives copies that are switched on.
/// </summary>
public sealed class shadowSpawner : Behaviour
{
    /// <summary>Seconds from the start to the first copy.</summary>
    public const float FirstDelaySeconds = 0.5f;

    /// <summary>Seconds between copies after the first.</summary>
    public const float CycleSeconds = 50f;

    /// <summary>Seconds each copy lives.</summary>
    public const float CopyLifeSeconds = 60f;

    /// <summary>Templates to copy; only the first is used.</summary>
    public GameObject?[]? couples;

    /// <summary>Index of the template last copied (always 0).</summary>
    private int coupleNo;

    /// <summary>Current delay between copies, seconds (0.5, then 50).</summary>
    public float delayTimer;

    /// <summary>Seconds of game time until the next copy.</summary>
    private float timer;

    /// <summary>1 once started; the spawner runs only while it is 1.</summary>
    private int count;

    private WarnOnce _warn;

    // Copies made so far, each with its template and the game time it is switched off; a copy whose life is
    // over waits switched off for the next turn, so the spawner makes two copies in all and keeps reusing them.
    private readonly List<(GameObject Copy, GameObject Template, double Until)> _copies = new();

    protected override void OnStart()
    {
        count = 1;
        delayTimer = FirstDelaySeconds;
        timer = FirstDelaySeconds;
    }

    protected override void OnFrame()
    {
        if (count != 1)
        {
            return;
        }

        Retire();
        timer -= Time.Delta;
        if (timer > 0f)
        {
            return;
        }

        GameObject.Position = new Vector3(0f, 0f, GameObject.Position.Z);
        coupleNo = Rng.Range(0, 1);
        GameObject? template = couples != null && coupleNo < couples.Length ? couples[coupleNo] : null;
        if (template == null || template.IsDestroyed)
        {
            _warn.Warn(this, "no template to copy");
        }
        else
        {
            Place(template);
        }

        delayTimer = CycleSeconds;
        timer = CycleSeconds;
    }

    private void Retire()
    {
        double now = Time.Now;
        for (int i = _copies.Count - 1; i >= 0; i--)
        {
            var (copy, _, until) = _copies[i];
            if (copy.IsDestroyed)
            {
                _copies.RemoveAt(i);
            }
            else if (copy.ActiveSelf && now >= until - 1e-6)
            {
                copy.SetActive(false);
            }
        }
    }

    private void Place(GameObject template)
    {
        double until = Time.Now + CopyLifeSeconds;
        for (int i = 0; i < _copies.Count; i++)
        {
            var (copy, from, _) = _copies[i];
            if (!copy.ActiveSelf && from == template)
            {
                copy.SetPositionAndRotation(GameObject.Position, GameObject.Rotation);
                copy.SetActive(true);
                _copies[i] = (copy, from, until);
                return;
            }
        }

        GameObject made = GameObject.Scene.Instantiate(template, GameObject.Position, GameObject.Rotation);
        made.SetActive(true);
        _copies.Add((made, template, until));
    }
}
