using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Game.Flow;

namespace Tarmac.Game.Parking;

/// <summary>A checkpoint gate: the first passage of the car switches its lights from low to high.</summary>
public class Chk_Lights : Behaviour
{
    /// <summary>Shown before the car passes.</summary>
    public GameObject? Low;

    /// <summary>Shown after the car passes.</summary>
    public GameObject? High;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != Tags.Player || GameObject.IsDestroyed)
        {
            return;
        }

        Destroy(GameObject);
        SceneRef.Show(this, Low, false, nameof(Low));
        SceneRef.Show(this, High, true, nameof(High));
    }
}
