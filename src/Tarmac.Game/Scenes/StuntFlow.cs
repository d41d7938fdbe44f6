using Tarmac.Engine;

namespace Tarmac.Game.Scenes;

/// <summary>The stunt flow's scene list.</summary>
public static class StuntFlow
{
    /// <summary>Scenes by index: 0 "MainMenu", 1 "GamePlay", 2 "failcomplete".</summary>
    public static SceneList Scenes() => new(
        "stunt",
        new SceneEntry("MainMenu", SampleScene.Build),
        new SceneEntry("GamePlay", SampleScene.Build),
        new SceneEntry("failcomplete", SampleScene.Build));
}
