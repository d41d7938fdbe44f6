using Tarmac.Engine;

namespace Tarmac.Game.Flow;

/// <summary>The mode selection: free drive, the parking levels, or back to the first scene.</summary>
public class ModeSelection : Behaviour
{
    /// <summary>Loading panel shown while the free-drive scene loads.</summary>
    public GameObject? Loading;

    /// <summary>Free drive: shows the loading panel, then loads scene index 4 after 0.1 s.</summary>
    public void free()
    {
        SceneRef.Show(this, Loading, true, nameof(Loading));
        StartRoutine(FreeDrive());
    }

    /// <summary>The level selection (scene index 2).</summary>
    public void levels() => SceneManager.LoadScene(2);

    /// <summary>Back to the first scene.</summary>
    public void back() => SceneManager.LoadScene(0);

    private IEnumerator<Wait> FreeDrive()
    {
        yield return Wait.ForSeconds(0.1f);
        SceneManager.LoadScene(4);
    }
}
