/*
 * Checks video ads, banners, interstitials and the main-thread work queue by running a booted
 * two-scene game for set lengths of time. The ad facility, the overlay, the queue and the clock
 * are shared static state, so the constructor resets them before booting, and Dispose closes an
 * overlay left open and restores the time scale. Video tests call Show, which returns a list that
 * the ad callback fills later, then advance the runtime and compare the whole list.
 */
using Tarmac.Ads;
using Tarmac.Engine;
using Tarmac.Engine.UI;

namespace Tarmac.Game.Tests.Ads;

public class AdFacilityTests : IDisposable
{
    private readonly Runtime _rt;

    public AdFacilityTests()
    {
        Time.Reset();
        Time.Scale = 1f;
        AdsFacility.Reset();
        MainThreadQueue.Clear();
        _rt = new Runtime(new SceneList("ads", new SceneEntry("A", s => s.Create("Marker")), new SceneEntry("B", s => s.Create("Other"))));
        _rt.Boot();
    }

    public void Dispose()
    {
        PromotionOverlay.Current?.Close();
        Time.Scale = 1f;
    }

    private List<ShowResult> Show()
    {
        // The list is returned while the callback may still be pending: empty means no result yet,
        // and a second entry would reveal a callback that fired twice.
        var results = new List<ShowResult>();
        VideoAdNetwork.Show(results.Add);
        return results;
    }

    [Fact]
    public void AVideoBeforeInitialisationFailsAtOnce()
    {
        // No frame runs in this test, so the result has to be in the list by the time Show
        // returns.
        Assert.Equal(new[] { ShowResult.Failed }, Show());
        VideoAdNetwork.Initialize("", testMode: false);
        Assert.Equal(new[] { ShowResult.Failed }, Show());
        Assert.False(PromotionOverlay.IsOpen);
    }

    [Theory]
    [InlineData(false, PromotionOverlay.VideoSeconds)]
    [InlineData(true, VideoAdNetwork.TestVideoSeconds)]
    public void AVideoCoversTheScreenCountsDownAndFinishes(bool testMode, float seconds)
    {
        VideoAdNetwork.Initialize("game", testMode);
        List<ShowResult> results = Show();
        PromotionOverlay overlay = PromotionOverlay.Current!;
        Assert.Equal(1000, overlay.GetComponent<Canvas>()!.SortOrder);
        Assert.True(overlay.GameObject.SurvivesSceneChange);
        Assert.NotNull(UiSystem.FindButton(SceneManager.ActiveScene, "CloseAd"));

        // Stops 0.2 s short of the end, where the countdown must still read 1 and not 0. The next
        // 0.4 s passes the end by 0.2 s, which leaves room for whole frames.
        _rt.RunFor(seconds - 0.2f);
        Assert.Empty(results);
        Assert.Equal("1", overlay.GameObject.FindChild("Backdrop")!.GetComponentsInChildren<UIText>().Single(t => t.Name == "Countdown").Text);
        _rt.RunFor(0.4f);
        Assert.Equal(new[] { ShowResult.Finished }, results);
        Assert.False(PromotionOverlay.IsOpen);
        Assert.True(overlay.GameObject.IsDestroyed);
    }

    [Fact]
    public void ClosingEarlySkipsAndASecondVideoWhileOneShowsFails()
    {
        VideoAdNetwork.Initialize("game", false);
        List<ShowResult> first = Show();
        // The refused video reports Failed to its own callback only and is left out of ShowCount,
        // which stays at 1 below.
        Assert.Equal(new[] { ShowResult.Failed }, Show());
        _rt.RunFor(1f);
        UiSystem.FindButton(SceneManager.ActiveScene, "CloseAd")!.Click();
        // Running a full video length after the click proves that no Finished follows the Skipped
        // already reported.
        _rt.RunFor(PromotionOverlay.VideoSeconds);
        Assert.Equal(new[] { ShowResult.Skipped }, first);
        Assert.Equal(1, VideoAdNetwork.ShowCount);
    }

    [Fact]
    public void TheVideoRunsOnThroughASceneChangeAndAPause()
    {
        VideoAdNetwork.Initialize("game", false);
        List<ShowResult> results = Show();
        // With the clock slowed to a hundredth, the video still has to finish in its ordinary
        // length of running.
        Time.Scale = 0.01f;
        SceneManager.LoadScene("B");
        _rt.Tick(1f / 60f);
        Assert.Equal("B", SceneManager.ActiveScene.Name);
        Assert.True(PromotionOverlay.IsOpen);
        _rt.RunFor(PromotionOverlay.VideoSeconds);
        Assert.Equal(new[] { ShowResult.Finished }, results);
    }

    [Fact]
    public void AVideoTakenDownWithItsRunCountsAsSkipped()
    {
        VideoAdNetwork.Initialize("game", false);
        List<ShowResult> results = Show();
        _rt.Boot(); // a fresh run replaces everything, survivors included
        Assert.Equal(new[] { ShowResult.Skipped }, results);
        Assert.False(PromotionOverlay.IsOpen);
    }

    [Fact]
    public void PlacementsLoadOnlyWithAUnitIdentifier()
    {
        var request = new AdRequest.Builder().Build();
        var empty = new BannerView("", AdSize.Banner, AdPosition.BottomLeft);
        var banner = new BannerView("unit", new AdSize(280, 250), AdPosition.TopRight);
        int failed = 0;
        empty.AdFailedToLoad += (_, _) => failed++;
        empty.LoadAd(request);
        banner.LoadAd(request);
        banner.Hide();
        // The failure event has already come, with no frame run since LoadAd. In the second check,
        // hiding a banner leaves it loaded.
        Assert.Equal((false, 1), (empty.IsLoaded, failed));
        Assert.Equal((true, false), (banner.IsLoaded, banner.IsVisible));

        var interstitial = new InterstitialAd("inter");
        Assert.False(interstitial.Show());
        interstitial.LoadAd(request);
        int closed = 0;
        interstitial.Closed += (_, _) => closed++;
        // A successful Show uses up the loaded ad, so IsLoaded turns false at once, while Closed
        // comes only after the overlay has run its time.
        Assert.True(interstitial.Show());
        Assert.False(interstitial.IsLoaded);
        _rt.RunFor(PromotionOverlay.InterstitialSeconds + 0.2f);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void TheMainThreadQueueRunsWorkFromOtherThreadsOnlyWhenDrained()
    {
        // Makes the test's own thread the main one, so RunOrPost runs work at once here but queues
        // it when the worker calls.
        MainThreadQueue.BindToCurrentThread();
        int main = Environment.CurrentManagedThreadId;
        var ran = new List<int>();
        MainThreadQueue.RunOrPost(() => ran.Add(Environment.CurrentManagedThreadId));
        Assert.Single(ran);
        var worker = new Thread(() =>
        {
            MainThreadQueue.RunOrPost(() => ran.Add(Environment.CurrentManagedThreadId));
            // The exception must not stop the drain: the item posted after it still runs, and the
            // count of 3 includes the one that threw.
            MainThreadQueue.Post(() => throw new InvalidOperationException("boom"));
            MainThreadQueue.Post(() => ran.Add(Environment.CurrentManagedThreadId));
        });
        worker.Start();
        // Joining first means that all three items are queued, and that no other thread touches
        // the list, before the checks.
        worker.Join();
        Assert.Single(ran);
        Assert.Equal(3, MainThreadQueue.Drain());
        Assert.Equal(new[] { main, main, main }, ran);
    }
}
