using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Physics;

namespace Tarmac.Game.Flow;

/// <summary>
/// Holds the player's car still while a pause panel is up. The pause runs the world at a time scale of
/// 0.01, not 0, so a car left to the physics would creep on for as long as the pause lasts; held, its body
/// is kinematic and keeps its pose. Resuming gives the body back its motion type and the velocities it had,
/// so play goes on exactly where it stopped.
/// </summary>
public sealed class PauseHold
{
    private RigidBody? _body;
    private bool _wasKinematic;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    /// <summary>Whether a pause is holding the car now.</summary>
    public bool Held { get; private set; }

    /// <summary>Starts holding the car carried by <paramref name="car"/> (its own body or its nearest parent's); a second call is ignored.</summary>
    public void Hold(GameObject? car)
    {
        if (Held)
        {
            return;
        }

        Held = true;
        _body = car == null || car.IsDestroyed ? null : car.GetComponentInParent<RigidBody>();
        if (_body == null)
        {
            return;
        }

        _wasKinematic = _body.IsKinematic;
        _velocity = _body.Velocity;
        _angularVelocity = _body.AngularVelocity;
        _body.IsKinematic = true;
    }

    /// <summary>Lets the car go: back to the motion type and velocities it had when the hold began.</summary>
    public void Release()
    {
        if (!Held)
        {
            return;
        }

        Held = false;
        RigidBody? body = _body;
        _body = null;
        if (body == null || body.IsDestroyed || _wasKinematic)
        {
            return;
        }

        body.IsKinematic = false;
        body.Velocity = _velocity;
        body.AngularVelocity = _angularVelocity;
    }
}
