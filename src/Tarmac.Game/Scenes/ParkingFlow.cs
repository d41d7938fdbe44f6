using Tarmac.Engine;

namespace Tarmac.Game.Scenes;

/// <summary>The parking flow's scene list.</summary>
public static class ParkingFlow
{
    /// <summary>Scenes by index: 0 splash, 1 "ModeSelection", 2 "LevelSelection", 3 "GamePlay", 4 free drive, then "MainMenu".</summary>
    public static SceneList Scenes() => new(
        "parking",
        new SceneEntry("Splash", SampleScene.Build),
        new SceneEntry("ModeSelection", SampleScene.Build),
        new SceneEntry("LevelSelection", SampleScene.Build),
        new SceneEntry("GamePlay", SampleScene.Build),
        new SceneEntry("FreeDrive", SampleScene.Build),
        new SceneEntry("MainMenu", SampleScene.Build));
}
