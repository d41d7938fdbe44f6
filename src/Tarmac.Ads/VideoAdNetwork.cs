namespace Tarmac.Ads;

/// <summary>
/// The video-ad network, offline: once initialised with a game identifier it can show a video, which is a
/// short in-game promotion with a countdown. The result reaches the callback on the main thread: finished
/// when the countdown ends, skipped when the viewer closes it early, failed when it cannot show.
/// </summary>
public static class VideoAdNetwork
{
    /// <summary>Length of a video in test mode, seconds.</summary>
    public const float TestVideoSeconds = 3f;

    /// <summary>The game identifier of the last initialisation.</summary>
    public static string GameId
    {
        get => AdsState.Current.GameId;
        private set => AdsState.Current.GameId = value;
    }

    /// <summary>Test mode switch of the last initialisation.</summary>
    public static bool TestMode
    {
        get => AdsState.Current.TestMode;
        private set => AdsState.Current.TestMode = value;
    }

    /// <summary>Whether the network has been initialised.</summary>
    public static bool IsInitialized
    {
        get => AdsState.Current.NetworkInitialized;
        private set => AdsState.Current.NetworkInitialized = value;
    }

    /// <summary>Number of videos that started showing.</summary>
    public static int ShowCount
    {
        get => AdsState.Current.ShowCount;
        private set => AdsState.Current.ShowCount = value;
    }

    /// <summary>Initialises the network; later calls replace the identifier and mode.</summary>
    public static void Initialize(string? gameId, bool testMode)
    {
        GameId = gameId ?? string.Empty;
        TestMode = testMode;
        IsInitialized = true;
    }

    /// <summary>A video can be shown now.</summary>
    public static bool IsReady() => IsInitialized && AdsFacility.CanLoad(GameId) && !PromotionOverlay.IsOpen;

    /// <summary>Shows a video; <paramref name="onResult"/> gets how it ended (at once with failed when it cannot show).</summary>
    public static void Show(Action<ShowResult>? onResult)
    {
        if (!IsReady())
        {
            Engine.Log.Warning(!IsInitialized ? "video ad: the network is not initialised" :
                PromotionOverlay.IsOpen ? "video ad: another ad is showing" : "video ad: no game identifier is set");
            onResult?.Invoke(ShowResult.Failed);
            return;
        }

        float seconds = TestMode ? TestVideoSeconds : PromotionOverlay.VideoSeconds;
        if (!PromotionOverlay.Open(seconds, skippable: true, r => onResult?.Invoke(r)))
        {
            onResult?.Invoke(ShowResult.Failed);
            return;
        }

        ShowCount++;
    }

    internal static void Reset()
    {
        GameId = string.Empty;
        TestMode = false;
        IsInitialized = false;
        ShowCount = 0;
    }
}
