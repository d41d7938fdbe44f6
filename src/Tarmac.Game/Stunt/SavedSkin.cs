using System.Globalization;
using Tarmac.Engine.Storage;
using Tarmac.Game.Flow;

namespace Tarmac.Game.Stunt;

/// <summary>
/// The car skin saved under "cartex", as the garage and every level read it: skin 0 is always the
/// player's, skins 1 … 4 only once unlocked ("image" + number). Anything else is a damaged save, and
/// skin 0 stands in for it.
/// </summary>
public static class SavedSkin
{
    /// <summary>How many skins there are.</summary>
    public const int Count = 5;

    /// <summary>The saved skin if the player may wear it, else 0 with <paramref name="problem"/> saying why.</summary>
    public static int Read(out string? problem)
    {
        int saved = SaveStore.GetInt(SaveKeys.CarSkin);
        if (saved == 0 || (saved is >= 1 and < Count && IsUnlocked(saved)))
        {
            problem = null;
            return saved;
        }

        problem = $"saved skin {saved} is not an unlocked skin";
        return 0;
    }

    /// <summary>Whether skin <paramref name="k"/> has been unlocked (skin 0 always is).</summary>
    public static bool IsUnlocked(int k) => k == 0 || SaveStore.GetInt(SaveKeys.SkinBought + k.ToString(CultureInfo.InvariantCulture)) == 1;
}
