using Tarmac.Engine;
using Tarmac.Game.Scenes.Parking;

namespace Tarmac.Game.Scenes;

/// <summary>The parking flow's scene list.</summary>
public static class ParkingFlow
{
    /// <summary>Index of the start-up splash: the last scene, opened once at launch.</summary>
    public const int SplashIndex = 5;

    /// <summary>
    /// Scenes by index: 0 "MainMenu", 1 "ModeSelection", 2 "LevelSelection", 3 "GamePlay", 4 free drive,
    /// 5 the splash. The host opens the splash at launch; every way back (Home, back) loads scene 0, the
    /// menu itself, so the splash plays once per launch.
    /// </summary>

    /// <summary>Index of the level scene "GamePlay".</summary>
    public const int GamePlayIndex = 3;
    public static SceneList Scenes() => new(
        "parking",
        new SceneEntry(SceneNames.MainMenu, MenuScenes.MainMenu),
        new SceneEntry(SceneNames.ModeSelection, MenuScenes.ModeSelection),
        new SceneEntry(SceneNames.LevelSelection, MenuScenes.LevelSelection),
        new SceneEntry(SceneNames.GamePlay, LevelScene.Build),
        new SceneEntry(SceneNames.FreeDrive, FreeDriveScene.Build),
        new SceneEntry(SceneNames.Splash, MenuScenes.Splash))
    {
        LaunchIndex = SplashIndex,
    };
}
