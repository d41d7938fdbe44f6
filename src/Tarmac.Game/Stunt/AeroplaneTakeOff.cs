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

    /// <summary>Seconds of rolling before the nose lifts.</summary>
    public float RollSeconds = 1.2f;

    /// <summary>Ground acceleration, m/s².</summary>
    public float Acceleration = 14f;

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
            float pitch = MathUtil.Clamp((_t - RollSeconds) * 12f, 0f, ClimbAngle);
            Vector3 e = Aeroplane.EulerAngles;
            Aeroplane.EulerAngles = new Vector3(-pitch, e.Y, e.Z);
        }

        Aeroplane.Position += Aeroplane.Forward * (_speed * dt);
    }
}
