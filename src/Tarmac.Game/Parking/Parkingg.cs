using Tarmac.Engine;
using Tarmac.Engine.Audio;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Storage;
using Tarmac.Engine.UI;
using Tarmac.Game.Flow;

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

    /// <summary>Name of the crash volume the car entered last, or null before any crash.</summary>
    public string? LastCrash;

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
                Events.Record("checkpoint", "1", GameObject.Position);
                counterCheckPoint = 1;
                break;
            case Tags.Check2:
                Events.Record("checkpoint", "2", GameObject.Position);
                counterCheckPoint = 2;
                break;
            case Tags.Check3:
                Events.Record("checkpoint", "3", GameObject.Position);
                counterCheckPoint = 3;
                break;
            case Tags.ParkPoint:
                Log.Info("parked");
                GamePlay.dropBool = true;
                break;
            case Tags.Failed:
                Log.Info("Failed");
                LastCrash = other.GameObject.Name;
                Events.Record("crash", "Failed " + other.GameObject.Name, GameObject.Position);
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
                    // A coin is the player's at once: the balance is saved with the pickup, so a crash right
                    // after it can already be paid for. currentCoins keeps this level's share for the panel.
                    // A coin that paid before in this course (a restart) pays nothing now.
                    if (GameObject.Scene.FindComponent<GamePlay>() is { } level ? level.PayCoin(other.GameObject) : PayLoose())
                    {
                        CoinSound?.Play();
                        Events.Record("coin", other.GameObject.Name, GameObject.Position);
                    }
                }

                break;
        }
    }

    // A coin with no level controller in the scene (free drive has none): it simply pays.
    private static bool PayLoose()
    {
        int balance = SaveStore.AddToBalance(SaveStore.GetInt(SaveKeys.TotalScore), GamePlay.CoinValue);
        SaveStore.SetInt(SaveKeys.TotalScore, balance);
        Coinss = balance;
        GamePlay.currentCoins = SaveStore.AddToBalance(GamePlay.currentCoins, GamePlay.CoinValue);
        return true;
    }

    /// <summary>What the fail panel says about a crash into the volume named <paramref name="name"/>.</summary>
    public static string CrashText(string? name) => name switch
    {
        null or "" => "You crashed.",
        _ when name.StartsWith("Cone", StringComparison.Ordinal) => "You hit a traffic cone.",
        _ when name.StartsWith("Barrier", StringComparison.Ordinal) => "You hit a road barrier.",
        _ when name.StartsWith("Rail", StringComparison.Ordinal) => "You hit the barrier of the parking lane.",
        _ when name.StartsWith("Wall", StringComparison.Ordinal) || name.StartsWith("Shoulder", StringComparison.Ordinal) => "You hit the wall of the parking bay.",
        _ when name.StartsWith("OffRoad", StringComparison.Ordinal) || name.StartsWith("CatchNet", StringComparison.Ordinal) => "You left the road.",
        _ when name.Contains("Car", StringComparison.Ordinal) => "You hit a parked car.",
        _ => "You hit an obstacle.",
    };

    /// <summary><paramref name="balance"/> plus <paramref name="coins"/>, held at the 32-bit limit instead of wrapping round.</summary>
    public static int AddCoins(int balance, int coins) => (int)Math.Clamp((long)balance + coins, int.MinValue, int.MaxValue);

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
