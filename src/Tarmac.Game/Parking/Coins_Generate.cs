using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Game.Flow;

namespace Tarmac.Game.Parking;

/// <summary>A volume that reveals a group of coins when the car passes it, once.</summary>
public class Coins_Generate : Behaviour
{
    /// <summary>The coins revealed.</summary>
    public GameObject? CoinsGroup;

    protected override void OnStart() => Time.Scale = 1f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != Tags.Player || !GameObject.ActiveInHierarchy)
        {
            return;
        }

        GameObject.SetActive(false);
        SceneRef.Show(this, CoinsGroup, true, nameof(CoinsGroup));
    }
}
