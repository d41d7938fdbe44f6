using System.Globalization;
using System.Text;

namespace Tarmac.Engine;

/// <summary>
/// A sink that hands lines to a background thread for output, so a frame never waits for a console or a
/// disk. A line identical to the previous one (same level and text) is only counted: the count comes
/// out as "… repeated N times" when a different line arrives, every <see cref="RepeatSummarySeconds"/>
/// while the repeats go on, and on flush. Counting a repeat allocates nothing. When output falls
/// behind by <see cref="MaxQueuedLines"/>, further lines are dropped and the number dropped is written.
/// </summary>
public abstract class QueuedLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly Thread _thread;
    private readonly EngineContext _context;
    private List<Entry> _queue = new(256);
    private List<Entry> _swap = new(256);
    private LogLine _last;
    private bool _hasLast;
    private int _repeats;
    private DateTime _repeatSince;
    private int _dropped;
    private long _queued;
    private long _written;
    private bool _closing;

    /// <summary>Starts the output thread.</summary>
    protected QueuedLogSink(string threadName)
    {
        // The output thread writes its own lines (a file it had to give up) to the game that made the sink.
        _context = EngineContext.Current;
        _thread = new Thread(Run) { IsBackground = true, Name = threadName };
        _thread.Start();
    }

    /// <summary>Lines waiting at most before new ones are dropped.</summary>
    public int MaxQueuedLines { get; init; } = 20_000;

    /// <summary>While a line keeps repeating, how often its count is written, in seconds.</summary>
    public double RepeatSummarySeconds { get; init; } = 10;

    /// <summary>One queued output line: a log line, a repeat count of the line before, or a drop count.</summary>
    protected readonly record struct Entry(LogLine Line, DateTime Wall, int Repeats, int Dropped);

    public void Write(in LogLine line)
    {
        lock (_gate)
        {
            if (_closing)
            {
                return;
            }

            if (_hasLast && line.Level == _last.Level && string.Equals(line.Text, _last.Text, StringComparison.Ordinal))
            {
                if (_repeats == 0)
                {
                    _repeatSince = DateTime.UtcNow;
                }

                _repeats++;
                return;
            }

            EndRepeatsLocked();
            _last = line;
            _hasLast = true;
            EnqueueLocked(new Entry(line, DateTime.UtcNow, 0, 0));
            Monitor.Pulse(_gate);
        }
    }

    /// <summary>Writes out everything queued so far (and the count of a running repeat); waits up to <paramref name="timeout"/>.</summary>
    public bool Flush(TimeSpan timeout)
    {
        DateTime deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            EndRepeatsLocked();
            long target = _queued;
            Monitor.PulseAll(_gate);
            while (_written < target)
            {
                TimeSpan left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !_thread.IsAlive)
                {
                    return false;
                }

                Monitor.Wait(_gate, left);
            }

            return true;
        }
    }

    /// <summary>Flushes and stops the output thread.</summary>
    public void Dispose()
    {
        Flush(TimeSpan.FromSeconds(5));
        lock (_gate)
        {
            _closing = true;
            Monitor.PulseAll(_gate);
        }

        _thread.Join(TimeSpan.FromSeconds(5));
        Close();
        GC.SuppressFinalize(this);
    }

    /// <summary>Writes a batch of entries (output thread only).</summary>
    protected abstract void WriteEntries(List<Entry> entries);

    /// <summary>Releases the output (after the thread has stopped).</summary>
    protected virtual void Close()
    {
    }

    /// <summary>The text of an entry as one line, without a line break.</summary>
    protected static string Format(in Entry e, bool withClock)
    {
        var sb = new StringBuilder(64 + (e.Line.Text?.Length ?? 0));
        if (withClock)
        {
            sb.Append(e.Wall.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)).Append(' ');
        }

        sb.Append(e.Line.Level switch
        {
            LogLevel.Warning => "warning: ",
            LogLevel.Error => "error: ",
            _ => "info: ",
        });
        if (e.Dropped > 0)
        {
            sb.Append(CultureInfo.InvariantCulture, $"… {e.Dropped} lines dropped (the log could not keep up)");
        }
        else if (e.Repeats > 0)
        {
            sb.Append(CultureInfo.InvariantCulture, $"… repeated {e.Repeats} times");
        }
        else
        {
            sb.Append(e.Line.Text);
        }

        return sb.ToString();
    }

    private void EndRepeatsLocked()
    {
        if (_repeats > 0)
        {
            EnqueueLocked(new Entry(_last, DateTime.UtcNow, _repeats, 0));
            _repeats = 0;
        }
    }

    private void EnqueueLocked(in Entry e)
    {
        if (_queue.Count >= MaxQueuedLines)
        {
            _dropped++;
            return;
        }

        if (_dropped > 0)
        {
            _queue.Add(new Entry(new LogLine(LogLevel.Warning, string.Empty, e.Line.GameTime), e.Wall, 0, _dropped));
            _queued++;
            _dropped = 0;
        }

        _queue.Add(e);
        _queued++;
    }

    private void Run()
    {
        using EngineContext.Scope scope = EngineContext.Enter(_context);
        while (true)
        {
            List<Entry> batch;
            lock (_gate)
            {
                while (_queue.Count == 0 && !_closing)
                {
                    Monitor.Wait(_gate, TimeSpan.FromSeconds(1));
                    if (_repeats > 0 && (DateTime.UtcNow - _repeatSince).TotalSeconds >= RepeatSummarySeconds)
                    {
                        // A line that repeats every frame still shows up now and then, with its count.
                        EnqueueLocked(new Entry(_last, DateTime.UtcNow, _repeats, 0));
                        _repeats = 0;
                    }
                }

                if (_queue.Count == 0)
                {
                    return;
                }

                batch = _queue;
                _queue = _swap;
            }

            try
            {
                WriteEntries(batch);
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                // Output is best effort; the game goes on.
            }

            lock (_gate)
            {
                _written += batch.Count;
                batch.Clear();
                _swap = batch;
                Monitor.PulseAll(_gate);
            }
        }
    }
}

/// <summary>Log lines to a text writer (standard error by default), written on a background thread.</summary>
public sealed class ConsoleLogSink : QueuedLogSink
{
    private readonly TextWriter _writer;

    /// <summary>Writes to <paramref name="writer"/>, or to standard error.</summary>
    public ConsoleLogSink(TextWriter? writer = null)
        : base("console log")
    {
        _writer = writer ?? Console.Error;
    }

    protected override void WriteEntries(List<Entry> entries)
    {
        foreach (Entry e in entries)
        {
            _writer.WriteLine(Format(e, withClock: false));
        }

        _writer.Flush();
    }
}

/// <summary>
/// Log lines to a file, written on a background thread. When the file passes <see cref="MaxBytes"/> it is
/// rotated: tarmac.log becomes tarmac.1.log, and so on up to <see cref="KeepFiles"/> old files.
/// The file is best effort: the first failure to write, flush, rotate or close it (a full disk, say) is
/// said once as a warning ("log file not writable: …; logging to the console only") and the sink writes
/// nothing more, so the game never stops for its log; the other sinks (the console) still get every line.
/// </summary>
public sealed class FileLogSink : QueuedLogSink
{
    private const int ErrnoNoSpace = 28;
    private const int ErrorDiskFull = 112;
    private const int ErrorHandleDiskFull = 39;

    private readonly Func<string, FileStream> _openStream;
    private FileStream? _stream;
    private StreamWriter? _writer;
    private int _failed;

    private FileLogSink(string path, long maxBytes, int keepFiles, Func<string, FileStream> openStream)
        : base("file log")
    {
        FilePath = path;
        MaxBytes = maxBytes;
        KeepFiles = keepFiles;
        _openStream = openStream;
    }

    /// <summary>The log file being written.</summary>
    public string FilePath { get; }

    /// <summary>Size in bytes past which the file is rotated.</summary>
    public long MaxBytes { get; }

    /// <summary>Number of rotated files kept beside the current one.</summary>
    public int KeepFiles { get; }

    /// <summary>True once writing the file has failed; from then on the lines go to the other sinks only.</summary>
    public bool Failed => Volatile.Read(ref _failed) != 0;

    /// <summary>Opens (appending) the log file <paramref name="path"/>; throws IOException or UnauthorizedAccessException when it cannot be written.</summary>
    public static FileLogSink Open(string path, long maxBytes = 2 * 1024 * 1024, int keepFiles = 3) =>
        Open(path, maxBytes, keepFiles, OpenAppend);

    /// <summary>As <see cref="Open(string, long, int)"/>, with the stream made by <paramref name="openStream"/> (tests give a failing one).</summary>
    internal static FileLogSink Open(string path, long maxBytes, int keepFiles, Func<string, FileStream> openStream)
    {
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        // Open once here so an unwritable folder is reported to the caller, not swallowed by the thread.
        using (openStream(path))
        {
        }

        return new FileLogSink(path, Math.Max(1024, maxBytes), Math.Max(0, keepFiles), openStream);
    }

    /// <summary>Path of rotated file number <paramref name="n"/> (1 is the newest).</summary>
    public string RotatedPath(int n) =>
        Path.Combine(Path.GetDirectoryName(FilePath) ?? ".", $"{Path.GetFileNameWithoutExtension(FilePath)}.{n}{Path.GetExtension(FilePath)}");

    protected override void WriteEntries(List<Entry> entries)
    {
        if (Failed)
        {
            return;
        }

        try
        {
            foreach (Entry e in entries)
            {
                EnsureOpen();
                if (_stream!.Length >= MaxBytes)
                {
                    Rotate();
                    EnsureOpen();
                }

                _writer!.WriteLine(Format(e, withClock: true));
                _writer.Flush();
            }
        }
        catch (Exception ex) when (IsOutputFailure(ex))
        {
            GiveUp(ex);
        }
    }

    protected override void Close()
    {
        try
        {
            CloseFile();
        }
        catch (Exception ex) when (IsOutputFailure(ex))
        {
            GiveUp(ex);
        }
    }

    private static FileStream OpenAppend(string path) =>
        new(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);

    private static bool IsOutputFailure(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException;

    /// <summary>Drops the file for good after its first failure, and says so once.</summary>
    private void GiveUp(Exception ex)
    {
        if (Interlocked.Exchange(ref _failed, 1) != 0)
        {
            return;
        }

        try
        {
            CloseFile();
        }
        catch (Exception again) when (IsOutputFailure(again))
        {
            // The buffered text cannot go anywhere either; the handle is closed regardless.
        }

        _writer = null;
        _stream = null;
        bool full = (ex.HResult & 0xFFFF) is ErrnoNoSpace or ErrorDiskFull or ErrorHandleDiskFull;
        Log.Warning($"log file not writable: {(full ? "disk full" : ex.Message)}; logging to the console only");
    }

    private void CloseFile()
    {
        StreamWriter? writer = _writer;
        FileStream? stream = _stream;
        _writer = null;
        _stream = null;
        try
        {
            writer?.Dispose();
        }
        finally
        {
            stream?.Dispose();
        }
    }

    private void EnsureOpen()
    {
        if (_stream != null)
        {
            return;
        }

        _stream = _openStream(FilePath);
        _writer = new StreamWriter(_stream, new UTF8Encoding(false)) { AutoFlush = false };
    }

    private void Rotate()
    {
        CloseFile();
        if (KeepFiles == 0)
        {
            File.Delete(FilePath);
            return;
        }

        File.Delete(RotatedPath(KeepFiles));
        for (int n = KeepFiles - 1; n >= 1; n--)
        {
            if (File.Exists(RotatedPath(n)))
            {
                File.Move(RotatedPath(n), RotatedPath(n + 1));
            }
        }

        File.Move(FilePath, RotatedPath(1));
    }
}
