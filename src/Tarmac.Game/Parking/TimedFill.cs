using Tarmac.Engine;
using Tarmac.Engine.UI;

namespace Tarmac.Game.Parking;

/// <summary>Fills a bar (and a percent label) from 0 to 1 over <see cref="Seconds"/> of game time: the splash's progress.</summary>
public class TimedFill : Behaviour
{
    public UIImage? Image;
    public UIText? Label;

    /// <summary>Time to fill, seconds.</summary>
    public float Seconds = 6f;

    private float _t;

    protected override void OnFrame()
    {
        _t += Time.Delta;
        float p = Seconds <= 0f ? 1f : MathUtil.Clamp01(_t / Seconds);
        if (Image != null)
        {
            Image.FillAmount = p;
        }

        if (Label != null)
        {
            Label.Text = Flow.Loading1.PercentText(p);
        }
    }
}
