namespace Tarmac.Engine.Hosting;

/// <summary>
/// The game's exit statuses, one per way a run can stop, so that a script can tell the stops apart.
/// The README's command-line section lists the same table (a test holds the two together).
/// </summary>
public static class ExitCodes
{
    /// <summary>The run ended as asked (quit, --seconds, a screenshot taken, Ctrl+C or SIGTERM).</summary>
    public const int Done = 0;

    /// <summary>An unexpected failure, or something asked for could not be written (the report, the screenshot).</summary>
    public const int Failure = 1;

    /// <summary>A bad command line: an unknown option, a malformed value, an unknown flow.</summary>
    public const int Usage = 2;

    /// <summary>The saved progress folder or store cannot be written (at start, or by the end of the run: the disk stayed full).</summary>
    public const int StoreUnavailable = 3;

    /// <summary>The data folder is in use by another running game.</summary>
    public const int DataFolderInUse = 4;

    /// <summary>No display answers, so no window can be opened; or the display went away while the game ran.</summary>
    public const int NoDisplay = 5;

    /// <summary>A display answers, but the window cannot be opened on it (no OpenGL 3.3).</summary>
    public const int NoWindow = 6;

    /// <summary>Every status with what it means, as the README words it.</summary>
    [ProcessWide("the table of exit codes; nothing writes it after start-up")]
    public static IReadOnlyList<(int Code, string Meaning)> All { get; } =
    [
        (Done, "done"),
        (Failure, "failure (an unexpected error, or the report or screenshot cannot be written)"),
        (Usage, "bad command line"),
        (StoreUnavailable, "the saved progress cannot be written (the folder or the store is read-only, or the disk is full)"),
        (DataFolderInUse, "the data folder is in use by another running game"),
        (NoDisplay, "no display found, or the display went away"),
        (NoWindow, "the window cannot be opened on the display (no OpenGL 3.3)"),
    ];
}
