using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Vehicle;

namespace Tarmac.Game.Parking;

/// <summary>
/// Holds the parking car where it stands while it is on its wheels, the player gives no pedal and it is
/// all but stopped, as a hill-hold brake would: a car placed at a sloped start or checkpoint stays put
/// instead of rolling away, and a car in the air still falls.
/// </summary>
public class AutoHold : Behaviour
{
    /// <summary>Below this speed, with no pedal pressed, the car is held, m/s.</summary>
    public float HoldBelowSpeed = 0.8f;

    private RigidBody? _body;
    private CarController? _car;

    /// <summary>Whether the hold acted in the last physics step.</summary>
    public bool Holding { get; private set; }

    protected override void OnStart()
    {
        _body = GetComponent<RigidBody>();
        _car = GetComponent<CarController>();
    }

    protected override void OnPhysicsStep()
    {
        Holding = false;
        if (_body == null || _car == null || _body.IsKinematic || Time.Delta <= 0f)
        {
            return;
        }

        // Only a car standing on its wheels is held: one in the air falls.
        if (_car.GroundedWheels < 3 || _car.Throttle > 0.01f || _car.Brake > 0.01f || _body.Velocity.Length() > HoldBelowSpeed)
        {
            return;
        }

        // Cancel what the body moves now; gravity's pull along the slope is cancelled again next step.
        _body.AddForce(-_body.Velocity * (_body.Mass / Time.Delta));
        Holding = true;
    }
}
