namespace Tarmac.Ads;

/// <summary>
/// The offline advertising facility: no network, no tracking. Placements load "house" ads at once when
/// they have a unit identifier; a load with an empty identifier fails, and the placement stays empty.
/// </summary>
public static class AdsFacility
{
    /// <summary>The application identifier of the last initialisation, or empty.</summary>
    public static string ApplicationId
    {
        get => AdsState.Current.ApplicationId;
        private set => AdsState.Current.ApplicationId = value;
    }

    /// <summary>How often the facility has been initialised in this run.</summary>
    public static int InitializeCount => Volatile.Read(ref AdsState.Current.InitializeCount);

    /// <summary>Whether the facility has been initialised.</summary>
    public static bool IsInitialized => InitializeCount > 0;

    /// <summary>Initialises the facility with an application identifier (may be called again).</summary>
    public static void Initialize(string? applicationId)
    {
        ApplicationId = applicationId ?? string.Empty;
        Interlocked.Increment(ref AdsState.Current.InitializeCount);
    }

    /// <summary>Forgets every initialisation and the shared rewarded video's state (a fresh run, tests).</summary>
    public static void Reset()
    {
        AdsState.Current.InitializeCount = 0;
        ApplicationId = string.Empty;
        RewardBasedVideoAd.Instance.ResetForTests();
        VideoAdNetwork.Reset();
    }

    internal static bool CanLoad(string? unitId) => !string.IsNullOrWhiteSpace(unitId);
}

/// <summary>A banner placement: created with a unit identifier, size and position; loaded, shown and hidden.</summary>
public sealed class BannerView
{
    public BannerView(string? unitId, AdSize size, AdPosition position)
    {
        UnitId = unitId ?? string.Empty;
        Size = size;
        Position = position;
    }

    public string UnitId { get; }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    /// <summary>An ad is in the placement.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>The placement is on screen.</summary>
    public bool IsVisible { get; private set; } = true;

    /// <summary>Number of load requests made.</summary>
    public int LoadCount { get; private set; }

    /// <summary>The last request loaded with.</summary>
    public AdRequest? LastRequest { get; private set; }

    public event EventHandler? AdLoaded;

    public event EventHandler? AdFailedToLoad;

    /// <summary>Loads an ad into the placement.</summary>
    public void LoadAd(AdRequest request)
    {
        LoadCount++;
        LastRequest = request;
        IsLoaded = AdsFacility.CanLoad(UnitId);
        (IsLoaded ? AdLoaded : AdFailedToLoad)?.Invoke(this, EventArgs.Empty);
    }

    public void Show() => IsVisible = true;

    public void Hide() => IsVisible = false;
}

/// <summary>A full-screen interstitial placement.</summary>
public sealed class InterstitialAd
{
    public InterstitialAd(string? unitId) => UnitId = unitId ?? string.Empty;

    public string UnitId { get; }

    public bool IsLoaded { get; private set; }

    public int LoadCount { get; private set; }

    /// <summary>Raised on the main thread when the shown interstitial closes.</summary>
    public event EventHandler? Closed;

    public void LoadAd(AdRequest request)
    {
        _ = request;
        LoadCount++;
        IsLoaded = AdsFacility.CanLoad(UnitId);
    }

    /// <summary>Shows the interstitial as a short promotion; false when nothing is loaded or another ad shows.</summary>
    public bool Show()
    {
        if (!IsLoaded)
        {
            return false;
        }

        bool shown = PromotionOverlay.Open(PromotionOverlay.InterstitialSeconds, skippable: true, _ =>
        {
            Closed?.Invoke(this, EventArgs.Empty);
        });
        if (shown)
        {
            IsLoaded = false; // one ad per load
        }

        return shown;
    }
}

/// <summary>
/// The facility's single shared rewarded-video object. Its reward event is raised on a worker thread,
/// as a real ad service would; handlers that touch game state must pass it to the main thread.
/// </summary>
public sealed class RewardBasedVideoAd
{
    internal RewardBasedVideoAd()
    {
    }

    /// <summary>The shared object of the running game.</summary>
    public static RewardBasedVideoAd Instance => AdsState.Current.Video;

    /// <summary>The unit identifier of the last load.</summary>
    public string UnitId { get; private set; } = string.Empty;

    public bool IsLoaded { get; private set; }

    public int LoadCount { get; private set; }

    /// <summary>Raised when a video has been watched to the end; may come from any thread.</summary>
    public event EventHandler<Reward>? OnAdRewarded;

    /// <summary>Number of handlers subscribed to the reward event.</summary>
    public int RewardHandlerCount => OnAdRewarded?.GetInvocationList().Length ?? 0;

    /// <summary>Loads a video for a unit identifier.</summary>
    public void LoadAd(AdRequest request, string? unitId)
    {
        _ = request;
        LoadCount++;
        UnitId = unitId ?? string.Empty;
        IsLoaded = AdsFacility.CanLoad(UnitId);
    }

    /// <summary>Shows the loaded video; when it plays to the end the reward is raised on a worker thread.</summary>
    public bool Show()
    {
        if (!IsLoaded)
        {
            return false;
        }

        bool shown = PromotionOverlay.Open(PromotionOverlay.VideoSeconds, skippable: true, result =>
        {
            if (result == ShowResult.Finished)
            {
                if (Tarmac.Engine.Determinism.Strict)
                {
                    RaiseReward(new Reward("coins", 500)); // a replayable run: no worker thread timing
                }
                else
                {
                    _ = Task.Run(() => RaiseReward(new Reward("coins", 500)));
                }
            }
        });
        if (shown)
        {
            IsLoaded = false;
        }

        return shown;
    }

    /// <summary>Raises the reward event on the calling thread (the facility's own callback path; tests).</summary>
    public void RaiseReward(Reward reward) => OnAdRewarded?.Invoke(this, reward);

    internal void ResetForTests()
    {
        OnAdRewarded = null;
        IsLoaded = false;
        LoadCount = 0;
        UnitId = string.Empty;
    }
}
