using Tarmac.Engine;

namespace Tarmac.Game.Flow;

/// <summary>The start-up splash: moves on to "MainMenu" 6 s after it starts.</summary>
public class Loading : Behaviour
{
    /// <summary>How long the splash stays, seconds of game time.</summary>
    public const float SplashSeconds = 6f;

    protected override void OnStart()
    {
        Time.Scale = 1f;
        StartRoutine(waitt());
    }

    /// <summary>Waits out the splash, then loads the main menu.</summary>
    public IEnumerator<Wait> waitt()
    {
        yield return Wait.ForSeconds(SplashSeconds);
        SceneManager.LoadScene(SceneNames.MainMenu);
    }
}
