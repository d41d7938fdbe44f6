using Tarmac.Engine;
using Tarmac.Engine.Physics;

namespace Tarmac.Game.Parking;

/// <summary>A parking spot that completes the level as soon as the car enters it.</summary>
public partial class ParkPoint1 : Behaviour
{
    protected override void OnStart()
    {
        Time.Scale = 1f;
        isCollided1 = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != Tags.Player)
        {
            return;
        }

        GamePlay.dropBool = true;
        Log.Info("I Am Inn");
        isCollided1 = true;
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (other.Tag == Tags.Player)
        {
            isCollided1 = false;
        }
    }
}
