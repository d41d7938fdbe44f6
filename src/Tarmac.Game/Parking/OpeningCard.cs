using Tarmac.Engine;

namespace Tarmac.Game.Parking;

/// <summary>
/// A card shown at the start of a level for <see cref="Seconds"/> of play (paused time does not count), then
/// hidden; it takes no pointer or key, so the player can drive off while reading it.
/// </summary>
public class OpeningCard : Behaviour
{
    /// <summary>The card.</summary>
    public GameObject? Card;

    /// <summary>How long the card stays, seconds of play.</summary>
    public float Seconds = 9f;

    private float _shown;

    /// <summary>Whether the card is still up.</summary>
    public bool Showing => Card is { ActiveSelf: true };

    protected override void OnStart()
    {
        _shown = 0f;
        Card?.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (Card == null || !Card.ActiveSelf)
        {
            return;
        }

        if (Time.Scale > 0.5f)
        {
            _shown += Time.Delta;
        }

        if (_shown >= Seconds)
        {
            Card.SetActive(false);
        }
    }
}
