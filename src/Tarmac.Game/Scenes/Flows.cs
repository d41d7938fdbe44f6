using Tarmac.Engine;

namespace Tarmac.Game.Scenes;

/// <summary>The game's flows and their scene lists.</summary>
public static class Flows
{
    /// <summary>Flow names accepted on the command line: the two games, and the developer scenes.</summary>
    public static readonly string[] Names = { "parking", "stunt", "testdrive", "sample" };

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
