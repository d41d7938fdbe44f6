using Tarmac.Engine;
using Tarmac.Engine.UI;

namespace Tarmac.Game.Parking;

/// <summary>What one level button shows of the player's progress.</summary>
public sealed class LevelBadge
{
    /// <summary>The best time, "m:ss", or a dash before a completion.</summary>
    public UIText? BestTime;

    /// <summary>The three earned-star images, shown for the best stars.</summary>
    public GameObject[] Stars = Array.Empty<GameObject>();

    /// <summary>The mark on the level to play next.</summary>
    public GameObject? NextMark;

    /// <summary>The author medal, shown once the best time beats <see cref="AuthorSeconds"/>.</summary>
    public GameObject? Medal;

    /// <summary>The level's author time, whole seconds (0: no medal to win).</summary>
    public int AuthorSeconds;
}

/// <summary>On the level selection: fills every level button with its best stars and time and the author medal, and marks the level to play next.</summary>
public class LevelProgress : Behaviour
{
    /// <summary>Badges by level (index 0 is level 1).</summary>
    public List<LevelBadge> Levels = new();

    protected override void OnStart()
    {
        int next = LevelRecords.NextLevel();
        for (int i = 0; i < Levels.Count; i++)
        {
            int level = i + 1;
            LevelBadge badge = Levels[i];
            int stars = LevelRecords.BestStars(level);
            for (int s = 0; s < badge.Stars.Length; s++)
            {
                badge.Stars[s].SetActive(s < stars);
            }

            if (badge.BestTime != null)
            {
                badge.BestTime.Text = LevelRecords.BestTime(level) is int t ? LevelRecords.Clock(t) : "-:--";
            }

            badge.NextMark?.SetActive(level == next);
            badge.Medal?.SetActive(badge.AuthorSeconds > 0 && LevelRecords.BestTime(level) is int best && best < badge.AuthorSeconds);
        }
    }
}
