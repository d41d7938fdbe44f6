using Tarmac.Engine;
using Tarmac.Game.Scenes.Parking;

namespace Tarmac.Game.Scenes;

/// <summary>The parking flow's scene list.</summary>
public static class ParkingFlow
{
    /// <summary>Scenes by index: 0 splash, 1 "ModeSelection", 2 "LevelSelection", 3 "GamePlay", 4 free drive, then "MainMenu".</summary>
    public static SceneList Scenes() => new(
        "parking",
        new SceneEntry(SceneNames.Splash, MenuScenes.Splash),
        new SceneEntry(SceneNames.ModeSelection, MenuScenes.ModeSelection),
        new SceneEntry(SceneNames.LevelSelection, MenuScenes.LevelSelection),
        new SceneEntry(SceneNames.GamePlay, LevelScene.Build),
        new SceneEntry(SceneNames.FreeDrive, FreeDriveScene.Build),
        new SceneEntry(SceneNames.MainMenu, MenuScenes.MainMenu));
}
