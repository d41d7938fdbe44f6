using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Physics;

namespace Tarmac.Game.Stunt;

/// <summary>
/// The finish: when this object is switched on, the car is taken aboard the aeroplane (its body held still
/// and carried), and the aeroplane rolls down its runway, lifts its nose and climbs away.
/// </summary>
public sealed class AeroplaneTakeOff : Behaviour
{
    /// <summary>The aeroplane's root object, moved along its own forward axis.</summary>
    public GameObject? Aeroplane;

    /// <summary>The car taken aboard.</summary>
    public GameObject? Car;

    /// <summary>Propellers spun while the engines run.</summary>
    public GameObject?[] Propellers = Array.Empty<GameObject?>();

    /// <summary>Where the car rides, in the aeroplane's own axes (the cargo bay).</summary>
    public Vector3 CargoBay = new(0f, 2.2f, 8f);

    /// <summary>Seconds of rolling before the nose lifts (the finish shot lasts 2 s: the lift-off must fall inside it).</summary>
    public float RollSeconds = 0.8f;

    /// <summary>Ground acceleration, m/s².</summary>
    public float Acceleration = 16f;

    /// <summary>How fast the nose comes up, degrees per second.</summary>
    public float RotateRate = 20f;

    /// <summary>Climb angle reached in the air, degrees.</summary>
    public float ClimbAngle = 14f;

    private float _t;
    private float _speed;

    /// <summary>Seconds since the take-off began.</summary>
    public float Elapsed => _t;

    protected override void OnEnabled()
    {
        _t = 0f;
        _speed = 0f;
        if (Car == null || Aeroplane == null)
        {
            return;
        }

        if (Car.GetComponent<RigidBody>() is { } body)
        {
            body.IsKinematic = true;
        }

        Car.SetParent(Aeroplane, keepWorldPlacement: true);
    }

    protected override void OnFrame()
    {
        float dt = Time.Delta;
        _t += dt;
        foreach (GameObject? p in Propellers)
        {
            p?.Rotate(0f, 0f, 1440f * dt);
        }

        if (Aeroplane == null)
        {
            return;
        }

        if (Car != null && Car.Parent == Aeroplane)
        {
            // Drawn up the ramp into the hold while the engines spool up.
            Car.LocalPosition = Vector3.Lerp(Car.LocalPosition, CargoBay, MathUtil.Clamp01(dt * 3f));
            Car.LocalRotation = System.Numerics.Quaternion.Slerp(Car.LocalRotation, System.Numerics.Quaternion.Identity, MathUtil.Clamp01(dt * 3f));
        }

        _speed += Acceleration * dt;
        if (_t > RollSeconds)
        {
            float pitch = MathUtil.Clamp((_t - RollSeconds) * RotateRate, 0f, ClimbAngle);
            Vector3 e = Aeroplane.EulerAngles;
            Aeroplane.EulerAngles = new Vector3(-pitch, e.Y, e.Z);
        }

        Aeroplane.Position += Aeroplane.Forward * (_speed * dt);
    }
}

/// <summary>
/// The result screen's aeroplane, in the air: flies on along its heading with a gentle bob, propellers
/// turning, and carries its camera along so the view stays on it.
/// </summary>
public sealed class AeroplaneCruise : Behaviour
{
    /// <summary>Airspeed, m/s.</summary>
    public float Speed = 14f;

    /// <summary>The camera kept at its offset from the aeroplane.</summary>
    public GameObject? Camera;

    /// <summary>Propellers spun.</summary>
    public GameObject?[] Propellers = Array.Empty<GameObject?>();

    /// <summary>The fuselage's renderer, and the liveries: it wears the one of the last run (<see cref="StuntRun.PlaneVariant"/>).</summary>
    public Tarmac.Engine.Render.MeshRenderer? Livery;

    public Tarmac.Engine.Render.Texture?[] Liveries = Array.Empty<Tarmac.Engine.Render.Texture?>();

    private float _t;
    private Vector3 _roll;

    protected override void OnStart()
    {
        _roll = GameObject.EulerAngles;
        int k = StuntRun.PlaneVariant;
        if (Livery != null && k >= 0 && k < Liveries.Length && Liveries[k] != null)
        {
            Livery.Material.MainTexture = Liveries[k];
        }
    }

    protected override void OnFrame()
    {
        float dt = Time.UnscaledDelta;
        _t += dt;
        foreach (GameObject? p in Propellers)
        {
            p?.Rotate(0f, 0f, 1440f * dt);
        }

        Vector3 step = (GameObject.Forward * (Speed * dt)) + new Vector3(0f, 0.35f * MathF.Cos(_t * 1.3f) * dt, 0f);
        GameObject.Position += step;
        GameObject.EulerAngles = _roll + new Vector3(0f, 0f, 1.5f * MathF.Sin(_t * 0.9f));
        if (Camera != null)
        {
            Camera.Position += step;
        }
    }
}
