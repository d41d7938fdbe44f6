namespace Tarmac.Engine.Hosting;

/// <summary>How the game is hosted: the options the command line and the settings file give the host.</summary>
public sealed record HostOptions
{
    /// <summary>The flow to run ("parking", "stunt", …), or null to open the launcher (window only).</summary>
    public string? Flow { get; init; }

    /// <summary>Run without a window at a fixed 1/60 s per frame, as fast as possible.</summary>
    public bool Headless { get; init; }

    /// <summary>Stop after this many seconds of unscaled time, or null to run until quit.</summary>
    public double? Seconds { get; init; }

    /// <summary>Window size in pixels, or null for the saved or default size.</summary>
    public (int Width, int Height)? Size { get; init; }

    /// <summary>Fullscreen (true), windowed (false) or the saved choice (null).</summary>
    public bool? Fullscreen { get; init; }

    /// <summary>Save a screenshot to this file at <see cref="ScreenshotAt"/> seconds and exit.</summary>
    public string? ScreenshotFile { get; init; }

    /// <summary>Unscaled seconds after launch for the screenshot.</summary>
    public double ScreenshotAt { get; init; } = 3.0;

    /// <summary>Seed for random numbers, or null.</summary>
    public int? Seed { get; init; }

    /// <summary>Folder for the saved progress store, or null for the default.</summary>
    public string? DataDir { get; init; }
}
