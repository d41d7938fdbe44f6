using System.Collections.Concurrent;
using Tarmac.Engine;

namespace Tarmac.Ads;

/// <summary>
/// What the ad facility keeps for one running game, in its engine context: the initialisations, the
/// shared rewarded video, the main thread and its queue, the overlay on screen and the video network.
/// The facility's static members read and write the current context's.
/// </summary>
internal sealed class AdsState
{
    public int InitializeCount;
    public string ApplicationId = string.Empty;
    public readonly RewardBasedVideoAd Video = new();
    public readonly ConcurrentQueue<Action> Pending = new();
    public int MainThreadId = -1;
    public int NextPromotion;
    public PromotionOverlay? Overlay;
    public string GameId = string.Empty;
    public bool TestMode;
    public bool NetworkInitialized;
    public int ShowCount;

    /// <summary>The current context's.</summary>
    public static AdsState Current => EngineContext.Current.State<AdsState>();
}
