using Tarmac.Ads;
using Tarmac.Engine;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.Storage;

#pragma warning disable IDE1006 // Names are the game's own.
using Tarmac.Game.Stunt;

namespace Tarmac.Game.Flow;

/// <summary>
/// The process's ad placement: prepares banners, an interstitial and the rewarded video, and turns ad
/// outcomes into game state. Reward callbacks may arrive on any thread; their effects reach the saved
/// store and the game's flags only on the main thread, through a queue drained every frame.
/// </summary>
public class ADManager : Behaviour
{
    private RewardBasedVideoAd? rewardBasedVideo;
    private InterstitialAd? interstitial;
    private BannerView? bannerViewSmart;
    private BannerView? bannerViewTopLeft;
    private BannerView? bannerViewTopRight;
    private BannerView? bannerViewBottomLeft;
    private BannerView? bannerViewBottomRight;
    private BannerView? bannerViewTopLeftLarge;
    private BannerView? bannerViewTopRightLarge;
    private BannerView? bannerViewBottomLeftLarge;
    private BannerView? bannerViewBottomRightLarge;
    private string bannerTL = string.Empty;
    private string bannerTR = string.Empty;
    private string bannerBL = string.Empty;
    private string bannerBR = string.Empty;
    private string interstitialID = string.Empty;
    private string rewardedVideoID = string.Empty;
    private string gameId = string.Empty;
    private int largeBannerWidth;
    private int largeBannerHeight;

    private static SharedRunState Shared => SharedRunState.Current;

    public ADManager()
    {
        largeBannerWidth = 280;
        largeBannerHeight = 250;
    }

    /// <summary>The process's ad placement: the recorded one, else the first in the loaded scene (then kept), else null.</summary>
    public static ADManager? Instance
    {
        get
        {
            if (Shared.AdManager == null || Shared.AdManager.IsDestroyed)
            {
                Shared.AdManager = SceneManager.ActiveScene.FindComponent<ADManager>();
                Shared.AdManager?.GameObject.SurviveSceneChanges();
            }

            return Shared.AdManager;
        }
    }

    /// <summary>The nine banner placements in set-up order (reports and tests).</summary>
    public IReadOnlyList<BannerView?> Banners => new[]
    {
        bannerViewSmart, bannerViewTopLeft, bannerViewTopRight, bannerViewBottomLeft, bannerViewBottomRight,
        bannerViewTopLeftLarge, bannerViewTopRightLarge, bannerViewBottomLeftLarge, bannerViewBottomRightLarge,
    };

    /// <summary>The interstitial placement.</summary>
    public InterstitialAd? Interstitial => interstitial;

    /// <summary>Puts an <see cref="ADManager"/> on its own object in <paramref name="scene"/> (a flow's first scene).</summary>
    public static ADManager AddTo(Scene scene) => scene.Create("ADManager").AddComponent<ADManager>();

    /// <summary>Runs on the main thread when a network video was watched to the end (the scene builder sets the garage's reward flag here).</summary>
    public Action? VideoFinished;

    /// <summary>
    /// Shows a video of the video-ad network; its result goes to <see cref="RewardedVideoEvent"/>, so a
    /// finished video sets <c>MenuManager.rewardedvideo</c>. The garage's "Yes1" and the result screen's
    /// "watchad" call this.
    /// </summary>
    public static void ShowRewardedVideo() => VideoAdNetwork.Show(result =>
    {
        if (Instance is { } manager)
        {
            manager.RewardedVideoEvent(result);
        }
        else
        {
            Log.Warning("ADManager: no ad placement in this scene; the video's result is dropped");
        }
    });

    protected override void OnLoaded()
    {
        MainThreadQueue.BindToCurrentThread();
        if (Shared.AdManager == null || Shared.AdManager.IsDestroyed)
        {
            Shared.AdManager = this;
            GameObject.SurviveSceneChanges();
        }
        else if (Shared.AdManager != this)
        {
            GameObject.Scene.DestroyNow(GameObject);
        }

        AdsFacility.Initialize(GameSettings.Current.Ads.ApplicationId);
    }

    protected override void OnStart()
    {
        AdSettings ids = GameSettings.Current.Ads;
        bannerTL = ids.BannerTopLeft ?? string.Empty;
        bannerTR = ids.BannerTopRight ?? string.Empty;
        bannerBL = ids.BannerBottomLeft ?? string.Empty;
        bannerBR = ids.BannerBottomRight ?? string.Empty;
        interstitialID = ids.Interstitial ?? string.Empty;
        rewardedVideoID = ids.RewardedVideo ?? string.Empty;
        gameId = ids.VideoGameId ?? string.Empty;

        var large = new AdSize(largeBannerWidth, largeBannerHeight);
        bannerViewSmart = Banner(bannerTL, AdSize.SmartBanner, AdPosition.Top);
        bannerViewTopLeft = Banner(bannerTL, AdSize.Banner, AdPosition.TopLeft);
        bannerViewTopRight = Banner(bannerTR, AdSize.Banner, AdPosition.TopRight);
        bannerViewBottomLeft = Banner(bannerBL, AdSize.Banner, AdPosition.BottomLeft);
        bannerViewBottomRight = Banner(bannerBR, AdSize.Banner, AdPosition.BottomRight);
        bannerViewTopLeftLarge = Banner(bannerTL, large, AdPosition.TopLeft);
        bannerViewTopRightLarge = Banner(bannerTR, large, AdPosition.TopRight);
        bannerViewBottomLeftLarge = Banner(bannerBL, large, AdPosition.BottomLeft);
        bannerViewBottomRightLarge = Banner(bannerBR, large, AdPosition.BottomRight);

        interstitial = new InterstitialAd(interstitialID);
        interstitial.LoadAd(createAdRequest());

        rewardBasedVideo = RewardBasedVideoAd.Instance;
        RequestRewardBasedVideo();
        VideoAdNetwork.Initialize(gameId, false);
        rewardBasedVideo = RewardBasedVideoAd.Instance;
        rewardBasedVideo.OnAdRewarded -= HandleRewardBasedVideoRewarded;
        rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
    }

    protected override void OnFrame() => MainThreadQueue.Drain();

    protected override void OnDestroyed()
    {
        if (rewardBasedVideo != null)
        {
            rewardBasedVideo.OnAdRewarded -= HandleRewardBasedVideoRewarded;
        }

        if (Shared.AdManager == this)
        {
            Shared.AdManager = null;
        }
    }

    /// <summary>Loads a rewarded video into the shared object with a fresh empty request.</summary>
    public void RequestRewardBasedVideo() => rewardBasedVideo?.LoadAd(createAdRequest(), rewardedVideoID);

    /// <summary>Loads the interstitial again with a fresh empty request.</summary>
    public void RequestInterstitial() => interstitial?.LoadAd(createAdRequest());

    /// <summary>A fresh empty ad request.</summary>
    public AdRequest createAdRequest() => new AdRequest.Builder().Build();

    /// <summary>The facility's reward: +500 "TotalCoin". May be called on any thread; the store is written on the main thread.</summary>
    public void HandleRewardBasedVideoRewarded(object? sender, Reward args)
    {
        _ = sender;
        _ = args;
        MainThreadQueue.Post(() => SaveStore.SetInt(SaveKeys.TotalCoin, SaveStore.AddToBalance(SaveStore.GetInt(SaveKeys.TotalCoin), 500)));
    }

    /// <summary>How a network video ended: finished (2) sets the garage's reward flag; failed and skipped change nothing.</summary>
    public void RewardedVideoEvent(ShowResult result)
    {
        if (result == ShowResult.Finished)
        {
            MainThreadQueue.RunOrPost(() =>
            {
                if (VideoFinished is { } finished)
                {
                    finished();
                }
            });
        }
    }

    private BannerView Banner(string unitId, AdSize size, AdPosition position)
    {
        var banner = new BannerView(unitId, size, position);
        banner.LoadAd(createAdRequest());
        banner.Hide();
        return banner;
    }
}
