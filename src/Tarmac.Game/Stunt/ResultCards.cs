using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Render;
using Tarmac.Engine.UI;

namespace Tarmac.Game.Stunt;

/// <summary>
/// Fills the result cards from the last run: on the complete card the course time, the stars it earned
/// (popping in one by one) and the best time; on the fail card what ended the run.
/// </summary>
public sealed class ResultCards : Behaviour
{
    /// <summary>The complete card's three stars, left to right.</summary>
    public UIImage?[] Stars = Array.Empty<UIImage?>();

    /// <summary>"TIME 1:07.4".</summary>
    public UIText? TimeLabel;

    /// <summary>"BEST 1:05.2" or "NEW BEST!".</summary>
    public UIText? Best;

    /// <summary>The fail card's title and its line saying what happened.</summary>
    public UIText? FailTitle, FailLine;

    /// <summary>The fail card's "62% of the way to the aeroplane".</summary>
    public UIText? FailWhere;

    /// <summary>Colour of an earned star and of one not earned.</summary>
    public Color Earned = new(1f, 0.8f, 0.08f), Missed = new(0.35f, 0.22f, 0.3f, 0.9f);

    /// <summary>Seconds before the first star pops, and between stars.</summary>
    public const float FirstStar = 0.35f, StarGap = 0.3f;

    private Vector2[] _sizes = Array.Empty<Vector2>();
    private float _t;
    private bool _counted;

    protected override void OnStart()
    {
        ShowTime(0f);

        if (Best != null)
        {
            Best.Text = StuntRun.NewBest ? "NEW BEST TIME!" : "BEST  " + StuntRun.Clock(StuntRun.BestTime);
        }

        (string title, string line, string where) = StuntRun.FailText();
        if (FailWhere != null)
        {
            FailWhere.Text = where;
        }

        if (FailTitle != null)
        {
            FailTitle.Text = title;
        }

        if (FailLine != null)
        {
            FailLine.Text = line;
        }

        _sizes = Stars.Select(s => s?.GameObject.GetComponent<UIRect>()?.Size ?? Vector2.Zero).ToArray();
        for (int i = 0; i < Stars.Length; i++)
        {
            if (Stars[i] is { } s)
            {
                s.Color = i < StuntRun.LastStars ? Earned : Missed;
                Scale(i, 0f);
            }
        }
    }

    /// <summary>Seconds the time counts up from zero to the run's time.</summary>
    public const float CountSeconds = 0.6f;

    protected override void OnFrame()
    {
        _t += Time.UnscaledDelta;
        ShowTime(MathUtil.Clamp01(_t / CountSeconds));
        for (int i = 0; i < Stars.Length; i++)
        {
            // Each pops out past full size and settles (an ease-out with a little overshoot), 250 ms.
            float u = MathUtil.Clamp01((_t - FirstStar - (i * StarGap)) / 0.25f);
            float pop = u >= 1f ? 1f : 1f + (2.2f * MathF.Pow(u - 1f, 3f)) + (1.2f * MathF.Pow(u - 1f, 2f));
            Scale(i, pop);
        }
    }

    private void ShowTime(float share)
    {
        if (TimeLabel != null && !_counted)
        {
            _counted = share >= 1f;
            TimeLabel.Text = "TIME  " + StuntRun.Clock(UiMotion.CountUp(StuntRun.LastTime, share, 1f));
        }
    }

    /// <summary>Number of stars shown lit (the stars earned by the last run).</summary>
    public int LitStars => Stars.Count(s => s != null && s.Color.Equals(Earned));

    private void Scale(int i, float k)
    {
        if (Stars[i]?.GameObject.GetComponent<UIRect>() is { } r && i < _sizes.Length)
        {
            r.Size = _sizes[i] * MathF.Max(0f, k);
        }
    }
}
