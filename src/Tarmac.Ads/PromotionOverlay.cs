using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.UI;

namespace Tarmac.Ads;

/// <summary>
/// The full-screen ad: an in-game promotion with a countdown ring, on its own canvas that survives scene
/// changes and draws over everything. It counts real (unscaled) seconds, so a paused game does not stall
/// it. It ends finished when the countdown runs out, skipped when closed early (its "CloseAd" button).
/// </summary>
public sealed class PromotionOverlay : Behaviour
{
    /// <summary>Length of a video, seconds.</summary>
    public const float VideoSeconds = 5f;

    /// <summary>Length of an interstitial, seconds.</summary>
    public const float InterstitialSeconds = 4f;

    private static readonly (string Title, string Line, Color Accent)[] Promotions =
    {
        ("TARMAC STUNTS", "Jump the gaps. Pop the chute. Catch the plane.", new Color(1f, 0.55f, 0.1f)),
        ("TARMAC PARKING", "Twenty tight spots. Can you park them all?", new Color(0.2f, 0.8f, 0.95f)),
        ("NEW SKINS IN THE GARAGE", "Flame red, ocean blue, toxic green and more.", new Color(0.95f, 0.25f, 0.45f)),
    };

    private Action<ShowResult>? _onEnd;
    private bool _ended;
    private UIImage? _ring;
    private UIText? _count;
    private UIRect? _car;
    private int _shownSeconds = -1;

    /// <summary>The overlay on screen now, or null.</summary>
    public static PromotionOverlay? Current
    {
        get => AdsState.Current.Overlay;
        private set => AdsState.Current.Overlay = value;
    }

    /// <summary>Whether an overlay is on screen.</summary>
    public static bool IsOpen => Current is { IsDestroyed: false };

    /// <summary>Length of this showing, seconds.</summary>
    public float Duration { get; private set; }

    /// <summary>Seconds left on the countdown.</summary>
    public float Remaining { get; private set; }

    /// <summary>Whether the viewer may close it early.</summary>
    public bool Skippable { get; private set; }

    /// <summary>Opens an overlay in the active scene; false when one is already open or no scene is live.</summary>
    public static bool Open(float seconds, bool skippable, Action<ShowResult>? onEnd)
    {
        Scene scene = SceneManager.ActiveScene;
        if (IsOpen || !scene.IsLive)
        {
            return false;
        }

        var root = scene.Create("AdOverlay");
        root.SurviveSceneChanges();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 1000;
        var overlay = root.AddComponent<PromotionOverlay>();
        overlay.Duration = overlay.Remaining = Math.Max(0.1f, seconds);
        overlay.Skippable = skippable;
        overlay._onEnd = onEnd;
        overlay.Build(root, Promotions[AdsState.Current.NextPromotion++ % Promotions.Length]);
        Current = overlay;
        return true;
    }

    /// <summary>Closes the overlay early (skipped), as its close button does.</summary>
    public void Close() => End(ShowResult.Skipped);

    private void Build(GameObject root, (string Title, string Line, Color Accent) promo)
    {
        // Every piece takes the pointer, as the backdrop does: nothing under the ad is clickable.
        GameObject Panel(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color, float radius = 0f) =>
            UiBuilder.Image(parent, name, anchor, offset, size, color, cornerRadius: radius, takesPointer: true).GameObject;

        UIText Label(GameObject parent, string name, string text, float size, Vector2 anchor, Vector2 offset, Vector2 box, Color color, bool bold) =>
            UiBuilder.Label(parent, name, text, anchor, offset, box, UiStyle.Daylight, size, color: color, bold: bold);

        var backdrop = new GameObject(root, "Backdrop");
        backdrop.AddComponent<UIRect>().Stretch();
        backdrop.AddComponent<UIImage>().Color = new Color(0.04f, 0.05f, 0.12f, 0.97f);

        var centre = new Vector2(0.5f, 0.5f);
        var card = Panel(backdrop, "Card", centre, new Vector2(0, 10), new Vector2(860, 470), new Color(0.1f, 0.12f, 0.25f), 28f);
        Panel(card, "Stripe", new Vector2(0.5f, 1f), new Vector2(0, -6), new Vector2(860, 12), promo.Accent, 6f);
        Panel(card, "Badge", new Vector2(0f, 1f), new Vector2(22, -30), new Vector2(70, 34), new Color(1f, 0.85f, 0.2f), 8f);
        Label(card, "BadgeText", "AD", 22, new Vector2(0f, 1f), new Vector2(22, -30), new Vector2(70, 34), new Color(0.1f, 0.1f, 0.1f), true);
        Label(card, "Title", promo.Title, 56, new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(820, 70), Color.White, true);
        Label(card, "Tagline", promo.Line, 26, new Vector2(0.5f, 1f), new Vector2(0, -135), new Vector2(820, 40), new Color(0.8f, 0.85f, 1f), false);

        // A little car rides along a road strip while the countdown runs.
        var road = Panel(card, "Road", new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(760, 40), new Color(0.2f, 0.2f, 0.24f), 6f);
        for (int i = 0; i < 8; i++)
        {
            Panel(road, "Dash" + i, new Vector2(0f, 0.5f), new Vector2(30 + (i * 95), 0), new Vector2(50, 6), new Color(0.95f, 0.9f, 0.6f));
        }

        GameObject car = Panel(road, "PromoCar", new Vector2(0f, 0.5f), new Vector2(20, 34), new Vector2(120, 38), promo.Accent, 12f);
        _car = car.GetComponent<UIRect>();
        Panel(car, "Cabin", new Vector2(0.5f, 1f), new Vector2(-6, 14), new Vector2(60, 26), promo.Accent.Scale(0.8f), 10f);
        Panel(car, "WheelBack", new Vector2(0f, 0f), new Vector2(14, -8), new Vector2(26, 26), new Color(0.08f, 0.08f, 0.08f), 13f);
        Panel(car, "WheelFront", new Vector2(1f, 0f), new Vector2(-14, -8), new Vector2(26, 26), new Color(0.08f, 0.08f, 0.08f), 13f);

        var ringBack = UiBuilder.Image(card, "RingBack", new Vector2(0.5f, 0f), new Vector2(0, 36), new Vector2(86, 86), new Color(0.2f, 0.22f, 0.35f), cornerRadius: 43f).GameObject;
        var ring = Panel(ringBack, "Ring", centre, Vector2.Zero, new Vector2(86, 86), promo.Accent, 43f);
        _ring = ring.GetComponent<UIImage>()!;
        _ring.Fill = FillMethod.Radial;
        _count = Label(ringBack, "Countdown", "", 40, centre, Vector2.Zero, new Vector2(86, 86), Color.White, true);
        Label(card, "RewardHint", "Reward in", 20, new Vector2(0.5f, 0f), new Vector2(0, 134), new Vector2(300, 26), new Color(0.7f, 0.75f, 0.9f), false);

        if (Skippable)
        {
            var close = Panel(backdrop, "CloseAd", new Vector2(1f, 1f), new Vector2(-24, -24), new Vector2(150, 48), new Color(0.25f, 0.27f, 0.4f), 24f);
            var b = close.AddComponent<UIButton>();
            b.OnClick = Close;
            Label(close, "Label", "CLOSE  X", 22, centre, Vector2.Zero, new Vector2(150, 48), Color.White, true);
        }

        Refresh();
    }

    private void Refresh()
    {
        float left = MathUtil.Clamp(Remaining / Duration, 0f, 1f);
        if (_ring != null)
        {
            _ring.FillAmount = left;
        }

        // The countdown text changes once a second: only then is a new string made.
        int seconds = (int)MathF.Ceiling(Remaining);
        if (_count != null && seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            _count.Text = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (_car != null)
        {
            _car.Position = new Vector2(20 + (600 * (1f - left)), 34);
        }
    }

    protected override void OnFrame()
    {
        if (_ended)
        {
            return;
        }

        Remaining -= Time.UnscaledDelta;
        Refresh();
        if (Remaining <= 0f)
        {
            End(ShowResult.Finished);
        }
    }

    private void End(ShowResult result)
    {
        if (_ended)
        {
            return;
        }

        _ended = true;
        if (Current == this)
        {
            Current = null;
        }

        Engine.Log.Info($"ad overlay ended: {result}");
        if (!IsDestroyed)
        {
            GameObject.Scene.DestroyNow(GameObject);
        }

        Action<ShowResult>? cb = _onEnd;
        _onEnd = null;
        cb?.Invoke(result);
    }

    protected override void OnDestroyed()
    {
        // Taken down by a fresh run or a scene shutdown before it ended: it was closed early.
        if (!_ended)
        {
            End(ShowResult.Skipped);
        }
    }
}
