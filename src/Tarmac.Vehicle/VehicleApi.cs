using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.UI;

namespace Tarmac.Vehicle;

/// <summary>The on-screen driving control layouts, by index.</summary>
public enum MobileControlLayout
{
    /// <summary>Touch-screen buttons: left, right, gas, brake, handbrake, boost.</summary>
    TouchButtons = 0,

    /// <summary>Tilt: on the desktop, steering follows how far the held pointer (or the keyboard) tilts from centre.</summary>
    Tilt = 1,

    /// <summary>A steering wheel dragged round, springing back, with pedals.</summary>
    SteeringWheel = 2,

    /// <summary>A virtual stick.</summary>
    Joystick = 3,
}

/// <summary>The package's process-wide settings.</summary>
public static class VehicleSettings
{
    /// <summary>The global mobile control layout (0 … 3).</summary>
    public static MobileControlLayout Layout { get; set; } = MobileControlLayout.TouchButtons;
}

/// <summary>
/// The car: a ray-cast-wheel vehicle on the rigid body of its object. Reads keyboard and gamepad driving
/// input, and the on-screen controls when <see cref="Controls"/> is set.
/// </summary>
public sealed class CarController : Behaviour
{
    /// <summary>On-screen controls feeding this car, or null.</summary>
    public DrivingControls? Controls;

    /// <summary>Top speed, km/h.</summary>
    public float TopSpeedKmh = 120f;

    /// <summary>Whether the player may drive (false freezes the inputs, not the body).</summary>
    public bool InputEnabled = true;

    /// <summary>Forward speed, km/h (negative in reverse).</summary>
    public float SpeedKmh { get; internal set; }

    /// <summary>Boost reservoir left, 0 … 1.</summary>
    public float BoostReservoir { get; internal set; } = 1f;

    /// <summary>Whether the boost can act now.</summary>
    public bool BoostAvailable => BoostReservoir > 0f;

    /// <summary>Whether the boost is acting this frame.</summary>
    public bool Boosting { get; internal set; }
}

/// <summary>
/// Chase camera: follows <see cref="Target"/> smoothly from behind. Its field of view eases toward
/// <see cref="NormalFieldOfView"/> unless the boost hook is true (then it widens up to 120°); while the
/// stop-follow hook is true it stops following.
/// </summary>
public sealed class ChaseCamera : Behaviour
{
    /// <summary>The car followed.</summary>
    public GameObject? Target;

    /// <summary>Field of view the camera eases back to, degrees.</summary>
    public float NormalFieldOfView = 60f;

    /// <summary>True while the boost is fired (the game connects its nitro flag).</summary>
    public Func<bool>? BoostHook;

    /// <summary>True while the camera must stop following (the game connects its parked flag).</summary>
    public Func<bool>? StopFollowHook;
}

/// <summary>
/// The on-screen driving controls' button set (on the object the game calls its control group): selects
/// the layout, shows the matching control panel and reports the steering, pedals and boost it reads.
/// </summary>
public sealed class DrivingControls : Behaviour
{
    /// <summary>The car the controls drive.</summary>
    public CarController? Car;

    /// <summary>True while the boost button is live (the game connects its nitro-button flag).</summary>
    public Func<bool>? BoostGateHook;

    /// <summary>The boost button's object (layout 0).</summary>
    public GameObject? BoostButtonObject;

    /// <summary>Selects a mobile control layout by index (0 … 3) and sets the global setting.</summary>
    public void SelectLayout(int index)
    {
        if (index is >= 0 and <= 3)
        {
            VehicleSettings.Layout = (MobileControlLayout)index;
        }
    }
}

/// <summary>The boost button: held between a pointer press and a pointer release delivered to its object.</summary>
public sealed class BoostButton : Behaviour, IPointerPressHandler, IPointerReleaseHandler
{
    /// <summary>Held now.</summary>
    public bool Held { get; private set; }

    public void OnPointerPress() => Held = true;

    public void OnPointerRelease() => Held = false;
}
