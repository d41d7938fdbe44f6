using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Vehicle;

namespace Tarmac.Game.Flow;

/// <summary>
/// Null-safe steps on scene references for the parking game's components: a missing reference skips the
/// step and writes one warning per component and field, never an exception.
/// </summary>
internal static class SceneRef
{
    /// <summary>Writes a warning about a missing reference once a run per component class and field, not once per scene.</summary>
    public static void WarnMissing(Behaviour owner, string field)
    {
        SharedRunState run = SharedRunState.Current;
        lock (run)
        {
            run.MissingReferences.Warn(owner.GetType().FullName + "." + field, $"{owner.GetType().Name} on '{owner.Name}': '{field}' is not set; skipping");
        }
    }

    /// <summary>Activates or deactivates <paramref name="target"/> when it is set and alive.</summary>
    public static void Show(Behaviour owner, GameObject? target, bool active, string field)
    {
        if (target == null || target.IsDestroyed)
        {
            WarnMissing(owner, field);
            return;
        }

        target.SetActive(active);
    }

    /// <summary>Switches the rigid body of <paramref name="car"/> kinematic or dynamic.</summary>
    public static void SetKinematic(Behaviour owner, GameObject? car, bool kinematic, string field)
    {
        RigidBody? body = car == null || car.IsDestroyed ? null : car.GetComponentInParent<RigidBody>();
        if (body == null)
        {
            WarnMissing(owner, field + " rigid body");
            return;
        }

        body.IsKinematic = kinematic;
    }

    /// <summary>Selects a mobile control layout on the driving controls carried by <paramref name="group"/>.</summary>
    public static void SelectLayout(Behaviour owner, GameObject? group, int layout, string field)
    {
        DrivingControls? controls = group == null || group.IsDestroyed ? null : group.GetComponent<DrivingControls>() ?? group.GetComponentInChildren<DrivingControls>(true);
        if (controls == null)
        {
            WarnMissing(owner, field + " driving controls");
            return;
        }

        controls.SelectLayout(layout);
    }

    /// <summary>Forgets the warnings already written (tests).</summary>
    public static void ResetWarnings()
    {
        SharedRunState run = SharedRunState.Current;
        lock (run)
        {
            run.MissingReferences = default;
        }
    }
}
