namespace Tarmac.Engine;

/// <summary>Which failures the frame loop may log and carry on from, and which must end the run.</summary>
public static class Failures
{
    /// <summary>
    /// True for a failure after which nothing the process does can be trusted: memory or stack exhausted,
    /// or a broken install (a missing or damaged assembly or native library, a type or member that is not
    /// there). One component's hook, routine, button or physics notification logs an ordinary failure
    /// and the game goes on; a fatal one passes through to the host, which writes a crash report.
    /// </summary>
    public static bool IsFatal(Exception ex) => ex is OutOfMemoryException or InsufficientExecutionStackException
        or BadImageFormatException or TypeLoadException or MissingMemberException or DllNotFoundException
        or EntryPointNotFoundException or TypeInitializationException;
}
