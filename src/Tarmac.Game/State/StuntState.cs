// The process-wide fields of the stunt game and of the scenery, on their own component classes.
#pragma warning disable CA2211 // Process-wide message-board fields are public statics by design.
#pragma warning disable IDE1006 // Names are the game's own.
namespace Tarmac.Game.Stunt
{
    public partial class MenuManager
    {
        /// <summary>The stunt level being played, 0-based.</summary>
        public static int LevelNo;

        /// <summary>Declared.</summary>
        public static int i;

        /// <summary>A rewarded video has just finished.</summary>
        public static bool rewardedvideo;
    }

    public partial class failcomplete
    {
        /// <summary>Open the stunt menu on its level panel.</summary>
        public static bool lvls;

        /// <summary>Declared.</summary>
        public static int count;
    }

    public partial class gameplay
    {
        /// <summary>The stunt level has failed.</summary>
        public static bool fail;

        /// <summary>The stunt level is complete.</summary>
        public static bool complete;

        /// <summary>The nitro is being fired.</summary>
        public static bool isNOS;

        /// <summary>The nitro button is live.</summary>
        public static bool nosbtnactive;
    }

    public partial class healthbar
    {
        /// <summary>Nitro left, 0 … 100.</summary>
        public static float health;

        /// <summary>Declared.</summary>
        public static bool nos;
    }

    public partial class parachutefly
    {
        /// <summary>Declared.</summary>
        public static int noss;

        /// <summary>The courses whose opening has played in this run, one bit per course (0-based).</summary>
        public static int openingsSeen;
    }

    public partial class GamePlay3
    {
        /// <summary>Declared.</summary>
#pragma warning disable CS0169, IDE0051 // a process-wide field the game declares and never uses
        internal static int controller;
#pragma warning restore CS0169, IDE0051
    }
}

namespace Tarmac.Game.Scenery
{
    public partial class Wheels
    {
        /// <summary>Turn rate of every wheel spinner, degrees per frame.</summary>
        public static float speed = 1f;
    }

    public partial class Wheelss
    {
        /// <summary>Turn rate of every slow spinner, degrees per frame.</summary>
        public static float speed = 0.2f;
    }
}
