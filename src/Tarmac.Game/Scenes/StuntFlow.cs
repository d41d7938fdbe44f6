using Tarmac.Engine;
using Tarmac.Game.Scenes.Stunt;

namespace Tarmac.Game.Scenes;

/// <summary>The stunt flow's scene list.</summary>
public static class StuntFlow
{
    /// <summary>Index of the level scene "GamePlay".</summary>
    public const int GamePlayIndex = 1;

    /// <summary>Scenes by index: 0 "MainMenu", 1 "GamePlay", 2 "failcomplete".</summary>
    public static SceneList Scenes() => new(
        "stunt",
        new SceneEntry(SceneNames.MainMenu, StuntMenuScene.Build),
        new SceneEntry(SceneNames.GamePlay, StuntGamePlayScene.Build),
        new SceneEntry(SceneNames.FailComplete, StuntResultScene.Build));
}
