using System.Numerics;
using Tarmac.Engine.Input;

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

    /// <summary>Scripted keys held over an interval (--key), in command-line order.</summary>
    public IReadOnlyList<KeyHold> KeyHolds { get; init; } = Array.Empty<KeyHold>();

    /// <summary>Scripted drags on controls (--drag), in command-line order.</summary>
    public IReadOnlyList<ControlDrag> Drags { get; init; } = Array.Empty<ControlDrag>();

    /// <summary>Scripted fingers held at screen points (--touch), in command-line order.</summary>
    public IReadOnlyList<PointTouch> Touches { get; init; } = Array.Empty<PointTouch>();

    /// <summary>Whether any scripted input is given.</summary>
    public bool HasScript => Presses.Count + KeyHolds.Count + Drags.Count + Touches.Count > 0;

    /// <summary>Values written into the saved progress store before the first scene starts, in order.</summary>
    public IReadOnlyList<KeyValuePair<string, int>> StoreValues { get; init; } = Array.Empty<KeyValuePair<string, int>>();

    /// <summary>Random events for the monkey to send (--monkey), or 0.</summary>
    public int MonkeyEvents { get; init; }

    /// <summary>File to record every frame's input into (--record), or null.</summary>
    public string? RecordFile { get; init; }

    /// <summary>Recording file to play back (--replay), or null.</summary>
    public string? ReplayFile { get; init; }

    /// <summary>The recording being played back, read from <see cref="ReplayFile"/> before the run starts.</summary>
    public InputRecording? Replay { get; init; }

    /// <summary>File for the JSON run report written at exit, or null.</summary>
    public string? ReportFile { get; init; }

    /// <summary>Level to start straight in (1 … 20 as the player counts them), skipping the menus, or null.</summary>
    public int? Level { get; init; }

    /// <summary>Let the built-in driver drive the levels.</summary>
    public bool Autopilot { get; init; }

    /// <summary>The settings file of this run, or null for the user's own (<see cref="UserFolders.SettingsFile"/>).</summary>
    public string? SettingsPath { get; init; }

    /// <summary>Whether a test driver plays this run (random events, scripted input, the built-in driver) rather than the player.</summary>
    public bool Driven => MonkeyEvents > 0 || HasScript || Autopilot;
}

/// <summary>
/// A scripted pointer action on the button whose object is named <see cref="Button"/>: pressed at
/// <see cref="At"/> unscaled seconds after launch and released on the next frame (a click), or at
/// <see cref="ReleaseAt"/> seconds (a hold).
/// </summary>
public sealed record ButtonPress(string Button, double At, double? ReleaseAt = null);

/// <summary>A key held from <see cref="At"/> to <see cref="ReleaseAt"/> unscaled seconds, at the raw key level.</summary>
public sealed record KeyHold(Key Key, double At, double ReleaseAt);

/// <summary>
/// A finger that goes down on the control whose object is named <see cref="Button"/> at <see cref="At"/>,
/// moves by <see cref="By"/> pixels at an even pace and lifts at <see cref="ReleaseAt"/> (unscaled seconds).
/// </summary>
public sealed record ControlDrag(string Button, double At, double ReleaseAt, Vector2 By);

/// <summary>A finger held at the screen point <see cref="Point"/> (pixels, origin top left) from <see cref="At"/> to <see cref="ReleaseAt"/>.</summary>
public sealed record PointTouch(Vector2 Point, double At, double ReleaseAt);
