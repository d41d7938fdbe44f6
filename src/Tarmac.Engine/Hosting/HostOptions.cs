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

    /// <summary>Folder for the saved progress stores (DIR/&lt;flow&gt;/), or null for the default.</summary>
    public string? DataDir { get; init; }

    /// <summary>Scripted button presses and holds, in command-line order.</summary>
    public IReadOnlyList<ButtonPress> Presses { get; init; } = Array.Empty<ButtonPress>();

    /// <summary>Values written into the saved progress store before the first scene starts, in order.</summary>
    public IReadOnlyList<KeyValuePair<string, int>> StoreValues { get; init; } = Array.Empty<KeyValuePair<string, int>>();

    /// <summary>File for the JSON run report written at exit, or null.</summary>
    public string? ReportFile { get; init; }

    /// <summary>Level to start straight in (1 … 20 as the player counts them), skipping the menus, or null.</summary>
    public int? Level { get; init; }

    /// <summary>Let the built-in driver drive the levels.</summary>
    public bool Autopilot { get; init; }
}

/// <summary>
/// A scripted pointer action on the button whose object is named <see cref="Button"/>: pressed at
/// <see cref="At"/> unscaled seconds after launch and released on the next frame (a click), or at
/// <see cref="ReleaseAt"/> seconds (a hold).
/// </summary>
public sealed record ButtonPress(string Button, double At, double? ReleaseAt = null);
