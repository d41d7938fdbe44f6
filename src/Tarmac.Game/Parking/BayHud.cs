using Tarmac.Engine;
using Tarmac.Engine.Render;
using Tarmac.Engine.UI;

namespace Tarmac.Game.Parking;

/// <summary>
/// The HUD's bay card, shown while the car is at its bay: a drawing of the bay's outline whose parts turn
/// from white to green as each condition of being parked is met (the sides: inside the lines; the back:
/// facing the way the bay asks; the mouth: at rest), one row per condition, and a short hint for the first
/// condition not met. A scrape shows a notice for a moment.
/// </summary>
public class BayHud : Behaviour
{
    /// <summary>Colour of a condition met.</summary>
    public static readonly Color Met = new(0.3f, 1f, 0.45f);

    /// <summary>Colour of a condition not met.</summary>
    public static readonly Color NotMet = Color.White;

    /// <summary>How long the scrape notice stays, seconds of game time.</summary>
    public const float ScrapeNoticeSeconds = 2f;

    /// <summary>The card, shown while the car is at the bay.</summary>
    public GameObject? Card;

    /// <summary>The outline's two sides, its back and its mouth.</summary>
    public UIImage? SideL, SideR, Back, Mouth;

    /// <summary>The condition rows: facing, inside the lines, at rest.</summary>
    public UIText? FacingRow, InsideRow, StillRow;

    /// <summary>The hint for the first condition not met.</summary>
    public UIText? Hint;

    /// <summary>The scrape notice, shown for <see cref="ScrapeNoticeSeconds"/> after a scrape.</summary>
    public GameObject? ScrapeNotice;

    /// <summary>The car's scrape counter.</summary>
    public ScrapeCount? Scrapes;

    private BayGate? _gate;

    protected override void OnFrame()
    {
        if (_gate == null || _gate.IsDestroyed || !_gate.GameObject.ActiveInHierarchy)
        {
            _gate = GameObject.Scene.FindComponent<BayGate>();
        }

        bool playing = Time.Scale > 0.5f;
        if (ScrapeNotice != null)
        {
            bool fresh = Scrapes is { LastAt: >= 0 } s && Time.Now - s.LastAt < ScrapeNoticeSeconds;
            Show(ScrapeNotice, fresh && playing);
        }

        bool near = _gate != null && _gate.Near && playing;
        if (Card == null)
        {
            return;
        }

        Show(Card, near);
        if (!near || _gate == null)
        {
            return;
        }

        BayCheck c = _gate.Check;
        bool all = _gate.Armed || c.Parked;
        Paint(SideL, c.Inside || all);
        Paint(SideR, c.Inside || all);
        Paint(Back, c.Heading || all);
        Paint(Mouth, c.Still || all);
        Paint(FacingRow, c.Heading || all);
        Paint(InsideRow, c.Inside || all);
        Paint(StillRow, c.Still || all);
        if (Hint != null)
        {
            Hint.Text = all ? "Parked!" : c.Hint;
            Hint.Color = all ? Met : BayHudHintColour;
        }
    }

    /// <summary>Colour of a hint.</summary>
    public static readonly Color BayHudHintColour = new(1f, 0.85f, 0.3f);

    private static void Paint(UIImage? image, bool met)
    {
        if (image != null)
        {
            image.Color = met ? Met : NotMet;
        }
    }

    private static void Paint(UIText? text, bool met)
    {
        if (text != null)
        {
            text.Color = met ? Met : NotMet;
        }
    }

    private static void Show(GameObject go, bool on)
    {
        if (go.ActiveSelf != on)
        {
            go.SetActive(on);
        }
    }
}
