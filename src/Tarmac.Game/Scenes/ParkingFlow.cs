using Tarmac.Engine;
using Tarmac.Game.Scenes.Parking;

namespace Tarmac.Game.Scenes;

/// <summary>The parking flow's scene list.</summary>
public static class ParkingFlow
{
    /// <summary>Index of the level scene "GamePlay".</summary>
    public const int GamePlayIndex = 3;

    /// <summary>Scenes by index: 0 splash, 1 "ModeSelection", 2 "LevelSelection", 3 "GamePlay", 4 free drive, then "MainMenu".</summary>
    public static SceneList Scenes() => new(
        "parking",
        new SceneEntry("Splash", MenuScenes.Splash),
        new SceneEntry("ModeSelection", MenuScenes.ModeSelection),
        new SceneEntry("LevelSelection", MenuScenes.LevelSelection),
        new SceneEntry("GamePlay", LevelScene.Build),
        new SceneEntry("FreeDrive", FreeDriveScene.Build),
        new SceneEntry("MainMenu", MenuScenes.MainMenu));
}
