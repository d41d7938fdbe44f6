using Tarmac.Engine;
using Tarmac.Engine.Physics;

namespace Tarmac.Game.Parking;

/// <summary>A volume that stops the car dead: its rigid body turns kinematic until a continue or a scene load.</summary>
public class StopCar : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != Tags.Player)
        {
            return;
        }

        RigidBody? body = other.GameObject.GetComponentInParent<RigidBody>();
        if (body != null)
        {
            body.IsKinematic = true;
        }
    }
}
