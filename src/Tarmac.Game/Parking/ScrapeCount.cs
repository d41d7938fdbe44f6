using Tarmac.Engine;
using Tarmac.Engine.Physics;

namespace Tarmac.Game.Parking;

/// <summary>
/// On the player's car: counts the scrapes of this level, touches of a bay wall or parked car at walking
/// pace or below (volumes tagged "Scrape"). A scrape does not end the level; it costs stars as a crash does.
/// </summary>
public class ScrapeCount : Behaviour
{
    // One passage counts once, however many of the car's colliders enter (as for crashes).
    private readonly Dictionary<Collider, int> _inside = new();

    /// <summary>Scrapes since the level started.</summary>
    public int Count { get; private set; }

    /// <summary>Name of the object scraped last, or null before any.</summary>
    public string? Last { get; private set; }

    /// <summary>Game time of the last scrape, s; negative before any.</summary>
    public double LastAt { get; private set; } = -1;

    protected override void OnTriggerEnter(Collider other)
    {
        _inside.TryGetValue(other, out int already);
        _inside[other] = already + 1;
        if (already > 0 || other.Tag != Tags.Scrape)
        {
            return;
        }

        Count++;
        Last = other.GameObject.Name;
        LastAt = Time.Now;
        Log.Info("scrape");
        Events.Record("scrape", other.GameObject.Name, GameObject.Position);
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
