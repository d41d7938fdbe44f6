using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Game.Flow;

namespace Tarmac.Game.Parking;

/// <summary>A parking spot that completes the level 2 s (game time) after the car enters it, even if it leaves.</summary>
public partial class ParkPoint : Behaviour
{
    /// <summary>Effect shown when the car enters.</summary>
    public GameObject? Paritcles;

    protected override void OnStart()
    {
        Time.Scale = 1f;
        isCollided = false;
        isReached = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != Tags.Player)
        {
            return;
        }

        isReached = true;
        SceneRef.Show(this, Paritcles, true, nameof(Paritcles));
        isCollided = true;
        StartRoutine(sabar());
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (other.Tag == Tags.Player)
        {
            isCollided = false;
        }
    }

    /// <summary>
    /// Forgets an entry whose completion is still to come: a crash or a continue moves the car away, and a
    /// level must not complete with the car elsewhere. The car's next entry starts the 2 s again.
    /// </summary>
    public void CancelPending()
    {
        StopAllRoutines();
        isReached = false;
        isCollided = false;
    }

    /// <summary>Raises the parked request 2 s after an entry.</summary>
    public IEnumerator<Wait> sabar()
    {
        yield return Wait.ForSeconds(2f);
        GamePlay.dropBool = true;
    }
}
