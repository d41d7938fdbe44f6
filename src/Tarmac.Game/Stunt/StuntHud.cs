using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.UI;
using Tarmac.Vehicle;

namespace Tarmac.Game.Stunt;

/// <summary>The stunt HUD's read-outs: speed, the course clock, and the progress bar from the start to the aeroplane.</summary>
public sealed class StuntHud : Behaviour
{
    /// <summary>The car's controller, for its speed.</summary>
    public CarController? Car;

    /// <summary>The run's clock and progress.</summary>
    public StuntRunClock? Run;

    /// <summary>The speed figure ("87").</summary>
    public UIText? Speed;

    /// <summary>The course clock ("0:41.2").</summary>
    public UIText? Clock;

    /// <summary>The progress bar's fill.</summary>
    public UIImage? Progress;

    /// <summary>The car's marker riding the progress bar.</summary>
    public UIRect? Marker;

    /// <summary>Width of the progress bar, reference pixels (the marker's travel).</summary>
    public float BarWidth = 420f;

    /// <summary>The read-outs' objects, kept out of the opening shot (shown once the clock runs).</summary>
    public GameObject?[] Readouts = Array.Empty<GameObject?>();

    // The read-outs change every frame: their texts come from tables, each made once.
    [Tarmac.Engine.ProcessWide("label texts, each made once")]
    private static readonly Flow.TextTable SpeedTexts = Flow.TextTable.Numbers(0, 999, madeUpTo: 400);

    [Tarmac.Engine.ProcessWide("label texts, each made once")]
    private static readonly Flow.TextTable ClockTexts = new(0, 36000, StuntRun.ClockOfTenths, madeUpTo: 3000);

    private int _shownSpeed = -1;
    private int _shownTenths = -1;

    protected override void OnFrame()
    {
        if (Car != null && Speed != null)
        {
            int kmh = (int)MathF.Round(MathF.Abs(Car.SpeedKmh));
            if (kmh != _shownSpeed)
            {
                _shownSpeed = kmh;
                Speed.Text = SpeedTexts[kmh];
            }
        }

        if (Run == null)
        {
            return;
        }

        foreach (GameObject? r in Readouts)
        {
            if (r != null && r.ActiveSelf != Run.Running)
            {
                r.SetActive(Run.Running);
            }
        }

        int tenths = Math.Max(0, (int)MathF.Floor(Run.Elapsed * 10f)); // a clock before the start reads 0:00.0
        if (Clock != null && tenths != _shownTenths)
        {
            _shownTenths = tenths;
            Clock.Text = ClockTexts[tenths];
        }

        float share = Run.Share;
        if (Progress != null)
        {
            Progress.FillAmount = share;
        }

        if (Marker != null)
        {
            Marker.Position = new Vector2((share - 0.5f) * BarWidth, Marker.Position.Y);
        }
    }
}
