using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Stunt;

/// <summary>
/// On the drop camera, which the finish zone switches on: once the aeroplane's take-off runs, the camera
/// stands beside the runway ahead of the aeroplane and watches the car go aboard and the aeroplane roll
/// and lift off; the driving controls and the HUD are put away for the shot.
/// </summary>
public sealed class FinishShot : Behaviour
{
    /// <summary>The aeroplane's take-off object (active from the finish zone on).</summary>
    public GameObject? TakeOff;

    /// <summary>The aeroplane's root.</summary>
    public GameObject? Aeroplane;

    /// <summary>The car going aboard.</summary>
    public GameObject? Car;

    /// <summary>What the shot hides: the driving controls and the HUD pieces.</summary>
    public GameObject?[] Hide = Array.Empty<GameObject?>();

    /// <summary>Where the camera stands, in the aeroplane's axes at the moment of the finish (x right, y up, z ahead), m.</summary>
    public Vector3 Spot = new(-36f, 7f, 34f);

    private bool _on;
    private Vector3 _spot;

    /// <summary>Whether the finish shot has taken over the camera.</summary>
    public bool Showing => _on;

    protected override void OnAfterFrame()
    {
        if (TakeOff is not { ActiveInHierarchy: true } || Aeroplane == null)
        {
            return;
        }

        if (!_on)
        {
            _on = true;
            _spot = Aeroplane.TransformPoint(Spot);
            foreach (GameObject? h in Hide)
            {
                h?.SetActive(false);
            }
        }

        // Between the car going aboard and the aeroplane's middle, so both stay in the picture.
        Vector3 look = Aeroplane.TransformPoint(new Vector3(0f, 4f, 10f));
        GameObject.Position = _spot;
        GameObject.LookAt(look);
    }
}
