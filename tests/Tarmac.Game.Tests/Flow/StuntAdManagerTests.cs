/*
 * Checks how ADManager turns ad events into progress on a booted stunt main menu: a reward adds
 * 500 coins to the store, and a finished video sets the garage's flag. Events raised on a worker
 * thread wait in MainThreadQueue until the main thread drains it, and only then touch the store or
 * the flag. Every test ticks once after booting, before it uses the manager or raises a reward.
 * The last test looks at the banners, interstitial and video network the manager sets up at its
 * start.
 */
using System.Collections.Concurrent;
using Tarmac.Ads;
using Tarmac.Engine;
using Tarmac.Engine.Storage;
using Tarmac.Game.Flow;
using Tarmac.Game.Tests.Stunt;
using Tarmac.Game.Stunt;

namespace Tarmac.Game.Tests.Flow;

public class StuntAdManagerTests
{
    [Fact]
    public void OneInstanceRemainsAfterTwoScenesAndTheFacilityIsInitialisedTwice()
    {
        using var rig = StuntRig.Boot(StuntRig.MainMenu);
        rig.Tick();
        ADManager first = ADManager.Instance!;
        SceneManager.LoadNow("MainMenu");
        rig.Tick();
        // Destroyed components are filtered out, so the count covers the managers still alive
        // after the second menu load.
        List<ADManager> live = rig.Scene.FindComponents<ADManager>(includeInactive: true).Where(a => !a.IsDestroyed).ToList();
        Assert.Single(live);
        Assert.Same(first, live[0]);
        Assert.Same(first, ADManager.Instance);
        // The second load initialises the facility again but must not add a second reward handler.
        // With two handlers the single reward below would pay 1000 coins instead of 500.
        Assert.Equal(2, AdsFacility.InitializeCount);
        Assert.Equal(1, RewardBasedVideoAd.Instance.RewardHandlerCount);

        RewardBasedVideoAd.Instance.RaiseReward(new Reward("coins", 1));
        rig.Tick();
        Assert.Equal(500, SaveStore.GetInt("TotalCoin"));
    }

    [Fact]
    public void EachRewardAddsFiveHundredCoins()
    {
        // The callback seeds the store with 250 coins. Two rewards then give 250 + 2 × 500 = 1250:
        // the amounts 7 and 0 and the reward types play no part.
        using var rig = StuntRig.Boot(StuntRig.MainMenu, () => SaveStore.SetInt("TotalCoin", 250));
        rig.Tick();
        RewardBasedVideoAd.Instance.RaiseReward(new Reward("coins", 7));
        RewardBasedVideoAd.Instance.RaiseReward(new Reward("gems", 0));
        rig.Tick();
        Assert.Equal(1250, SaveStore.GetInt("TotalCoin"));
    }

    [Theory]
    [InlineData(ShowResult.Failed, false)]
    [InlineData(ShowResult.Skipped, false)]
    [InlineData(ShowResult.Finished, true)]
    public void OnlyAFinishedVideoSetsTheGaragesRewardFlag(ShowResult result, bool flag)
    {
        using var rig = StuntRig.Boot(StuntRig.MainMenu);
        rig.Tick();
        ADManager.Instance!.RewardedVideoEvent(result);
        Assert.Equal(flag, MenuManager.rewardedvideo);
        // Even a finished video leaves the coins at 0 here; its result goes to the flag alone.
        Assert.Equal(0, SaveStore.GetInt("TotalCoin"));
    }

    [Fact]
    public void ARewardFromAnotherThreadReachesTheStoreOnlyOnTheMainThread()
    {
        var store = new ThreadRecordingStore();
        using var rig = StuntRig.Boot(StuntRig.MainMenu, store: store);
        rig.Tick();
        int mainThread = Environment.CurrentManagedThreadId;

        ADManager manager = ADManager.Instance!;
        var worker = new Thread(() =>
        {
            RewardBasedVideoAd.Instance.RaiseReward(new Reward("coins", 500));
            manager.RewardedVideoEvent(ShowResult.Finished);
        });
        worker.Start();
        // Join guarantees that both events have been posted before the checks. No frame runs in
        // between, so the queue must still hold them and the store must be unchanged.
        worker.Join();

        Assert.Equal(0, store.GetInt("TotalCoin"));
        Assert.False(MenuManager.rewardedvideo);
        // Drain returns how many actions it ran: one for the reward and one for the video result.
        Assert.Equal(2, MainThreadQueue.Drain()); // what the placement runs each frame
        Assert.Equal(500, store.GetInt("TotalCoin"));
        Assert.True(MenuManager.rewardedvideo);
        Assert.All(store.Writers, id => Assert.Equal(mainThread, id));
    }

    [Fact]
    public void AFinishedFacilityVideoRaisesItsRewardOffTheMainThreadAndStillPays()
    {
        using var rig = StuntRig.Boot(StuntRig.MainMenu);
        rig.Tick();
        Assert.True(RewardBasedVideoAd.Instance.IsLoaded == false); // the default rewarded unit identifier is empty
        RewardBasedVideoAd.Instance.LoadAd(new AdRequest.Builder().Build(), "rewarded-test");
        Assert.True(RewardBasedVideoAd.Instance.Show());
        // The overlay closes by itself when the video's time is up; the extra 2 s are a margin in
        // game time.
        Assert.True(rig.RunUntil(() => !PromotionOverlay.IsOpen, PromotionOverlay.VideoSeconds + 2f));
        // The reward comes from a worker thread, which a busy machine may start late: it gets real time to post it.
        SpinWait.SpinUntil(() => MainThreadQueue.Count > 0 || SaveStore.GetInt("TotalCoin") == 500, TimeSpan.FromSeconds(10));
        // Running frames lets the main thread take the posted reward from the queue and pay it.
        Assert.True(rig.RunUntil(() => SaveStore.GetInt("TotalCoin") == 500, PromotionOverlay.VideoSeconds + 2f));
    }

    [Fact]
    public void StartSetsUpNineHiddenBannersAnInterstitialAndTheVideoNetwork()
    {
        using var rig = StuntRig.Boot(StuntRig.MainMenu);
        rig.Tick();
        ADManager ads = ADManager.Instance!;
        // Banners are compared by index, so the order here is the order the manager must create
        // them in: five 50 high, then four of 280 by 250.
        var expected = new (AdPosition Position, int W, int H, bool Loaded)[]
        {
            (AdPosition.Top, AdSize.FullWidth, 50, true), (AdPosition.TopLeft, 320, 50, true), (AdPosition.TopRight, 320, 50, true),
            (AdPosition.BottomLeft, 320, 50, false), (AdPosition.BottomRight, 320, 50, false),
            (AdPosition.TopLeft, 280, 250, true), (AdPosition.TopRight, 280, 250, true),
            (AdPosition.BottomLeft, 280, 250, false), (AdPosition.BottomRight, 280, 250, false),
        };
        Assert.Equal(expected.Length, ads.Banners.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            BannerView b = ads.Banners[i]!;
            Assert.Equal(expected[i], (b.Position, b.Size.Width, b.Size.Height, b.IsLoaded));
            Assert.False(b.IsVisible);
            // The bottom banners have asked for an ad once as well, though they are expected to
            // hold none.
            Assert.Equal(1, b.LoadCount);
            Assert.True(b.LastRequest!.IsEmpty);
        }

        Assert.True(ads.Interstitial!.IsLoaded);
        Assert.True(VideoAdNetwork.IsInitialized);
        Assert.False(VideoAdNetwork.TestMode);
        Assert.Equal(Engine.Hosting.GameSettings.Current.Ads.VideoGameId, VideoAdNetwork.GameId);
    }

    /// <summary>
    /// Wraps a memory store and notes the thread of each write. The bag is concurrent because a
    /// write from the wrong thread, the very thing looked for, could come at the same time as
    /// another.
    /// </summary>
    private sealed class ThreadRecordingStore : IProgressStore
    {
        private readonly MemoryProgressStore _inner = new();

        public ConcurrentBag<int> Writers { get; } = new();

        public int GetInt(string key) => _inner.GetInt(key);

        public void SetInt(string key, int value)
        {
            Writers.Add(Environment.CurrentManagedThreadId);
            _inner.SetInt(key, value);
        }

        public IReadOnlyDictionary<string, int> Snapshot() => _inner.Snapshot();
    }
}
