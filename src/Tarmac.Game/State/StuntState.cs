// The process-wide names of the stunt game and of the scenery: static properties of the component classes named by the game
// data, each forwarding to this run's StuntRunState and SharedRunState in the engine context, so a new context is a new run.
#pragma warning disable IDE1006 // Names are the game's own.
using System.Text.Json.Serialization;
using Tarmac.Engine;

namespace Tarmac.Game.Stunt
{
    /// <summary>The stunt game's state for one run: what its components tell each other across scenes, and the last run handed to the result screen. The run report shows each field under its name in the game.</summary>
    public sealed class StuntRunState
    {
        /// <summary>This run's stunt state: the current context's.</summary>
        internal static StuntRunState Current => EngineContext.Current.State<StuntRunState>();

        /// <summary>MenuManager.LevelNo: the stunt level being played, 0-based.</summary>
        [JsonPropertyName("MenuManager.LevelNo")]
        public int LevelNo;

        /// <summary>MenuManager.i: declared.</summary>
        [JsonPropertyName("MenuManager.i")]
        public int I;

        /// <summary>MenuManager.rewardedvideo: A rewarded video has just finished.</summary>
        [JsonPropertyName("MenuManager.rewardedvideo")]
        public bool RewardedVideo;

        /// <summary>failcomplete.lvls: open the stunt menu on its level panel.</summary>
        [JsonPropertyName("failcomplete.lvls")]
        public bool OpenLevels;

        /// <summary>failcomplete.count: declared.</summary>
        [JsonPropertyName("failcomplete.count")]
        public int Count;

        /// <summary>gameplay.fail: the stunt level has failed.</summary>
        [JsonPropertyName("gameplay.fail")]
        public bool Fail;

        /// <summary>gameplay.complete: the stunt level is complete.</summary>
        [JsonPropertyName("gameplay.complete")]
        public bool Complete;

        /// <summary>gameplay.isNOS: the nitro is being fired.</summary>
        [JsonPropertyName("gameplay.isNOS")]
        public bool IsNos;

        /// <summary>gameplay.nosbtnactive: the nitro button is live.</summary>
        [JsonPropertyName("gameplay.nosbtnactive")]
        public bool NosButtonActive;

        /// <summary>healthbar.health: nitro left, 0 … 100.</summary>
        [JsonPropertyName("healthbar.health")]
        public float Nitro;

        /// <summary>healthbar.nos: declared.</summary>
        [JsonPropertyName("healthbar.nos")]
        public bool Nos;

        /// <summary>parachutefly.noss: declared.</summary>
        [JsonPropertyName("parachutefly.noss")]
        public int Noss;

        /// <summary>parachutefly.openingsSeen: the courses whose opening has played in this run, one bit per course (0-based).</summary>
        [JsonPropertyName("parachutefly.openingsSeen")]
        public int OpeningsSeen;

        /// <summary>GamePlay3.controller: declared.</summary>
        [JsonPropertyName("GamePlay3.controller")]
        public int GamePlay3Controller;

        /// <summary>StuntRun.LastTime: course time of the last completed run, seconds (0 until one completes).</summary>
        [JsonPropertyName("StuntRun.LastTime")]
        public float LastTime;

        /// <summary>StuntRun.LastStars: stars the last completed run earned, 0 … 3.</summary>
        [JsonPropertyName("StuntRun.LastStars")]
        public int LastStars;

        /// <summary>StuntRun.BestTime: the course's best time after the last run, seconds (0 when none).</summary>
        [JsonPropertyName("StuntRun.BestTime")]
        public float BestTime;

        /// <summary>StuntRun.NewBest: the last completed run set a new best time.</summary>
        [JsonPropertyName("StuntRun.NewBest")]
        public bool NewBest;

        /// <summary>StuntRun.Cause: how the last failed run ended.</summary>
        [JsonPropertyName("StuntRun.Cause")]
        public FailCause Cause;

        /// <summary>StuntRun.What: what stopped the car, as the fail screen names it ("the crusher"), or empty.</summary>
        [JsonPropertyName("StuntRun.What")]
        public string What = string.Empty;

        /// <summary>StuntRun.Reached: how far down the course the last run got, 0 … 1.</summary>
        [JsonPropertyName("StuntRun.Reached")]
        public float Reached;

        /// <summary>StuntRun.PlaneVariant: the aeroplane livery of the last run (the result screen flies the same aeroplane).</summary>
        [JsonPropertyName("StuntRun.PlaneVariant")]
        public int PlaneVariant;

        /// <summary>The stunt car's body material, made on first use: a level or the garage sets its skin on it, and the menu's car shows it next.</summary>
        [JsonIgnore]
        public Tarmac.Engine.Render.Material? CarBody;
    }
}

namespace Tarmac.Game.Flow
{
    /// <summary>State both games share for one run: the scenery's spinner rates and the ad placement of the running game.</summary>
    public sealed class SharedRunState
    {
        /// <summary>This run's shared state: the current context's.</summary>
        internal static SharedRunState Current => EngineContext.Current.State<SharedRunState>();

        /// <summary>Wheels.speed: turn rate of every wheel spinner, degrees per frame.</summary>
        [JsonPropertyName("Wheels.speed")]
        public float WheelsSpeed = 1f;

        /// <summary>Wheelss.speed: turn rate of every slow spinner, degrees per frame.</summary>
        [JsonPropertyName("Wheelss.speed")]
        public float SlowWheelsSpeed = 0.2f;

        /// <summary>The ad placement of the running game, once one has started (left out of the report).</summary>
        [JsonIgnore]
        public ADManager? AdManager;

        /// <summary>The missing scene references already reported in this run, one warning per component class and field.</summary>
        internal WarnOnce MissingReferences;
    }
}

namespace Tarmac.Game.Stunt
{
    public partial class MenuManager
    {
        /// <summary>The stunt level being played, 0-based.</summary>
        public static int LevelNo
        {
            get => Tarmac.Game.Stunt.StuntRunState.Current.LevelNo;
            set => Tarmac.Game.Stunt.StuntRunState.Current.LevelNo = value;
        }

        /// <summary>Declared.</summary>
        public static int i
        {
            get => Tarmac.Game.Stunt.StuntRunState.Current.I;
            set => Tarmac.Game.Stunt.StuntRunState.Current.I = value;
        }

        /// <summary>A rewarded video has just finished.</summary>
        public static bool rewardedvideo
        {
            get => Tarmac.Game.Stunt.StuntRunState.Current.RewardedVideo;
            set => Tarmac.Game.Stunt.StuntRunState.Current.RewardedVideo = value;
        }
    }

    public partial class failcomplete
    {
        /// <summary>Open the stunt menu on its level panel.</summary>
        public static bool lvls
        {
            get => Tarmac.Game.Stunt.StuntRunState.Current.OpenLevels;
            set => Tarmac.Game.Stunt.StuntRunState.Current.OpenLevels = value;
        }

        /// <summary>Declared.</summary>
        public static int count
        {
            get => Tarmac.Game.Stunt.StuntRunState.Current.Count;
            set => Tarmac.Game.Stunt.StuntRunState.Current.Count = value;
        }
    }

    public partial class gameplay
    {
        /// <summary>The stunt level has failed.</summary>
        public static bool fail
        {
            get => Tarmac.Game.Stunt.StuntRunState.Current.Fail;
            set => Tarmac.Game.Stunt.StuntRunState.Current.Fail = value;
        }

        /// <summary>The stunt level is complete.</summary>
        public static bool complete
        {
            get => Tarmac.Game.Stunt.StuntRunState.Current.Complete;
            set => Tarmac.Game.Stunt.StuntRunState.Current.Complete = value;
        }

        /// <summary>The nitro is being fired.</summary>
        public static bool isNOS
        {
            get => Tarmac.Game.Stunt.StuntRunState.Current.IsNos;
            set => Tarmac.Game.Stunt.StuntRunState.Current.IsNos = value;
        }

        /// <summary>The nitro button is live.</summary>
        public static bool nosbtnactive
        {
            get => Tarmac.Game.Stunt.StuntRunState.Current.NosButtonActive;
            set => Tarmac.Game.Stunt.StuntRunState.Current.NosButtonActive = value;
        }
    }

    public partial class healthbar
    {
        /// <summary>Nitro left, 0 … 100.</summary>
        public static float health
        {
            get => Tarmac.Game.Stunt.StuntRunState.Current.Nitro;
            set => Tarmac.Game.Stunt.StuntRunState.Current.Nitro = value;
        }

        /// <summary>Declared.</summary>
        public static bool nos
        {
            get => Tarmac.Game.Stunt.StuntRunState.Current.Nos;
            set => Tarmac.Game.Stunt.StuntRunState.Current.Nos = value;
        }
    }

    public partial class parachutefly
    {
        /// <summary>Declared.</summary>
        public static int noss
        {
            get => Tarmac.Game.Stunt.StuntRunState.Current.Noss;
            set => Tarmac.Game.Stunt.StuntRunState.Current.Noss = value;
        }

        /// <summary>The courses whose opening has played in this run, one bit per course (0-based).</summary>
        public static int openingsSeen
        {
            get => Tarmac.Game.Stunt.StuntRunState.Current.OpeningsSeen;
            set => Tarmac.Game.Stunt.StuntRunState.Current.OpeningsSeen = value;
        }
    }

    public partial class GamePlay3
    {
        /// <summary>Declared.</summary>
        internal static int controller
        {
            get => Tarmac.Game.Stunt.StuntRunState.Current.GamePlay3Controller;
            set => Tarmac.Game.Stunt.StuntRunState.Current.GamePlay3Controller = value;
        }
    }
}

namespace Tarmac.Game.Scenery
{
    public partial class Wheels
    {
        /// <summary>Turn rate of every wheel spinner, degrees per frame.</summary>
        public static float speed
        {
            get => Tarmac.Game.Flow.SharedRunState.Current.WheelsSpeed;
            set => Tarmac.Game.Flow.SharedRunState.Current.WheelsSpeed = value;
        }
    }

    public partial class Wheelss
    {
        /// <summary>Turn rate of every slow spinner, degrees per frame.</summary>
        public static float speed
        {
            get => Tarmac.Game.Flow.SharedRunState.Current.SlowWheelsSpeed;
            set => Tarmac.Game.Flow.SharedRunState.Current.SlowWheelsSpeed = value;
        }
    }
}
