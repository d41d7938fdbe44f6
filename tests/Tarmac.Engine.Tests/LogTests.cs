/*
 * Checks the log from both ends: what Log passes on to its sinks, and what the memory, console and
 * file sinks make of the lines they get. Some tests attach a sink with Log.AddSink and detach it
 * in a finally block before it is disposed; others write LogLine values straight to a sink. Output
 * can reach its target later than the call that wrote it, so the tests flush or dispose a sink, or
 * poll with a time limit, before they judge the result.
 */
namespace Tarmac.Engine.Tests;

public class LogTests
{
    [Fact]
    public void LinesReachEverySinkAndTestsCanCaptureThem()
    {
        using var log = new LogCapture();
        Log.Info("parked");
        Log.Warning("careful");
        Log.Error("Traget Object is not assigned!");
        Assert.Equal(
            new[] { (LogLevel.Info, "parked"), (LogLevel.Warning, "careful"), (LogLevel.Error, "Traget Object is not assigned!") },
            log.Lines.Select(l => (l.Level, l.Text)));
    }

    /// <summary>
    /// A line feed is kept but the text after it is indented by four spaces, so it does not start
    /// like an entry of its own. A carriage return and the escape character are written out as
    /// visible text, and a tab is left as it is.
    /// </summary>
    [Theory]
    [InlineData("folder '/tmp/x\ninfo: progress saved' is gone", "folder '/tmp/x\n    info: progress saved' is gone")]
    [InlineData("a\r\nwarning: b", "a\\r\n    warning: b")]
    [InlineData("red \u001b[31mtext\u001b[0m", "red \\u001b[31mtext\\u001b[0m")]
    [InlineData("plain\ttext", "plain\ttext")]
    public void TextFromOutsideCannotForgeALineOrReachTheTerminal(string text, string logged)
    {
        using var log = new LogCapture();
        Log.Warning(text);
        Assert.Equal(logged, Assert.Single(log.Lines).Text);
    }

    [Fact]
    public void TheMemorySinkKeepsTheNewestLinesUpToItsCapacity()
    {
        var sink = new MemoryLogSink { Capacity = 3 };
        for (int i = 0; i < 5; i++)
        {
            // Five lines into room for three push out l0 and l1, the oldest. Writing to the sink
            // directly keeps lines from elsewhere out of it.
            sink.Write(new LogLine(LogLevel.Info, $"l{i}", 0));
        }

        Assert.Equal(new[] { "l2", "l3", "l4" }, sink.Texts);
    }

    [Fact]
    public void RepeatedLinesAreCollapsedInTheFile()
    {
        using var dir = TestKit.TempFolder();
        string path = Path.Combine(dir.Path, "tarmac.log");
        using (var sink = FileLogSink.Open(path))
        {
            Log.AddSink(sink);
            try
            {
                for (int i = 0; i < 5000; i++)
                {
                    Log.Info("_GamePlay Resett");
                }

                Log.Warning("_GamePlay Resett"); // another level is another line
                Log.Info("Nextt");
                Log.Info("Nextt");
                // Nothing follows the second "Nextt" to end its run, so its summary appears only
                // because the sink is flushed and closed.
                Assert.True(sink.Flush(TimeSpan.FromSeconds(5)));
            }
            finally
            {
                // Detached even when a check above fails, and before the using block disposes the
                // sink, so that Log is not left with a closed one.
                Log.RemoveSink(sink);
            }
        }

        string[] lines = File.ReadAllLines(path).Select(l => l[24..]).ToArray(); // drop the clock
        Assert.Equal(
            new[]
            {
                "info: _GamePlay Resett", "info: … repeated 4999 times", "warning: _GamePlay Resett", "info: Nextt", "info: … repeated 1 times",
            },
            lines);
    }

    [Fact]
    public void ALineThatKeepsRepeatingStillShowsItsCountNowAndThen()
    {
        var inner = new StringWriter();
        TextWriter synced = TextWriter.Synchronized(inner); // the sink writes from its own thread
        string Text()
        {
            // The synchronized writer locks on itself. Taking the same lock keeps this read from
            // overlapping a write, since StringWriter is not thread-safe.
            lock (synced)
            {
                return inner.ToString();
            }
        }

        // With 0.2 s between summaries, one is due long before the 5 s limit of the loop below.
        using var sink = new ConsoleLogSink(synced) { RepeatSummarySeconds = 0.2 };
        var line = new LogLine(LogLevel.Info, "Failed", 0);
        sink.Write(line);
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!Text().Contains("repeated", StringComparison.Ordinal) && DateTime.UtcNow < until)
        {
            sink.Write(line); // every "frame", without another line to end the run of repeats
            Thread.Sleep(10);
        }

        Assert.Contains("info: … repeated", Text(), StringComparison.Ordinal);
    }

    [Fact]
    public void TheFileRotatesAtItsSizeCap()
    {
        using var dir = TestKit.TempFolder();
        string path = Path.Combine(dir.Path, "tarmac.log");
        using (var sink = FileLogSink.Open(path, maxBytes: 4096, keepFiles: 2))
        {
            for (int i = 0; i < 400; i++)
            {
                // With the clock and the level in front, a line takes about 80 bytes, so 400 of
                // them make some 32 KB and fill the 4096-byte file several times over, enough to
                // push out old copies. The number in the text keeps the lines distinct; equal ones
                // would be collapsed.
                sink.Write(new LogLine(LogLevel.Info, $"line {i} {new string('#', 40)}", 0));
            }

            Assert.True(sink.Flush(TimeSpan.FromSeconds(5)));
            Assert.True(File.Exists(sink.RotatedPath(1)));
            Assert.True(File.Exists(sink.RotatedPath(2)));
            Assert.False(File.Exists(sink.RotatedPath(3)));
        }

        Assert.Equal(3, Directory.GetFiles(dir.Path).Length);
        // The 200 bytes on top of the cap leave room for a line that crosses it.
        Assert.All(Directory.GetFiles(dir.Path), f => Assert.InRange(new FileInfo(f).Length, 1, 4096 + 200));
        Assert.EndsWith($"line 399 {new string('#', 40)}", File.ReadAllLines(path)[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void AnUnwritableLogFolderIsReportedToTheCaller()
    {
        using var dir = TestKit.TempFolder();
        string file = Path.Combine(dir.Path, "a-file");
        File.WriteAllText(file, "");
        // The path uses a plain file as if it were a folder, so opening fails without touching
        // permissions. ThrowsAny also accepts exceptions derived from IOException.
        Assert.ThrowsAny<IOException>(() => FileLogSink.Open(Path.Combine(file, "tarmac.log")));
    }

    [Fact]
    public void TheConsoleSinkWritesLevelsAndCollapsesRepeats()
    {
        var text = new StringWriter();
        using (var sink = new ConsoleLogSink(text))
        {
            for (int i = 0; i < 3; i++)
            {
                sink.Write(new LogLine(LogLevel.Error, "Failed", 0));
            }
        }

        // No other line ended the run, so the summary is written when the sink is disposed; the
        // text is read after that. Carriage returns are taken out so that either kind of line
        // ending passes.
        Assert.Equal("error: Failed\nerror: … repeated 2 times\n", text.ToString().Replace("\r", "", StringComparison.Ordinal));
    }

    /// <summary>A log file stream that fails the way a full disk does, on writes or only on closing after a write.</summary>
    private sealed class FullDiskStream(string path, bool failOnWrite) : FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)
    {
        /// <summary>
        /// Set once a write has gone through. Closing fails only then, so a stream that is opened
        /// and closed unused stays quiet.
        /// </summary>
        private bool _wrote;

        /// <summary>
        /// The second argument becomes the exception's HResult, so a handler can go by the code as
        /// well as by the message.
        /// </summary>
        private static IOException Full() => new("No space left on device", 28);

        // A derived FileStream sends span writes here too.
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (failOnWrite)
            {
                throw Full();
            }

            _wrote = true;
            base.Write(buffer, offset, count);
        }

        protected override void Dispose(bool disposing)
        {
            // Closes the real file first, so the failure thrown afterwards leaves no open handle
            // in the temporary folder.
            base.Dispose(disposing);
            if (disposing && _wrote)
            {
                throw Full();
            }
        }
    }

    [Theory]
    [InlineData("write")]
    [InlineData("close")]
    [InlineData("rotate")]
    public void AFileThatCannotBeWrittenNeverThrowsIntoTheGameAndTheConsoleGoesOn(string failure)
    {
        using var dir = TestKit.TempFolder();
        string path = Path.Combine(dir.Path, "tarmac.log");
        using var capture = new LogCapture();
        var console = new StringWriter();
        var consoleSink = new ConsoleLogSink(console);
        Log.AddSink(consoleSink);
        FileLogSink sink = failure switch
        {
            "rotate" => FileLogSink.Open(path, maxBytes: 1024, keepFiles: 2),
            _ => FileLogSink.Open(path, 1 << 20, 3, p => new FullDiskStream(p, failOnWrite: failure == "write")),
        };
        if (failure == "rotate")
        {
            Directory.CreateDirectory(sink.RotatedPath(2)); // the oldest copy cannot be removed
        }

        Log.AddSink(sink);
        try
        {
            for (int i = 0; i < 100; i++)
            {
                // About 80 bytes a line makes some 8 KB in all: well past the 1024-byte cap of the
                // rotate case, but far below the 1 MiB cap of the other two, which therefore fail
                // in the stream and not in a rotation.
                Log.Info($"line {i} {new string('#', 40)}");
            }

            sink.Flush(TimeSpan.FromSeconds(5));
            Log.RemoveSink(sink);
            sink.Dispose();
            Log.Info("after the file");
        }
        finally
        {
            // Repeats the removal above in case something threw before it, so removing a sink that
            // is no longer attached has to be tolerated.
            Log.RemoveSink(sink);
            Log.RemoveSink(consoleSink);
            consoleSink.Dispose();
        }

        Assert.True(sink.Failed);
        // The warning goes through Log to the other sinks, and Single demands that it comes once,
        // however many of the 100 lines were lost.
        LogLine said = Assert.Single(capture.Lines, l => l.Text.StartsWith("log file not writable", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, said.Level);
        if (failure != "rotate")
        {
            Assert.Equal("log file not writable: disk full; logging to the console only", said.Text);
        }

        string text = console.ToString();
        Assert.Contains("line 99", text, StringComparison.Ordinal);
        Assert.Contains("after the file", text, StringComparison.Ordinal);
    }
}
