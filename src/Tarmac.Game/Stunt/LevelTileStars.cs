using System.Globalization;
using System.Numerics;
using Tarmac.Engine.Storage;
using Tarmac.Engine.UI;
using Tarmac.Engine;

namespace Tarmac.Game.Stunt;

/// <summary>
/// Fills a level tile from the course's saved best: its stars ("stars" + course number), its best time
/// ("best" + course number, milliseconds) and the author medal, shown once the best beats the author time.
/// </summary>
public sealed class LevelTileStars : Behaviour
{
    /// <summary>The course number, 1 … 20.</summary>
    public int Course;

    /// <summary>The tile's three stars, left to right.</summary>
    public UIImage?[] Stars = Array.Empty<UIImage?>();

    /// <summary>Colour of an earned star and of one not yet earned.</summary>
    public Color Earned = new(1f, 0.8f, 0.08f), Missed = new(0.45f, 0.38f, 0.45f, 0.6f);

    /// <summary>The best time's label ("-:--.-" before a completion).</summary>
    public UIText? BestTime;

    /// <summary>The author medal, shown while the best time beats <see cref="AuthorSeconds"/>.</summary>
    public GameObject? Medal;

    /// <summary>The course's author time, seconds (0: no medal to win).</summary>
    public float AuthorSeconds;

    /// <summary>Stars the tile shows lit.</summary>
    public int Lit { get; private set; }

    /// <summary>Whether the tile shows the author medal.</summary>
    public bool HasMedal => Medal is { ActiveSelf: true };

    protected override void OnEnabled()
    {
        Lit = Math.Clamp(SaveStore.GetInt(Tarmac.Game.Stunt.StuntRun.StarsKey(Course)), 0, Stars.Length);
        for (int i = 0; i < Stars.Length; i++)
        {
            if (Stars[i] != null)
            {
                Stars[i]!.Color = i < Lit ? Earned : Missed;
            }
        }

        int bestMs = SaveStore.GetInt(StuntRun.BestKey(Course));
        if (BestTime != null)
        {
            BestTime.Text = bestMs > 0 ? StuntRun.Clock(bestMs / 1000f) : "-:--.-";
        }

        Medal?.SetActive(StuntRun.BeatsAuthor(bestMs, AuthorSeconds));
    }
}
