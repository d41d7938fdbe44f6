// The process-wide fields of the parking game. Each belongs to the component class named by the game
// data and lives from the first use of the class to the end of the process, across scene changes.
// The components fill in the rest of these classes in their own folders.
#pragma warning disable CA2211 // Process-wide message-board fields are public statics by design.
#pragma warning disable IDE1006 // Names are the game's own.
namespace Tarmac.Game.Flow
{
    public partial class LevelSelection1
    {
        /// <summary>The parking level being played, 1-based; 0 until one is chosen.</summary>
        public static int LevelNo;

        /// <summary>The first level selection that started (nothing reads it).</summary>
        internal static LevelSelection1? instance;
    }

    public partial class MainMenu
    {
        /// <summary>Music on; every start of the parking menu sets it.</summary>
        public static bool musicCheck;

        /// <summary>Declared; nothing sets or reads it.</summary>
        public static MainMenu? instance;
    }
}

namespace Tarmac.Game.Parking
{
    public partial class GamePlay
    {
        /// <summary>Parked request: the level is to complete.</summary>
        public static bool dropBool;

        /// <summary>Fail request.</summary>
        public static bool isFailed;

        /// <summary>The level scene was reloaded by a replay.</summary>
        public static bool restartPressed;

        /// <summary>Coins picked up in this level (already in the balance), shown on the complete panel.</summary>
        public static int currentCoins;

        /// <summary>Declared.</summary>
        public static bool Coinbool;

        /// <summary>Declared twin of the stunt game's nitro flag.</summary>
        public static bool isNOS;

        /// <summary>Declared.</summary>
        public static int controller;
    }

    public partial class Parkingg
    {
        /// <summary>Crashes in this level.</summary>
        public static int counterr;

        /// <summary>A crash not yet answered by the continue offer.</summary>
        public static bool mybool;

        /// <summary>The checkpoint entered last: 1, 2 or 3; 0 before any.</summary>
        public static int counterCheckPoint;

        /// <summary>The coin balance as the car's trigger component last saved it.</summary>
        public static int Coinss;
    }

    public partial class ParkPoint
    {
        /// <summary>The car is inside a parking spot.</summary>
        public static bool isCollided;

        /// <summary>A parking spot has been reached since level start; the chase camera stops following.</summary>
        public static bool isReached;
    }

    public partial class ParkPoint1
    {
        /// <summary>The car is inside an immediate parking spot.</summary>
        public static bool isCollided1;
    }

    public partial class CheckPoints
    {
        /// <summary>Declared; cleared at start.</summary>
        public static bool Videooo;
    }
}
