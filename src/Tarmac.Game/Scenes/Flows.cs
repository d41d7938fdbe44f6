using Tarmac.Engine;
using Tarmac.Engine.Storage;
using Tarmac.Game.Flow;
using Tarmac.Game.Stunt;

namespace Tarmac.Game.Scenes;

/// <summary>The game's flows and their scene lists.</summary>
public static class Flows
{
    /// <summary>Flow names accepted on the command line: the two games, and the developer scenes.</summary>
    public static readonly string[] Names = { "parking", "stunt", "testdrive", "sample" };

    /// <summary>Levels in each of the two games.</summary>
    public const int LevelCount = 20;

    /// <summary>
    /// Chooses level <paramref name="level"/> (1 … 20) of <paramref name="flow"/> as that game's level
    /// button does (parking: the level number and "Number"; stunt: the 0-based level number) and gives the
    /// index of the level scene to load; -1 when the flow has no levels or the number is out of range.
    /// </summary>
    public static int ChooseLevel(string flow, int level)
    {
        if (level is < 1 or > LevelCount)
        {
            return -1;
        }

        switch (flow)
        {
            case "parking":
                LevelSelection1.LevelNo = level;
                SaveStore.SetInt(SaveKeys.Number, level);
                return ParkingFlow.GamePlayIndex;
            case "stunt":
                MenuManager.LevelNo = level - 1;
                return StuntFlow.GamePlayIndex;
            default:
                return -1;
        }
    }

    /// <summary>The scene list of <paramref name="flow"/>, or null when there is no such flow.</summary>
    public static SceneList? Get(string flow) => flow switch
    {
        "parking" => ParkingFlow.Scenes(),
        "stunt" => StuntFlow.Scenes(),
        "testdrive" => TestDriveFlow.Scenes(),
        "sample" => SampleFlow.Scenes(),
        _ => null,
    };
}
