using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Animation;
using Tarmac.Engine.Physics;

namespace Tarmac.Game.Stunt;

/// <summary>
/// The open parachute's pull on the car: while this object is active it damps the car body's fall toward
/// <see cref="DescentSpeed"/> and its horizontal speed a little, so a drop becomes a glide.
/// </summary>
public sealed class ParachuteCanopy : Behaviour
{
    /// <summary>The car's body.</summary>
    public RigidBody? Body;

    /// <summary>Fall speed the canopy holds, m/s (≥ 0).</summary>
    public float DescentSpeed = 4f;

    /// <summary>How hard the canopy pulls a faster fall back to <see cref="DescentSpeed"/>, 1/s.</summary>
    public float VerticalDrag = 6f;

    /// <summary>Horizontal speed lost per second, 1/s.</summary>
    public float HorizontalDrag = 0.35f;

    /// <summary>Played on the parachute's animator each time it opens, or null.</summary>
    public AnimationClip? OpenClip;

    protected override void OnEnabled()
    {
        if (GetComponent<Animator>() is { } animator)
        {
            animator.SetBool("paraoff", false);
            if (OpenClip != null)
            {
                animator.Play(OpenClip);
            }
        }
    }

    protected override void OnPhysicsStep()
    {
        if (Body == null || Body.IsKinematic || Body.IsDestroyed)
        {
            return;
        }

        Vector3 v = Body.Velocity;
        float excess = -v.Y - DescentSpeed;
        float lift = excess > 0f ? (Body.Mass * VerticalDrag * excess) + (Body.Mass * 9.81f * 0.6f) : 0f;
        var horizontal = new Vector3(v.X, 0f, v.Z);
        Body.AddForce((Vector3.UnitY * lift) - (horizontal * (Body.Mass * HorizontalDrag)));
    }
}
