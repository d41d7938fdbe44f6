namespace Tarmac.Game;

/// <summary>The keys of the saved progress store, each spelt once; the values are the saved data's own.</summary>
public static class SaveKeys
{
    /// <summary>Parking coin balance.</summary>
    public const string TotalScore = "TotalScore";

    /// <summary>Stunt coin balance.</summary>
    public const string TotalCoin = "TotalCoin";

    /// <summary>Steering: 0 wheel, 1 buttons.</summary>
    public const string Control = "Control";

    /// <summary>Controls side of the parking levels: 0 right-handed, 1 left-handed, 2 ask.</summary>
    public const string LeftControl = "LeftControl";

    /// <summary>The stunt car's skin, 0 … 4.</summary>
    public const string CarSkin = "cartex";

    /// <summary>The last parking level chosen.</summary>
    public const string Number = "Number";

    /// <summary>Followed by a parking level number: 1 once that level is completed.</summary>
    public const string ParkingLevelDone = "lvl";

    /// <summary>
    /// Followed by a parking level number: which of its coins (bits 0 … 31, in the course's order) have paid
    /// since the level was last completed; <see cref="CoinsTakenHigh"/> holds bits 32 … 63.
    /// </summary>
    public const string CoinsTaken = "coinstaken";

    /// <summary>Followed by a parking level number: the coins 32 … 63 of the course that have paid (see <see cref="CoinsTaken"/>).</summary>
    public const string CoinsTakenHigh = "coinstakenhi";

    /// <summary>Followed by a stunt level number (1-based): 1 once that level is unlocked.</summary>
    public const string StuntLevelUnlocked = "l";

    /// <summary>Followed by a skin number: 1 once that skin is bought.</summary>
    public const string SkinBought = "image";
}
