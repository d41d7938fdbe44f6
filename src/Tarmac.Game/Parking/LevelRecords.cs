using System.Globalization;
using Tarmac.Engine.Storage;

namespace Tarmac.Game.Parking;

/// <summary>
/// A parking level's rating and the player's records: 1–3 stars from the crashes and the time left, and
/// the best stars and best time per level, kept in the saved progress store beside the completion keys.
/// </summary>
public static class LevelRecords
{
    /// <summary>Saved key of the best stars of <paramref name="level"/> (1 … 3; absent before a completion).</summary>
    public static string StarsKey(int level) => "stars" + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>Saved key of the best time of <paramref name="level"/>, whole seconds from start to parked (absent before a completion).</summary>
    public static string BestTimeKey(int level) => "besttime" + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>Saved key of the completion of <paramref name="level"/>.</summary>
    public static string CompletedKey(int level) => SaveKeys.ParkingLevelDone + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Stars for a completion: 3 with no crash and at least <paramref name="threeStarsLeft"/> seconds left,
    /// 2 with at most one crash and at least <paramref name="twoStarsLeft"/> seconds left, 1 otherwise.
    /// </summary>
    public static int Stars(int crashes, float timeLeft, int threeStarsLeft, int twoStarsLeft)
    {
        if (crashes <= 0 && timeLeft >= threeStarsLeft)
        {
            return 3;
        }

        return crashes <= 1 && timeLeft >= twoStarsLeft ? 2 : 1;
    }

    /// <summary>Whole seconds shown and saved for a drive of <paramref name="seconds"/> (rounded up, at least 1).</summary>
    public static int WholeSeconds(float seconds) => float.IsFinite(seconds) ? Math.Max(1, (int)MathF.Ceiling(seconds - 0.001f)) : 1;

    /// <summary>
    /// Saves a completion's stars and time where they beat the saved ones (more stars; less time). A damaged
    /// saved value (outside 1 … 3 stars, or a time below 1 s) counts as none. True when either record is new.
    /// </summary>
    public static bool Record(int level, int stars, int seconds)
    {
        bool better = false;
        int savedStars = SaveStore.GetInt(StarsKey(level));
        if (savedStars is < 1 or > 3 || stars > savedStars)
        {
            SaveStore.SetInt(StarsKey(level), Math.Clamp(stars, 1, 3));
            better = true;
        }

        int savedTime = SaveStore.GetInt(BestTimeKey(level));
        if (savedTime < 1 || seconds < savedTime)
        {
            SaveStore.SetInt(BestTimeKey(level), Math.Max(1, seconds));
            better = true;
        }

        return better;
    }

    /// <summary>The saved best stars of <paramref name="level"/>, 0 … 3 (0 when none or damaged).</summary>
    public static int BestStars(int level) => SaveStore.GetInt(StarsKey(level)) is var s and >= 1 and <= 3 ? s : 0;

    /// <summary>The saved best time of <paramref name="level"/>, seconds, or null.</summary>
    public static int? BestTime(int level) => SaveStore.GetInt(BestTimeKey(level)) is var t and >= 1 ? t : null;

    /// <summary>The level to play next: the lowest one not yet completed, or 0 when all 20 are.</summary>
    public static int NextLevel()
    {
        for (int level = 1; level <= 20; level++)
        {
            if (SaveStore.GetInt(CompletedKey(level)) != 1)
            {
                return level;
            }
        }

        return 0;
    }

    /// <summary><paramref name="seconds"/> as "m:ss".</summary>
    public static string Clock(int seconds)
    {
        seconds = Math.Max(0, seconds);
        return (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
