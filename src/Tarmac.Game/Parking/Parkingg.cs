using Tarmac.Engine;
using Tarmac.Engine.Audio;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Storage;
using Tarmac.Engine.UI;

namespace Tarmac.Game.Parking;

/// <summary>
/// On the player's car: classifies every trigger the car enters by its tag: checkpoints, the parking
/// tag, obstacles (a crash) and coins. Raises the requests the level controller acts on.
/// </summary>
public partial class Parkingg : Behaviour
{
    /// <summary>The guide arrow: shown at start, hidden on every crash.</summary>
    public GameObject? Planee;

    /// <summary>Not used by any step.</summary>
    public UIText? CoinsTxt;

    /// <summary>Played on each coin picked up.</summary>
    public AudioSource? CoinSound;

    // The car carries several colliders (body and cabin): each reports its own entry into a trigger. One
    // passage through a volume counts once, from the first of the car's colliders in to the last one out.
    private readonly Dictionary<Collider, int> _inside = new();

    protected override void OnStart()
    {
        Time.Scale = 1f;
        SceneRef.Show(this, Planee, true, nameof(Planee));
        mybool = false;
        counterr = 0;
        counterCheckPoint = 0;
        Coinss = SaveStore.GetInt(SaveKeys.TotalScore);
    }

    protected override void OnFrame()
    {
        if (counterr >= 3)
        {
            GamePlay.isFailed = true;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        _inside.TryGetValue(other, out int already);
        _inside[other] = already + 1;
        if (already > 0)
        {
            return;
        }

        switch (other.Tag)
        {
            case Tags.Check1:
                counterCheckPoint = 1;
                break;
            case Tags.Check2:
                counterCheckPoint = 2;
                break;
            case Tags.Check3:
                counterCheckPoint = 3;
                break;
            case Tags.ParkPoint:
                Log.Info("parked");
                GamePlay.dropBool = true;
                break;
            case Tags.Failed:
                Log.Info("Failed");
                SceneRef.Show(this, Planee, false, nameof(Planee));
                mybool = true;
                counterr += 1;
                break;
            case Tags.Coin:
                if (other.GameObject.ActiveInHierarchy)
                {
                    // A coin's two colliders must not pay twice.
                    other.GameObject.SetActive(false);
                    Destroy(other.GameObject);
                    Coinss = SaveStore.AddToBalance(Coinss, GamePlay.CoinValue);
                    GamePlay.currentCoins = SaveStore.AddToBalance(GamePlay.currentCoins, GamePlay.CoinValue);
                    CoinSound?.Play();
                }

                break;
        }
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (_inside.TryGetValue(other, out int n))
        {
            if (n <= 1)
            {
                _inside.Remove(other);
            }
            else
            {
                _inside[other] = n - 1;
            }
        }
    }
}
