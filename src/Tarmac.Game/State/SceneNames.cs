namespace Tarmac.Game;

/// <summary>The scene names of both flows, each spelt once.</summary>
public static class SceneNames
{
    public const string Splash = "Splash";

    public const string MainMenu = "MainMenu";

    public const string ModeSelection = "ModeSelection";

    public const string LevelSelection = "LevelSelection";

    public const string GamePlay = "GamePlay";

    public const string FreeDrive = "FreeDrive";

    /// <summary>The stunt game's result screen.</summary>
    public const string FailComplete = "failcomplete";
}
