namespace Tarmac.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One log line.</summary>
public readonly record struct LogLine(LogLevel Level, string Text, double GameTime);

/// <summary>Receives log lines.</summary>
public interface ILogSink
{
    /// <summary>Writes one line (may be called from any thread).</summary>
    void Write(in LogLine line);
}

/// <summary>
/// The diagnostic log: info, warning and error lines to every sink registered in the running game
/// (console, file, test capture). Thread-safe; writing a line allocates nothing beyond the caller's string.
/// </summary>
public static class Log
{
    /// <summary>Adds a sink.</summary>
    public static void AddSink(ILogSink sink) => EngineContext.Current.Log.AddSink(sink);

    /// <summary>Removes a sink.</summary>
    public static void RemoveSink(ILogSink sink) => EngineContext.Current.Log.RemoveSink(sink);

    /// <summary>Removes every sink.</summary>
    public static void ClearSinks() => EngineContext.Current.Log.ClearSinks();

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Writes a line at <paramref name="level"/>.</summary>
    public static void Write(LogLevel level, string text)
    {
        EngineContext context = EngineContext.Current;
        context.Log.Write(level, text, context.Clock.Now);
    }
}

/// <summary>The log sinks of one running game (see <see cref="Log"/>).</summary>
internal sealed class LogState
{
    private readonly object _gate = new();
    private ILogSink[] _sinks = Array.Empty<ILogSink>();

    public void AddSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks = Array.FindAll(_sinks, s => s != sink);
        }
    }

    public void ClearSinks()
    {
        lock (_gate)
        {
            _sinks = Array.Empty<ILogSink>();
        }
    }

    public void Write(LogLevel level, string text, double gameTime)
    {
        var line = new LogLine(level, OneEntry(text), gameTime);
        ILogSink[] sinks = _sinks;
        for (int i = 0; i < sinks.Length; i++)
        {
            try
            {
                sinks[i].Write(line);
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException or UnauthorizedAccessException)
            {
                // A full disk or a closed console must not take the game down; the other sinks still get the line.
            }
        }
    }

    /// <summary>
    /// The text as one entry of the log: a line break goes on indented (so text from outside, a folder
    /// name with a newline in it, cannot pass for a line of its own) and every other control character is
    /// written as an escape (no carriage return or terminal sequence reaches the console). Text without
    /// control characters is returned as it is.
    /// </summary>
    internal static string OneEntry(string text)
    {
        if (text.AsSpan().IndexOfAnyInRange('\0', '\u001f') < 0 && !text.Contains('\u007f', StringComparison.Ordinal))
        {
            return text;
        }

        var sb = new System.Text.StringBuilder(text.Length + 16);
        foreach (char ch in text)
        {
            switch (ch)
            {
                case '\n':
                    sb.Append("\n    ");
                    break;
                case '\t':
                    sb.Append(ch);
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                case < ' ' or '\u007f':
                    sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"\\u{(int)ch:x4}");
                    break;
                default:
                    sb.Append(ch);
                    break;
            }
        }

        return sb.ToString();
    }
}

/// <summary>Keeps every line in memory (tests, the run report); the oldest lines go once <see cref="Capacity"/> is reached.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly Queue<LogLine> _lines = new();

    /// <summary>Most lines kept; older ones are dropped.</summary>
    public int Capacity { get; init; } = 100_000;

    /// <summary>A copy of the lines so far.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    /// <summary>Texts of the lines so far.</summary>
    public IReadOnlyList<string> Texts
    {
        get
        {
            lock (_lines)
            {
                return _lines.Select(l => l.Text).ToArray();
            }
        }
    }

    public void Write(in LogLine line)
    {
        lock (_lines)
        {
            if (_lines.Count >= Capacity)
            {
                _lines.Dequeue();
            }

            _lines.Enqueue(line);
        }
    }

    /// <summary>Forgets every line.</summary>
    public void Clear()
    {
        lock (_lines)
        {
            _lines.Clear();
        }
    }
}
