using System.Globalization;

namespace Tarmac.Engine.Raylib;

/// <summary>
/// The window's render scale setting as the scene renderer gets it each frame: a fixed per cent, or
/// "auto", where a <see cref="RenderScaleGovernor"/> picks the scale (and, past the smallest, turns the
/// picture pass and then the shadows off) from the frame time. Scripted runs (screenshots, replays,
/// scripted presses) draw "auto" at 100%, so their pictures stay the same from run to run.
/// </summary>
internal sealed class PictureQuality
{
    private RenderScaleGovernor? _governor;
    private string _shadows = "high";
    private string _scale = "auto";
    private int _cap;

    /// <summary>Whether the GL renderer draws on the CPU ("auto" then starts small).</summary>
    public bool Software { get; set; }

    /// <summary>Whether this run is scripted ("auto" then stays at 100%).</summary>
    public bool Scripted { get; set; }

    /// <summary>The frame-rate cap in force (0: none), which "auto" takes into account.</summary>
    public int FrameCap
    {
        get => _cap;
        set
        {
            _cap = Math.Max(0, value);
            _governor?.SetFrameCap(_cap);
        }
    }

    /// <summary>The "auto" governor while the setting is auto (and the run is not scripted), else null.</summary>
    public RenderScaleGovernor? Governor => _governor;

    /// <summary>Takes the settings' shadow quality and render scale ("auto", "100", "75", "50").</summary>
    public void Set(string shadows, string scale)
    {
        _shadows = shadows;
        _scale = scale;
        if (scale == "auto" && !Scripted)
        {
            if (_governor == null)
            {
                _governor = new RenderScaleGovernor(Software);
                _governor.SetFrameCap(_cap);
            }
        }
        else
        {
            _governor = null;
        }
    }

    /// <summary>The fixed scale of the setting (1 for "auto" in a scripted run, or anything unknown).</summary>
    public float FixedScale => int.TryParse(_scale, NumberStyles.None, CultureInfo.InvariantCulture, out int pc) && pc is >= 25 and <= 100 ? pc / 100f : 1f;

    /// <summary>Feeds the last frame's length to "auto" and sets the renderer's scale, shadows and picture pass for this frame.</summary>
    public void Apply(SceneRenderer renderer, float lastFrameSeconds)
    {
        bool shadows = _shadows != "off";
        if (_governor is { } g)
        {
            if (g.Frame(lastFrameSeconds))
            {
                Log.Info($"render scale auto: {Describe()}");
            }

            renderer.RenderScale = g.Scale;
            renderer.Shadows = shadows && g.ShadowsAllowed;
            renderer.PicturePassAllowed = shadows && g.PicturePassAllowed;
            return;
        }

        renderer.RenderScale = FixedScale;
        renderer.Shadows = shadows;
        renderer.PicturePassAllowed = shadows;
    }

    /// <summary>The setting and, for "auto", where it stands (for the debug overlay and the log).</summary>
    public string Describe()
    {
        if (_governor is not { } g)
        {
            return _scale == "auto" ? "auto, 100% in a scripted run" : _scale + "%";
        }

        string more = g.Step >= RenderScaleGovernor.LastStep ? ", no picture pass, no shadows" : g.Step >= RenderScaleGovernor.NoPictureStep ? ", no picture pass" : string.Empty;
        return string.Create(CultureInfo.InvariantCulture, $"auto: {g.Scale * 100:0}%{more}");
    }
}
