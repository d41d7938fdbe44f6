using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;

namespace Tarmac.Game.Parking;

/// <summary>Which way a parked car must face in its bay, in the bay's own frame (local +z runs into the bay).</summary>
public enum BayFacing
{
    /// <summary>Nose towards the back of the bay (nose-in, angled and garage bays).</summary>
    In,

    /// <summary>Nose towards the bay's mouth: the car went in backwards.</summary>
    Out,

    /// <summary>Along the bay either way (a kerbside bay: along the kerb).</summary>
    Along,
}

/// <summary>How the car stands against its bay at one moment: each condition of being parked, and a hint for the first one not met.</summary>
/// <param name="Heading">The car faces the way the bay asks, within <see cref="BayGate.HeadingTolerance"/>.</param>
/// <param name="Inside">The car's whole footprint lies inside the painted lines.</param>
/// <param name="Still">The car moves slower than <see cref="BayGate.WalkingPace"/>.</param>
/// <param name="Hint">What to do next; empty once parked.</param>
public readonly record struct BayCheck(bool Heading, bool Inside, bool Still, string Hint)
{
    /// <summary>All three conditions hold: the bay arms its spot.</summary>
    public bool Parked => Heading && Inside && Still;
}

/// <summary>
/// On a parking bay: keeps the bay's spot and stop volumes switched off until the car is parked in it the
/// way its kind asks (at rest, wholly inside the painted lines, facing as the bay asks), then switches them
/// on, so the spot's own rules take over from there. It also tints the painted outline green while armed,
/// and tells the HUD how the car stands (<see cref="Check"/>).
/// </summary>
public class BayGate : Behaviour
{
    /// <summary>Walking pace, m/s (5 km/h): slower than this the car counts as at rest, and a touch is a scrape.</summary>
    public const float WalkingPace = 1.4f;

    /// <summary>Largest heading error a parked car may have, degrees.</summary>
    public const float HeadingTolerance = 15f;

    /// <summary>Hint while a reversed-in bay is entered nose first.</summary>
    public const string ReverseHint = "Reverse in";

    /// <summary>Hint while a nose-in bay is entered backwards.</summary>
    public const string NoseHint = "Drive in nose first";

    /// <summary>Hint while the car stands askew.</summary>
    public const string StraightenHint = "Straighten up";

    /// <summary>Hint while the car overlaps a line or still rolls.</summary>
    public const string StopHint = "Stop inside the lines";

    /// <summary>The car; looked up by its tag when left empty.</summary>
    public GameObject? Car;

    /// <summary>Which way a parked car faces.</summary>
    public BayFacing Facing;

    /// <summary>Width of the painted bay (local x), m.</summary>
    public float Width = 2.5f;

    /// <summary>Length of the painted bay (local z), m.</summary>
    public float Length = 5f;

    /// <summary>Half the car's footprint across and along, m.</summary>
    public float CarHalfWidth = 0.9f, CarHalfLength = 2.15f;

    /// <summary>Distance from the bay centre within which the car counts as at the bay (the HUD shows the bay), m.</summary>
    public float NearDistance = 14f;

    /// <summary>The volumes switched on while the car is parked: the spot and the stop.</summary>
    public Collider[] Volumes = Array.Empty<Collider>();

    /// <summary>The painted outline, tinted with <see cref="ArmedLine"/> while armed and <see cref="IdleLine"/> otherwise.</summary>
    public MeshRenderer[] Lines = Array.Empty<MeshRenderer>();

    /// <summary>Line colour while armed.</summary>
    public Material? ArmedLine;

    /// <summary>Line colour while not armed.</summary>
    public Material? IdleLine;

    private RigidBody? _body;
    private bool _armed = true;

    /// <summary>How the car stands against the bay now.</summary>
    public BayCheck Check { get; private set; } = new(false, false, false, StopHint);

    /// <summary>Whether the car is at the bay (within <see cref="NearDistance"/> of its centre).</summary>
    public bool Near { get; private set; }

    /// <summary>Whether the spot and stop volumes are switched on.</summary>
    public bool Armed => _armed;

    protected override void OnStart()
    {
        Arm(false);
    }

    protected override void OnPhysicsStep() => Evaluate();

    protected override void OnFrame() => Evaluate();

    private void Evaluate()
    {
        GameObject? car = Car is { IsDestroyed: false } ? Car : (Car = GameObject.Scene.FindWithTag(Tags.Player));
        if (car == null)
        {
            return;
        }

        _body ??= car.GetComponent<RigidBody>() ?? car.GetComponentInParent<RigidBody>();
        float speed = _body == null || _body.IsKinematic ? 0f : _body.Velocity.Length();
        Vector3 rel = car.Position - GameObject.Position;
        Near = new Vector2(rel.X, rel.Z).Length() < NearDistance && MathF.Abs(rel.Y) < 3f;
        Check = Judge(Facing, Width, Length, GameObject.Position, GameObject.Rotation, car.Position, car.Forward, speed, CarHalfWidth, CarHalfLength);
        Arm(Near && Check.Parked);
    }

    private void Arm(bool on)
    {
        if (on == _armed)
        {
            return;
        }

        _armed = on;
        foreach (Collider c in Volumes)
        {
            if (c != null && !c.IsDestroyed)
            {
                c.Enabled = on;
            }
        }

        Material? m = on ? ArmedLine : IdleLine;
        if (m != null)
        {
            foreach (MeshRenderer r in Lines)
            {
                if (r != null && !r.IsDestroyed)
                {
                    r.SharedMaterial = m;
                }
            }
        }
    }

    /// <summary>
    /// How a car at <paramref name="carPos"/> facing <paramref name="carForward"/> and moving at
    /// <paramref name="speed"/> (m/s) stands against a bay of <paramref name="width"/> × <paramref name="length"/>
    /// m centred at <paramref name="bayPos"/> and turned by <paramref name="bayRotation"/> (local +z into the bay).
    /// </summary>
    public static BayCheck Judge(BayFacing facing, float width, float length, Vector3 bayPos, Quaternion bayRotation, Vector3 carPos, Vector3 carForward,
        float speed, float carHalfWidth, float carHalfLength)
    {
        Quaternion inv = Quaternion.Inverse(bayRotation);
        Vector3 p = Vector3.Transform(carPos - bayPos, inv);
        Vector3 f = Vector3.Transform(carForward, inv);
        var fwd = new Vector2(f.X, f.Z);
        fwd = fwd.LengthSquared() > 1e-6f ? Vector2.Normalize(fwd) : Vector2.UnitY;

        // 0° faces into the bay, 180° out of it.
        float off = MathF.Abs(MathF.Atan2(fwd.X, fwd.Y)) * 180f / MathF.PI;
        float error = facing switch
        {
            BayFacing.In => off,
            BayFacing.Out => 180f - off,
            _ => MathF.Min(off, 180f - off),
        };

        bool inside = true;
        var side = new Vector2(fwd.Y, -fwd.X);
        foreach ((float a, float b) in new[] { (1f, 1f), (1f, -1f), (-1f, 1f), (-1f, -1f) })
        {
            Vector2 corner = new Vector2(p.X, p.Z) + (fwd * (a * carHalfLength)) + (side * (b * carHalfWidth));
            if (MathF.Abs(corner.X) > width / 2f || MathF.Abs(corner.Y) > length / 2f)
            {
                inside = false;
                break;
            }
        }

        bool heading = error <= HeadingTolerance;
        bool still = speed < WalkingPace;
        string hint = string.Empty;
        if (!heading)
        {
            hint = error > 90f ? (facing == BayFacing.Out ? ReverseHint : NoseHint) : StraightenHint;
        }
        else if (!inside || !still)
        {
            hint = StopHint;
        }

        return new BayCheck(heading, inside, still, hint);
    }
}
