using Tarmac.Engine;
using Tarmac.Vehicle;

namespace Tarmac.Game.Parking;

/// <summary>
/// On the left-handed control set: while it shows, it drives the car and the package's right-handed set
/// is hidden; when it is hidden again (a panel takes the screen, or the right hand is chosen), the
/// right-handed set comes back, so the player always has one set of controls and never two.
/// </summary>
public class ControlSideSwap : Behaviour
{
    /// <summary>The car both sets drive.</summary>
    public CarController? Car;

    /// <summary>The left-handed set (on this object or under it).</summary>
    public DrivingControls? LeftControls;

    /// <summary>The package's own set.</summary>
    public DrivingControls? RightControls;

    /// <summary>The canvas of the package's own set, hidden while the left set shows.</summary>
    public GameObject? RightCanvas;

    protected override void OnEnabled() => Swap(left: true);

    protected override void OnDisabled() => Swap(left: false);

    private void Swap(bool left)
    {
        if (RightCanvas != null && !RightCanvas.IsDestroyed)
        {
            RightCanvas.SetActive(!left);
        }

        if (Car != null && !Car.IsDestroyed)
        {
            Car.Controls = left ? LeftControls : RightControls;
        }
    }
}
