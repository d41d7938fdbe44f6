using Tarmac.Engine;

namespace Tarmac.Game.Flow;

/// <summary>A short-delay loader: loads its scene 0.7 s after each time it is enabled.</summary>
public class loading : Behaviour
{
    /// <summary>Scene to load (set in the scene).</summary>
    private string sceneName = string.Empty;

    /// <summary>The scene this loader loads; the scene builder sets it.</summary>
    public string SceneToLoad
    {
        get => sceneName;
        set => sceneName = value ?? string.Empty;
    }

    protected override void OnEnabled()
    {
        Time.Scale = 1f;
        StartRoutine(Loading());
    }

    /// <summary>Waits 0.7 s, then loads the scene.</summary>
    public IEnumerator<Wait> Loading()
    {
        yield return Wait.ForSeconds(0.7f);
        SceneManager.LoadScene(sceneName);
    }
}
