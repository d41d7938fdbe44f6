// The process-wide names of the parking game: static properties of the component classes named by the game
// data, each forwarding to this run's ParkingRunState in the engine context, so a new context is a new run.
#pragma warning disable IDE1006 // Names are the game's own.
using System.Text.Json.Serialization;
using Tarmac.Engine;

namespace Tarmac.Game.Flow
{
    /// <summary>The parking game's state for one run: what its components tell each other across scenes. The run report shows each field under its name in the game.</summary>
    public sealed class ParkingRunState
    {
        /// <summary>This run's parking state: the current context's.</summary>
        internal static ParkingRunState Current => EngineContext.Current.State<ParkingRunState>();

        /// <summary>LevelSelection1.LevelNo: the parking level being played, 1-based; 0 until one is chosen.</summary>
        [JsonPropertyName("LevelSelection1.LevelNo")]
        public int LevelNo;

        /// <summary>LevelSelection1.instance: the first level selection that started (nothing reads it).</summary>
        [JsonPropertyName("LevelSelection1.instance")]
        public LevelSelection1? LevelSelection;

        /// <summary>MainMenu.musicCheck: music on; every start of the parking menu sets it.</summary>
        [JsonPropertyName("MainMenu.musicCheck")]
        public bool MusicCheck;

        /// <summary>MainMenu.instance: declared; nothing sets or reads it.</summary>
        [JsonPropertyName("MainMenu.instance")]
        public MainMenu? MainMenu;

        /// <summary>GamePlay.dropBool: parked request: the level is to complete.</summary>
        [JsonPropertyName("GamePlay.dropBool")]
        public bool DropBool;

        /// <summary>GamePlay.isFailed: fail request.</summary>
        [JsonPropertyName("GamePlay.isFailed")]
        public bool IsFailed;

        /// <summary>GamePlay.restartPressed: the level scene was reloaded by a replay.</summary>
        [JsonPropertyName("GamePlay.restartPressed")]
        public bool RestartPressed;

        /// <summary>GamePlay.currentCoins: coins picked up in this level (already in the balance), shown on the complete panel.</summary>
        [JsonPropertyName("GamePlay.currentCoins")]
        public int CurrentCoins;

        /// <summary>GamePlay.Coinbool: declared.</summary>
        [JsonPropertyName("GamePlay.Coinbool")]
        public bool CoinBool;

        /// <summary>GamePlay.isNOS: declared twin of the stunt game's nitro flag.</summary>
        [JsonPropertyName("GamePlay.isNOS")]
        public bool IsNos;

        /// <summary>GamePlay.controller: declared.</summary>
        [JsonPropertyName("GamePlay.controller")]
        public int Controller;

        /// <summary>Parkingg.counterr: crashes in this level.</summary>
        [JsonPropertyName("Parkingg.counterr")]
        public int Crashes;

        /// <summary>Parkingg.mybool: A crash not yet answered by the continue offer.</summary>
        [JsonPropertyName("Parkingg.mybool")]
        public bool CrashUnanswered;

        /// <summary>Parkingg.counterCheckPoint: the checkpoint entered last: 1, 2 or 3; 0 before any.</summary>
        [JsonPropertyName("Parkingg.counterCheckPoint")]
        public int CheckPoint;

        /// <summary>Parkingg.Coinss: the coin balance as the car's trigger component last saved it.</summary>
        [JsonPropertyName("Parkingg.Coinss")]
        public int Coins;

        /// <summary>ParkPoint.isCollided: the car is inside a parking spot.</summary>
        [JsonPropertyName("ParkPoint.isCollided")]
        public bool InSpot;

        /// <summary>ParkPoint.isReached: A parking spot has been reached since level start; the chase camera stops following.</summary>
        [JsonPropertyName("ParkPoint.isReached")]
        public bool SpotReached;

        /// <summary>ParkPoint1.isCollided1: the car is inside an immediate parking spot.</summary>
        [JsonPropertyName("ParkPoint1.isCollided1")]
        public bool InImmediateSpot;

        /// <summary>CheckPoints.Videooo: declared; cleared at start.</summary>
        [JsonPropertyName("CheckPoints.Videooo")]
        public bool Video;
    }
}

namespace Tarmac.Game.Flow
{
    public partial class LevelSelection1
    {
        /// <summary>The parking level being played, 1-based; 0 until one is chosen.</summary>
        public static int LevelNo
        {
            get => Tarmac.Game.Flow.ParkingRunState.Current.LevelNo;
            set => Tarmac.Game.Flow.ParkingRunState.Current.LevelNo = value;
        }

        /// <summary>The first level selection that started (nothing reads it).</summary>
        internal static LevelSelection1? instance
        {
            get => Tarmac.Game.Flow.ParkingRunState.Current.LevelSelection;
            set => Tarmac.Game.Flow.ParkingRunState.Current.LevelSelection = value;
        }
    }

    public partial class MainMenu
    {
        /// <summary>Music on; every start of the parking menu sets it.</summary>
        public static bool musicCheck
        {
            get => Tarmac.Game.Flow.ParkingRunState.Current.MusicCheck;
            set => Tarmac.Game.Flow.ParkingRunState.Current.MusicCheck = value;
        }

        /// <summary>Declared; nothing sets or reads it.</summary>
        public static MainMenu? instance
        {
            get => Tarmac.Game.Flow.ParkingRunState.Current.MainMenu;
            set => Tarmac.Game.Flow.ParkingRunState.Current.MainMenu = value;
        }
    }
}

namespace Tarmac.Game.Parking
{
    public partial class GamePlay
    {
        /// <summary>Parked request: the level is to complete.</summary>
        public static bool dropBool
        {
            get => Tarmac.Game.Flow.ParkingRunState.Current.DropBool;
            set => Tarmac.Game.Flow.ParkingRunState.Current.DropBool = value;
        }

        /// <summary>Fail request.</summary>
        public static bool isFailed
        {
            get => Tarmac.Game.Flow.ParkingRunState.Current.IsFailed;
            set => Tarmac.Game.Flow.ParkingRunState.Current.IsFailed = value;
        }

        /// <summary>The level scene was reloaded by a replay.</summary>
        public static bool restartPressed
        {
            get => Tarmac.Game.Flow.ParkingRunState.Current.RestartPressed;
            set => Tarmac.Game.Flow.ParkingRunState.Current.RestartPressed = value;
        }

        /// <summary>Coins picked up in this level (already in the balance), shown on the complete panel.</summary>
        public static int currentCoins
        {
            get => Tarmac.Game.Flow.ParkingRunState.Current.CurrentCoins;
            set => Tarmac.Game.Flow.ParkingRunState.Current.CurrentCoins = value;
        }

        /// <summary>Declared.</summary>
        public static bool Coinbool
        {
            get => Tarmac.Game.Flow.ParkingRunState.Current.CoinBool;
            set => Tarmac.Game.Flow.ParkingRunState.Current.CoinBool = value;
        }

        /// <summary>Declared twin of the stunt game's nitro flag.</summary>
        public static bool isNOS
        {
            get => Tarmac.Game.Flow.ParkingRunState.Current.IsNos;
            set => Tarmac.Game.Flow.ParkingRunState.Current.IsNos = value;
        }

        /// <summary>Declared.</summary>
        public static int controller
        {
            get => Tarmac.Game.Flow.ParkingRunState.Current.Controller;
            set => Tarmac.Game.Flow.ParkingRunState.Current.Controller = value;
        }
    }

    public partial class Parkingg
    {
        /// <summary>Crashes in this level.</summary>
        public static int counterr
        {
            get => Tarmac.Game.Flow.ParkingRunState.Current.Crashes;
            set => Tarmac.Game.Flow.ParkingRunState.Current.Crashes = value;
        }

        /// <summary>A crash not yet answered by the continue offer.</summary>
        public static bool mybool
        {
            get => Tarmac.Game.Flow.ParkingRunState.Current.CrashUnanswered;
            set => Tarmac.Game.Flow.ParkingRunState.Current.CrashUnanswered = value;
        }

        /// <summary>The checkpoint entered last: 1, 2 or 3; 0 before any.</summary>
        public static int counterCheckPoint
        {
            get => Tarmac.Game.Flow.ParkingRunState.Current.CheckPoint;
            set => Tarmac.Game.Flow.ParkingRunState.Current.CheckPoint = value;
        }

        /// <summary>The coin balance as the car's trigger component last saved it.</summary>
        public static int Coinss
        {
            get => Tarmac.Game.Flow.ParkingRunState.Current.Coins;
            set => Tarmac.Game.Flow.ParkingRunState.Current.Coins = value;
        }
    }

    public partial class ParkPoint
    {
        /// <summary>The car is inside a parking spot.</summary>
        public static bool isCollided
        {
            get => Tarmac.Game.Flow.ParkingRunState.Current.InSpot;
            set => Tarmac.Game.Flow.ParkingRunState.Current.InSpot = value;
        }

        /// <summary>A parking spot has been reached since level start; the chase camera stops following.</summary>
        public static bool isReached
        {
            get => Tarmac.Game.Flow.ParkingRunState.Current.SpotReached;
            set => Tarmac.Game.Flow.ParkingRunState.Current.SpotReached = value;
        }
    }

    public partial class ParkPoint1
    {
        /// <summary>The car is inside an immediate parking spot.</summary>
        public static bool isCollided1
        {
            get => Tarmac.Game.Flow.ParkingRunState.Current.InImmediateSpot;
            set => Tarmac.Game.Flow.ParkingRunState.Current.InImmediateSpot = value;
        }
    }

    public partial class CheckPoints
    {
        /// <summary>Declared; cleared at start.</summary>
        public static bool Videooo
        {
            get => Tarmac.Game.Flow.ParkingRunState.Current.Video;
            set => Tarmac.Game.Flow.ParkingRunState.Current.Video = value;
        }
    }
}
