using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Game.Scenery;
using Anim = Tarmac.Engine.Animation.Animation;

namespace Tarmac.Game.Cameras;

/// <summary>
/// A trigger volume that cuts from the driving camera to a side camera when the car drives in, and
/// back again after a few seconds of game time (the waits lengthen when the game is paused). Each entry
/// of an object tagged "Player" starts its own routine; there is no memory of earlier entries. Sets the
/// time scale to 1 when it starts. With side views switched off in the settings, the car drives through.
/// </summary>
public abstract class SideViewTrigger : Behaviour
{
    /// <summary>The driving camera object: off while the side view shows.</summary>
    public GameObject? vcpcamera;

    /// <summary>The side-view camera object: on while the side view shows.</summary>
    public GameObject? sideviwecamera;

    private protected WarnOnce _warn;

    protected override void OnStart() => Time.Scale = 1f;

    protected override void OnTriggerEnter(Collider other)
    {
        GameObject car = other.GameObject;
        if (car.Tag != Tags.Player || !Tarmac.Engine.Hosting.GameSettings.Current.Camera.SideViews)
        {
            return;
        }

        SetCamera(vcpcamera, false);
        SetCamera(sideviwecamera, true);
        StartRoutine(wakfa(car));
    }

    /// <summary>The side view's timing: waits, then switches back to the driving camera.</summary>
    protected abstract IEnumerator<Wait> wakfa(GameObject car);

    /// <summary>Side camera off, driving camera on.</summary>
    protected void SwitchBack()
    {
        SetCamera(sideviwecamera, false);
        SetCamera(vcpcamera, true);
    }

    private void SetCamera(GameObject? camera, bool on)
    {
        if (camera == null || camera.IsDestroyed)
        {
            _warn.Warn(this, "a camera field is not set");
            return;
        }

        camera.SetActive(on);
    }
}

/// <summary>Side view for 2.8 s; the car's animation plays during its last 2 s.</summary>
public sealed class SideViweCamera : SideViewTrigger
{
    /// <summary>Seconds of side view before the car's animation starts.</summary>
    public const float LeadInSeconds = 0.8f;

    /// <summary>Seconds the car's animation plays.</summary>
    public const float AnimationSeconds = 2f;

    protected override IEnumerator<Wait> wakfa(GameObject car)
    {
        yield return Wait.ForSeconds(LeadInSeconds);
        Anim? animation = car.IsDestroyed ? null : FindCarAnimation(car);
        if (animation == null)
        {
            _warn.Warn(this, $"'{car.Name}' has no animation component");
        }
        else
        {
            animation.Enabled = true;
        }

        yield return Wait.ForSeconds(AnimationSeconds);
        if (animation != null)
        {
            animation.Enabled = false;
        }

        SwitchBack();
    }

    /// <summary>
    /// The car's animation: on the entering collider's object or a parent, else on a part of the car body
    /// (so the animated model can be a child of the physics body rather than the body itself).
    /// </summary>
    private static Anim? FindCarAnimation(GameObject car) =>
        car.GetComponentInParent<Anim>() ?? (car.GetComponentInParent<RigidBody>()?.GameObject ?? car).GetComponentInChildren<Anim>();
}

/// <summary>Side view for 2 s.</summary>
public sealed class SideViweCamera2 : SideViewTrigger
{
    /// <summary>Seconds the side view lasts.</summary>
    public const float ViewSeconds = 2f;

    protected override IEnumerator<Wait> wakfa(GameObject car)
    {
        yield return Wait.ForSeconds(ViewSeconds);
        SwitchBack();
    }
}

/// <summary>Side view for 4 s.</summary>
public sealed class SideViweCamera3 : SideViewTrigger
{
    /// <summary>Seconds the side view lasts.</summary>
    public const float ViewSeconds = 4f;

    protected override IEnumerator<Wait> wakfa(GameObject car)
    {
        yield return Wait.ForSeconds(ViewSeconds);
        SwitchBack();
    }
}
