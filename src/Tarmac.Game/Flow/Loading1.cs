using Tarmac.Engine;
using Tarmac.Engine.UI;


namespace Tarmac.Game.Flow;

/// <summary>
/// A progress-bar loader: loads <see cref="SceneName"/> in the background, shows its progress as a fill
/// image and a whole percent, and lets the scene activate once loading reaches 0.9.
/// </summary>
public class Loading1 : Behaviour
{
#pragma warning disable CS0169, IDE0051 // the loading screen declares its load handle; the load runs through SceneManager and nothing reads it
    private LoadOperation? ap;
#pragma warning restore CS0169, IDE0051

    /// <summary>The progress bar.</summary>
    public UIImage? loadingImg;

    /// <summary>Scene to load.</summary>
    public string SceneName = string.Empty;

    /// <summary>Shows the progress as "NN %".</summary>
    public UIText? precentage_lbl;

    /// <summary>The progress last shown, 0 … 1.</summary>
    public float progress;

    /// <summary>The label for a progress of 0 … 1: the nearest whole percent (halves to even) and " %".</summary>
    public static string PercentText(float progress) => PercentTexts[Math.Clamp(MathUtil.RoundToInt(progress * 100f), 0, 100)];

    // Made once: the label changes every frame of a load, and a text built per frame is garbage per frame.
    private static readonly string[] PercentTexts = Enumerable.Range(0, 101).Select(static p => p.ToString(System.Globalization.CultureInfo.InvariantCulture) + " %").ToArray();

    protected override void OnStart()
    {
        SceneManager.BackgroundLoadingPriority = LoadingPriority.High;
        CallLater(LoadingEnable, 0.2f);
    }

    /// <summary>Starts the background load and cancels the pending delayed calls.</summary>
    public void LoadingEnable()
    {
        StartRoutine(AsynchronousLoad());
        CancelDelayedCalls();
    }

    /// <summary>Loads in the background, updating the bar and label each frame.</summary>
    public IEnumerator<Wait> AsynchronousLoad()
    {
        yield return Wait.Frame;
        LoadOperation? operation = SceneManager.LoadSceneAsync(SceneName);
        if (operation == null)
        {
            yield break;
        }

        operation.AllowActivation = false;
        while (true)
        {
            if (operation.IsDone)
            {
                yield break;
            }

            progress = MathUtil.Clamp(operation.Progress / 0.9f, 0f, 1f);
            if (precentage_lbl != null)
            {
                precentage_lbl.Text = PercentText(progress);
            }

            if (loadingImg != null)
            {
                loadingImg.FillAmount = progress;
            }

            if (operation.Progress == 0.9f)
            {
                operation.AllowActivation = true;
                SceneManager.UnloadUnusedAssets();
            }

            yield return Wait.Frame;
        }
    }
}
