namespace Tarmac.Engine.Raylib;

/// <summary>
/// The "auto" render scale: watches the frame time and steps the picture's cost down when frames run long
/// and up when they run short. The steps, cheapest last: the 3D picture at 100, 85, 75, 60 and 50% of
/// the window, then the picture pass off, then sun shadows off too. It looks at the median frame of
/// every <see cref="Window"/> frames (a lone frame over a quarter of a second, a load or a hitch, is left
/// out); a window over <see cref="Budget"/> goes one step down, and <see cref="UpWindows"/> windows in a
/// row well under it (or held at the frame cap or the display's refresh) try one step up. A step up that
/// has to come back down soon is not tried again for a while, twice as long each time, so the scale
/// settles instead of swinging. On a software renderer it starts at 50%.
/// </summary>
internal sealed class RenderScaleGovernor
{
    /// <summary>The render scale of each step that draws at its own scale; later steps keep the last.</summary>
    public static readonly float[] Scales = { 1f, 0.85f, 0.75f, 0.6f, 0.5f };

    /// <summary>The step that turns the picture pass off.</summary>
    public const int NoPictureStep = 5;

    /// <summary>The step that turns shadows off too (the cheapest).</summary>
    public const int LastStep = 6;

    /// <summary>Frames per decision.</summary>
    public const int Window = 30;

    /// <summary>Windows in a row under the mark before a step up is tried.</summary>
    public const int UpWindows = 4;

    /// <summary>A step up that comes back down within this many frames failed.</summary>
    public const int ProbeFrames = 3 * Window;

    /// <summary>Frames a failed step up waits at first; each failure doubles it, up to <see cref="MaxHoldFrames"/>.</summary>
    public const int FirstHoldFrames = 20 * Window;

    public const int MaxHoldFrames = 160 * Window;

    private readonly float[] _samples = new float[Window];
    private readonly float[] _sorted = new float[Window];
    private readonly int[] _hold = new int[LastStep + 1];
    private readonly long[] _heldUntil = new long[LastStep + 1];
    private int _count;
    private int _quiet;
    private bool _lastLong;
    private long _frame;
    private long _steppedUpAt = long.MinValue;
    private int _steppedUpFrom = -1;

    public RenderScaleGovernor(bool softwareRenderer) => Step = softwareRenderer ? Scales.Length - 1 : 0;

    /// <summary>The current step, 0 (full picture) … <see cref="LastStep"/>.</summary>
    public int Step { get; private set; }

    public float Scale => Scales[Math.Min(Step, Scales.Length - 1)];

    public bool PicturePassAllowed => Step < NoPictureStep;

    public bool ShadowsAllowed => Step < LastStep;

    /// <summary>The frame time the steps aim to keep under, seconds (a 40 Hz frame, or the cap's frame when that is longer).</summary>
    public float Budget { get; private set; } = 1f / 40f;

    /// <summary>The shortest frame the game can have now (the frame cap's, or 0 for none); frames held there count as short.</summary>
    public float FloorSeconds { get; private set; }

    /// <summary>Sets the frame-rate cap (0: none), which the budget and the short-frame mark follow.</summary>
    public void SetFrameCap(int fps)
    {
        FloorSeconds = fps > 0 ? 1f / fps : 0f;
        Budget = Math.Max(1f / 40f, FloorSeconds * 1.15f);
    }

    /// <summary>Takes one frame's length (seconds); true when the step changed.</summary>
    public bool Frame(float seconds)
    {
        _frame++;
        if (!(seconds > 0f))
        {
            return false;
        }

        // A lone frame over a quarter second is a hitch (a load handed over, a stall of the machine) and
        // says nothing of the picture's cost; long frames one after another do count.
        bool longFrame = seconds > 0.25f;
        bool lone = longFrame && !_lastLong;
        _lastLong = longFrame;
        if (lone)
        {
            return false;
        }

        _samples[_count++] = seconds;
        if (_count < Window)
        {
            return false;
        }

        _count = 0;
        Array.Copy(_samples, _sorted, Window);
        Array.Sort(_sorted);
        float median = _sorted[Window / 2];
        if (median > Budget)
        {
            _quiet = 0;
            return Down();
        }

        // Short: well under the budget, or held at the cap or at the display's refresh (about 60 Hz or more),
        // where only trying tells whether there is room.
        bool shortFrame = median < Budget * 0.75f || (FloorSeconds > 0f && median <= FloorSeconds * 1.05f);
        _quiet = shortFrame ? _quiet + 1 : 0;
        if (_quiet >= UpWindows && Step > 0 && _frame >= _heldUntil[Step])
        {
            _quiet = 0;
            _steppedUpFrom = Step;
            _steppedUpAt = _frame;
            Step--;
            return true;
        }

        return false;
    }

    private bool Down()
    {
        if (Step >= LastStep)
        {
            return false;
        }

        if (_steppedUpFrom == Step + 1 && _frame - _steppedUpAt <= ProbeFrames)
        {
            // The step up from here did not hold: wait longer before the next try.
            int from = Step + 1;
            _hold[from] = _hold[from] == 0 ? FirstHoldFrames : Math.Min(MaxHoldFrames, _hold[from] * 2);
            _heldUntil[from] = _frame + _hold[from];
        }

        _steppedUpFrom = -1;
        Step++;
        return true;
    }
}
