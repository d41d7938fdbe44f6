namespace Tarmac.Game;

/// <summary>The object tags the components set and compare, each spelt once.</summary>
public static class Tags
{
    public const string Player = "Player";

    /// <summary>Followed by the checkpoint number (1 … 3).</summary>
    public const string CheckPrefix = "Check";

    public const string Check1 = "Check1";

    public const string Check2 = "Check2";

    public const string Check3 = "Check3";

    public const string ParkPoint = "ParkPoint";

    /// <summary>Cones, barriers, walls and off-road ground: touching one fails a parking level.</summary>
    public const string Failed = "Failed";

    public const string Coin = "Coin";

    /// <summary>A bay wall or parked car while the car moves at walking pace or below: touching one is a scrape, not a crash.</summary>
    public const string Scrape = "Scrape";

    /// <summary>Stunt-course obstacles and the sea: touching one ends a stunt level.</summary>
    public const string Hurdle = "hurdle";

    public const string Nitro = "nitro";

    /// <summary>A stunt-course zone that shows a message.</summary>
    public const string Message = "msg";

    /// <summary>A stunt-course drop zone: leaving it opens the parachute.</summary>
    public const string Parachute = "paraOn";

    /// <summary>Stunt-course zones that switch to the first, second and third cinematic camera.</summary>
    public const string ParachuteCamera1 = "paraOn1", ParachuteCamera2 = "paraOn2", ParachuteCamera3 = "paraOn3";

    public const string Traffic = "Traffic";

    public const string Road = "Road";
}
