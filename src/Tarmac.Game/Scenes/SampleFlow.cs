using Tarmac.Engine;

using Tarmac.Game.Scenes.Shared;

namespace Tarmac.Game.Scenes;

/// <summary>
/// The window host's sample flow: the showcase scene (lit props, sky, panels, buttons, a label and a fill
/// image), and the ambient-motion demo that its "Scenery" button opens.
/// </summary>
public static class SampleFlow
{
    public static SceneList Scenes() => new(
        "sample",
        new SceneEntry("Sample", SampleScene.Build),
        new SceneEntry("Ambient", Tarmac.Game.Scenes.Shared.AmbientDemo.Build));
}
