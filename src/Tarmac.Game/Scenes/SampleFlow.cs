using Tarmac.Engine;

namespace Tarmac.Game.Scenes;

/// <summary>The window host's sample scene: lit props, sky, panels, buttons, a label and a fill image.</summary>
public static class SampleFlow
{
    public static SceneList Scenes() => new("sample", new SceneEntry("Sample", SampleScene.Build));
}
