using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.Storage;

namespace Tarmac.Engine.Tests;

public class StoreTests
{
    [Fact]
    public void ReadsAndWritesIntegersUnderCaseSensitiveKeysAndKeepsThemAcrossLaunches()
    {
        using var dir = TestKit.TempFolder();
        using (var store = SqliteProgressStore.Open(dir.Path))
        {
            Assert.Equal(0, store.GetInt("TotalScore")); // absent reads 0
            store.SetInt("TotalScore", 150);
            store.SetInt("lvl7", 1);
            store.SetInt("LVL7", -5);
            store.SetInt("TotalScore", 100); // a write replaces
            store.SetInt("min", int.MinValue);
            Assert.Equal(100, store.GetInt("TotalScore")); // seen at once
            Assert.Equal(1, store.GetInt("lvl7"));
            Assert.Equal(-5, store.GetInt("LVL7"));
        }

        using (var again = SqliteProgressStore.Open(dir.Path))
        {
            Assert.Equal(
                new Dictionary<string, int> { ["TotalScore"] = 100, ["lvl7"] = 1, ["LVL7"] = -5, ["min"] = int.MinValue },
                again.Snapshot());
        }
    }

    [Fact]
    public void WritesReachTheDiskPromptlyWithoutAClose()
    {
        using var dir = TestKit.TempFolder();
        using var store = SqliteProgressStore.Open(dir.Path);
        store.SetInt("cartex", 3);
        Assert.True(store.Flush(TimeSpan.FromSeconds(5)));
        Assert.Equal(store.Version, store.CommittedVersion);

        // Another connection sees the committed value while the store is still open.
        using var c = new SqliteConnection($"Data Source={store.Path};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM progress WHERE key = 'cartex'";
        Assert.Equal(3L, cmd.ExecuteScalar());
    }

    /// <summary>
    /// A child process writes as fast as it can and is killed (SIGKILL) while writing. Every write it had
    /// seen acknowledged is on disk, and the disk holds one consistent moment of the writer's sequence;
    /// where each step is one multi-key change, the disk holds every step whole or not at all.
    /// </summary>
    [Theory]
    [InlineData(150, false)]
    [InlineData(600, false)]
    [InlineData(150, true)]
    [InlineData(600, true)]
    public void AcknowledgedWritesSurviveAKillDuringWrites(int killAfterMs, bool multiKey)
    {
        using var dir = TestKit.TempFolder();
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        psi.ArgumentList.Add("store-writer");
        psi.ArgumentList.Add(dir.Path);
        if (multiKey)
        {
            psi.ArgumentList.Add("multi");
        }

        long acked = 0;
        var ready = new ManualResetEventSlim();
        using var child = Process.Start(psi)!;
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data == "ready")
            {
                ready.Set();
            }
            else if (e.Data?.StartsWith("acked ", StringComparison.Ordinal) == true)
            {
                Interlocked.Exchange(ref acked, long.Parse(e.Data[6..], System.Globalization.CultureInfo.InvariantCulture));
            }
        };
        child.BeginOutputReadLine();
        try
        {
            Assert.True(ready.Wait(TimeSpan.FromSeconds(30)), "the writer did not start");
            var firstAck = DateTime.UtcNow.AddSeconds(20);
            while (Interlocked.Read(ref acked) == 0 && DateTime.UtcNow < firstAck)
            {
                Thread.Sleep(5);
            }

            Thread.Sleep(killAfterMs); // the writer goes on writing until the kill
        }
        finally
        {
            long seenBeforeKill = Interlocked.Read(ref acked);
            child.Kill();
            child.WaitForExit();
            acked = seenBeforeKill;
        }

        Assert.True(acked > 0, "nothing was acknowledged before the kill");
        using var store = SqliteProgressStore.Open(dir.Path);
        int seq = store.GetInt("seq");
        Assert.True(seq >= acked, $"acknowledged up to {acked} but the disk has {seq}");

        // Each key holds the last step at or before seq that wrote it: a whole prefix of the writes, nothing torn.
        // A step writes "seq" and then its key, and a commit may fall between the two, so the key of step
        // seq itself may still hold its previous step; not so when both keys are one change.
        for (int k = 0; k < ChildProcess.KeyCount; k++)
        {
            int last = seq - ((((seq - k) % ChildProcess.KeyCount) + ChildProcess.KeyCount) % ChildProcess.KeyCount);
            int expected = last >= 1 ? last : 0;
            int actual = store.GetInt($"k{k}");
            if (last == seq && actual != expected && !multiKey)
            {
                int previous = seq - ChildProcess.KeyCount;
                Assert.Equal(previous >= 1 ? previous : 0, actual);
            }
            else
            {
                Assert.Equal(expected, actual);
            }
        }
    }

    public static TheoryData<string> Damages => new() { "garbage", "truncated", "torn page", "foreign schema" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFileIsKeptAsideAndTheStoreStartsAfresh(string damage)
    {
        using var dir = TestKit.TempFolder();
        string path = Path.Combine(dir.Path, SqliteProgressStore.FileName);
        using (var store = SqliteProgressStore.Open(dir.Path))
        {
            for (int i = 0; i < 400; i++)
            {
                store.SetInt($"key-{i}-{new string('x', 40)}", i); // several pages
            }
        }

        byte[] good = File.ReadAllBytes(path);
        switch (damage)
        {
            case "garbage":
                File.WriteAllBytes(path, Enumerable.Range(0, 8192).Select(i => (byte)(i * 31)).ToArray());
                break;
            case "truncated":
                File.WriteAllBytes(path, good[..(good.Length / 3)]);
                break;
            case "torn page":
                byte[] torn = (byte[])good.Clone();
                Array.Fill<byte>(torn, 0xA5, 4096, Math.Min(3 * 4096, torn.Length - 4096)); // pages 2 to 4
                File.WriteAllBytes(path, torn);
                break;
            case "foreign schema":
                File.Delete(path);
                using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE progress (name TEXT, score REAL)";
                    cmd.ExecuteNonQuery();
                }

                break;
        }

        byte[] damaged = File.ReadAllBytes(path);
        using var log = new LogCapture();
        using (var store = SqliteProgressStore.Open(dir.Path))
        {
            string line = Assert.Single(log.Errors);
            Assert.Contains("damaged", line, StringComparison.Ordinal);
            store.SetInt("TotalScore", 42);
        }

        string aside = Assert.Single(Directory.GetFiles(dir.Path, SqliteProgressStore.FileName + "-damaged-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Equal(damaged, File.ReadAllBytes(aside)); // the damaged copy is kept as it was

        using var reopened = SqliteProgressStore.Open(dir.Path);
        Assert.Equal(42, reopened.GetInt("TotalScore"));
    }

    [Fact]
    public void AStoreOfTheLayoutSavedSoFarOpensUnchanged()
    {
        using var dir = TestKit.TempFolder();
        string path = Path.Combine(dir.Path, SqliteProgressStore.FileName);
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode = WAL;" +
                              "CREATE TABLE progress (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID;" +
                              "INSERT INTO progress VALUES ('TotalScore', 500), ('lvl3', 1), ('min', -2147483648);";
            cmd.ExecuteNonQuery();
        }

        using var log = new LogCapture();
        using var store = SqliteProgressStore.Open(dir.Path);
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
        Assert.Equal(new Dictionary<string, int> { ["TotalScore"] = 500, ["lvl3"] = 1, ["min"] = int.MinValue }, store.Snapshot());
        Assert.Empty(KeptCopies(dir.Path));
    }

    /// <summary>Tables another layout or another tool left: SQL to make it, and the rows that cannot be carried.</summary>
    public static TheoryData<string, string, int> ForeignLayouts => new()
    {
        {
            "text value column",
            "CREATE TABLE progress (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID;" +
            "INSERT INTO progress VALUES ('TotalScore', '500'), ('lvl3', ' 1 '), ('odd', 'abc');",
            1
        },
        {
            "nulls and no constraints",
            "CREATE TABLE progress (key TEXT, value INTEGER);" +
            "INSERT INTO progress VALUES ('TotalScore', 500), ('lvl3', 1), ('gone', NULL), (NULL, 4);",
            2
        },
        {
            "our layout, values beyond 32 bits",
            "CREATE TABLE progress (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID;" +
            "INSERT INTO progress VALUES ('TotalScore', 500), ('lvl3', 1), ('big', 99999999999), ('odd', 'text'), ('neg', -2147483649);",
            3
        },
        {
            "real values",
            "CREATE TABLE progress (key TEXT PRIMARY KEY, value REAL);" +
            "INSERT INTO progress VALUES ('TotalScore', 500.0), ('lvl3', 1), ('half', 2.5);",
            1
        },
    };

    [Theory]
    [MemberData(nameof(ForeignLayouts))]
    public void ATableOfAnotherLayoutIsKeptAsideAndItsConvertibleValuesCarried(string layout, string sql, int uncarried)
    {
        _ = layout;
        using var dir = TestKit.TempFolder();
        string path = Path.Combine(dir.Path, SqliteProgressStore.FileName);
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }

        byte[] original = File.ReadAllBytes(path);
        using (var log = new LogCapture())
        using (var store = SqliteProgressStore.Open(dir.Path))
        {
            Assert.Equal(500, store.GetInt("TotalScore"));
            Assert.Equal(1, store.GetInt("lvl3"));
            string line = Assert.Single(log.Errors);
            Assert.Contains($"{uncarried} {(uncarried == 1 ? "row" : "rows")} could not be carried over", line, StringComparison.Ordinal);
            Assert.Contains("2 values recovered", line, StringComparison.Ordinal);
        }

        Assert.Equal(original, File.ReadAllBytes(Assert.Single(KeptCopies(dir.Path))));
        using (var log = new LogCapture())
        using (var again = SqliteProgressStore.Open(dir.Path))
        {
            Assert.Empty(log.Errors); // the fresh store has our layout
            Assert.Equal(new Dictionary<string, int> { ["TotalScore"] = 500, ["lvl3"] = 1 }, again.Snapshot());
        }
    }

    [Theory]
    [InlineData(false)] // the page header and its first cell pointers
    [InlineData(true)] // the cells themselves
    public void OneBadPageCostsOnlyTheRowsOnIt(bool inCells)
    {
        using var dir = TestKit.TempFolder();
        string path = Path.Combine(dir.Path, SqliteProgressStore.FileName);
        var written = new Dictionary<string, int>(StringComparer.Ordinal);
        using (var store = SqliteProgressStore.Open(dir.Path))
        {
            for (int i = 0; i < 402; i++)
            {
                string key = $"key-{i:D3}-{new string('x', 40)}";
                store.SetInt(key, i * 7);
                written[key] = i * 7;
            }
        }

        // 12 bytes overwritten in one leaf page in the middle of the table.
        byte[] bytes = File.ReadAllBytes(path);
        const int page = 4096;
        int[] leaves = Enumerable.Range(1, (bytes.Length / page) - 1).Where(p => bytes[p * page] == 0x0A).ToArray();
        Assert.True(leaves.Length >= 3, $"expected several leaf pages, found {leaves.Length}");
        int at = leaves[leaves.Length / 2] * page;
        int cells = (bytes[at + 5] << 8) | bytes[at + 6]; // where the page's cell content starts
        Array.Fill<byte>(bytes, 0xFF, at + (inCells ? cells : 8), 12);
        File.WriteAllBytes(path, bytes);

        using var log = new LogCapture();
        using var recovered = SqliteProgressStore.Open(dir.Path);
        IReadOnlyDictionary<string, int> values = recovered.Snapshot();
        int intact = values.Count(kv => written.TryGetValue(kv.Key, out int v) && v == kv.Value);
        Assert.True(intact >= 390, $"only {intact} of 402 values recovered intact ({values.Count} rows carried)");
        Assert.Contains($"{values.Count} values recovered", Assert.Single(log.Errors), StringComparison.Ordinal);
    }

    /// <summary>
    /// A damaged root page hides every row below it from a walk of the tree; the rows on the leaf pages
    /// are read directly, so only those on the root itself are lost.
    /// </summary>
    [Theory]
    [InlineData(400)]
    [InlineData(2000)]
    public void ADamagedRootPageCostsOnlyTheRowsOnIt(int rows)
    {
        using var dir = TestKit.TempFolder();
        string path = Path.Combine(dir.Path, SqliteProgressStore.FileName);
        var written = new Dictionary<string, int>(StringComparer.Ordinal);
        using (var store = SqliteProgressStore.Open(dir.Path))
        {
            for (int i = 0; i < rows; i++)
            {
                string key = $"key-{i:D4}-{new string('x', 40)}";
                store.SetInt(key, (i * 7) - 1000);
                written[key] = (i * 7) - 1000;
            }
        }

        int root;
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT rootpage FROM sqlite_master WHERE name = 'progress'";
            root = Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }

        byte[] bytes = File.ReadAllBytes(path);
        const int page = 4096;
        Assert.Equal(0x02, bytes[(root - 1) * page]); // an inner page of the key's tree
        int onRoot = (bytes[((root - 1) * page) + 3] << 8) | bytes[((root - 1) * page) + 4];
        Array.Fill<byte>(bytes, 0x5A, (root - 1) * page, page);
        File.WriteAllBytes(path, bytes);

        using var log = new LogCapture();
        using var recovered = SqliteProgressStore.Open(dir.Path);
        IReadOnlyDictionary<string, int> values = recovered.Snapshot();
        int intact = values.Count(kv => written.TryGetValue(kv.Key, out int v) && v == kv.Value);
        Assert.True(intact == rows - onRoot, $"{intact} of {rows} values recovered intact; {onRoot} were on the root");
        Assert.Equal(intact, values.Count); // and nothing that was not written
        Assert.Contains($"{values.Count} values recovered", Assert.Single(log.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void EveryDamagedStoreKeepsItsOwnCopy()
    {
        using var dir = TestKit.TempFolder();
        string path = Path.Combine(dir.Path, SqliteProgressStore.FileName);
        var damaged = new List<byte[]>();
        for (int round = 0; round < 3; round++)
        {
            byte[] garbage = Enumerable.Range(0, 4096).Select(i => (byte)((i * 31) + round)).ToArray();
            File.WriteAllBytes(path, garbage);
            damaged.Add(garbage);
            using var store = SqliteProgressStore.Open(dir.Path); // all three within the same second or two
            store.SetInt("round", round);
        }

        string[] kept = KeptCopies(dir.Path).ToArray();
        Assert.Equal(3, kept.Length);
        Assert.All(damaged, d => Assert.Contains(kept, f => File.ReadAllBytes(f).SequenceEqual(d)));
    }

    private static IEnumerable<string> KeptCopies(string folder) =>
        Directory.GetFiles(folder, SqliteProgressStore.FileName + "-damaged-*")
            .Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));

    [Fact]
    public void ASecondStoreOnTheSameFolderIsRefusedUntilTheFirstCloses()
    {
        using var dir = TestKit.TempFolder();
        using (var first = SqliteProgressStore.Open(dir.Path))
        {
            first.SetInt("TotalScore", 10);
            var ex = Assert.Throws<StoreInUseException>(() => SqliteProgressStore.Open(dir.Path));
            Assert.Contains("in use by another running game", ex.Message, StringComparison.Ordinal);
            Assert.Equal(10, first.GetInt("TotalScore")); // the first goes on undisturbed
        }

        using var second = SqliteProgressStore.Open(dir.Path);
        Assert.Equal(10, second.GetInt("TotalScore"));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void StoreFilesDeletedWhileRunningAreWrittenAfresh(bool writeAfterDeleting, bool wholeFolder)
    {
        using var dir = TestKit.TempFolder();
        using var log = new LogCapture();
        string folder = Path.Combine(dir.Path, "parking");
        using (var store = SqliteProgressStore.Open(folder))
        {
            store.SetInts(("TotalScore", 120), ("lvl1", 1));
            Assert.True(store.Flush(TimeSpan.FromSeconds(5)));
            if (wholeFolder)
            {
                Directory.Delete(folder, recursive: true);
            }

            foreach (string f in Directory.Exists(folder) ? Directory.GetFiles(folder, SqliteProgressStore.FileName + "*") : [])
            {
                File.Delete(f);
            }

            if (writeAfterDeleting)
            {
                store.SetInt("lvl2", 1);
                Assert.True(store.Flush(TimeSpan.FromSeconds(5)));
                Assert.True(File.Exists(store.Path));
                if (wholeFolder)
                {
                    Assert.Throws<StoreInUseException>(() => SqliteProgressStore.Open(folder)); // the folder is held again
                }
            }
        }

        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);

        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("deleted", StringComparison.Ordinal));
        using var reopened = SqliteProgressStore.Open(folder);
        var expected = new Dictionary<string, int> { ["TotalScore"] = 120, ["lvl1"] = 1 };
        if (writeAfterDeleting)
        {
            expected["lvl2"] = 1;
        }

        Assert.Equal(expected, reopened.Snapshot());
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void AHealthyStoreThatMayNotBeWrittenIsReportedAsReadOnly()
    {
        using var dir = TestKit.TempFolder();
        string path = Path.Combine(dir.Path, SqliteProgressStore.FileName);
        using (var store = SqliteProgressStore.Open(dir.Path))
        {
            store.SetInt("TotalScore", 77);
        }

        byte[] before = File.ReadAllBytes(path);
        if (!TestKit.MakeReadOnly(path))
        {
            return; // this machine cannot make a file read-only for its own user
        }

        try
        {
            var ex = Assert.Throws<StoreUnavailableException>(() => SqliteProgressStore.Open(dir.Path));
            Assert.Contains("read-only", ex.Message, StringComparison.Ordinal);
            Assert.DoesNotContain("damaged", ex.Message, StringComparison.Ordinal);
        }
        finally
        {
            TestKit.MakeWritable(path);
        }

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Empty(KeptCopies(dir.Path));
    }

    [Fact]
    public void WhileCommitsFailTheStoreSaysSoAndTheValuesLandOnceWritingWorks()
    {
        using var dir = TestKit.TempFolder();
        using (var store = SqliteProgressStore.Open(dir.Path))
        {
            store.SetInt("TotalScore", 5);
            Assert.True(store.Flush(TimeSpan.FromSeconds(5)));
            Assert.Null(store.SaveProblem);

            int failing = 1;
            store.CommitFault = () => Volatile.Read(ref failing) == 1 ? new SqliteException("database or disk is full", 13) : null;
            store.SetInts(("TotalScore", 55), ("lvl4", 1));
            Assert.False(store.Flush(TimeSpan.FromMilliseconds(300)));
            Assert.Equal(SqliteProgressStore.DiskFullNotice, store.SaveProblem);
            Assert.Equal(55, store.GetInt("TotalScore")); // the game reads on from memory

            Volatile.Write(ref failing, 0); // room again
            Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
            Assert.Null(store.SaveProblem);
        }

        using var reopened = SqliteProgressStore.Open(dir.Path);
        Assert.Equal(new Dictionary<string, int> { ["TotalScore"] = 55, ["lvl4"] = 1 }, reopened.Snapshot());
    }

    /// <summary>On a real full disk (a small RAM disk, where this machine lets the test mount one).</summary>
    [Fact]
    public void ARealFullDiskStopsTheStartAndDuringPlayIsReportedUntilThereIsRoomAgain()
    {
        using TinyDisk? disk = TinyDisk.TryMount();
        if (disk == null)
        {
            return; // no permission to mount a file system here
        }

        string folder = Path.Combine(disk.Path, "parking");
        disk.Fill();
        var ex = Assert.Throws<StoreUnavailableException>(() => SqliteProgressStore.Open(folder));
        Assert.Contains("the disk is full", ex.Message, StringComparison.Ordinal);

        disk.Free();
        using (var store = SqliteProgressStore.Open(folder))
        {
            store.SetInt("TotalScore", 10);
            Assert.True(store.Flush(TimeSpan.FromSeconds(5)));
            disk.Fill();
            for (int i = 0; i < 50; i++)
            {
                store.SetInt($"key-{i}-{new string('x', 200)}", i); // more than the WAL has room for
            }

            store.SetInts(("TotalScore", 60), ("lvl2", 1));
            var until = DateTime.UtcNow.AddSeconds(10);
            while (store.SaveProblem == null && DateTime.UtcNow < until)
            {
                Thread.Sleep(5);
            }

            Assert.Equal(SqliteProgressStore.DiskFullNotice, store.SaveProblem);
            disk.Free();
            Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
            Assert.Null(store.SaveProblem);
        }

        using var reopened = SqliteProgressStore.Open(folder);
        Assert.Equal(60, reopened.GetInt("TotalScore"));
        Assert.Equal(1, reopened.GetInt("lvl2"));
        Assert.Equal(49, reopened.GetInt($"key-49-{new string('x', 200)}"));
    }

    /// <summary>
    /// "Committed within about 50 ms": the best of a few writes is measured with a bound far above 50 ms,
    /// so a loaded machine passes, yet a writer that waited seconds before committing would fail.
    /// </summary>
    [Fact]
    public void AWriteIsCommittedPromptlyWithoutAnyoneWaitingForIt()
    {
        using var dir = TestKit.TempFolder();
        using var store = SqliteProgressStore.Open(dir.Path);
        TimeSpan best = TimeSpan.MaxValue;
        for (int i = 1; i <= 3; i++)
        {
            store.SetInt("cartex", i);
            long version = store.Version;
            var clock = Stopwatch.StartNew();
            while (store.CommittedVersion < version && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                Thread.Sleep(1); // watch only: Flush would hurry the writer along
            }

            best = clock.Elapsed < best ? clock.Elapsed : best;
        }

        Assert.True(best < TimeSpan.FromSeconds(1), $"the quickest of three writes took {best.TotalMilliseconds:0} ms to commit");
    }

    /// <summary>A data folder on a read-only mount is the store's trouble (read-only), not another game's lock.</summary>
    [Fact]
    public void AStoreOnAReadOnlyMountIsReportedAsReadOnlyNotInUse()
    {
        using TinyDisk? disk = TinyDisk.TryMount();
        if (disk == null)
        {
            return; // no permission to mount a file system here
        }

        string folder = Path.Combine(disk.Path, "parking");
        using (var store = SqliteProgressStore.Open(folder))
        {
            store.SetInt("lvl1", 1); // the folder holds a store and its lock file
        }

        Assert.True(disk.MakeReadOnly());
        var ex = Assert.Throws<StoreUnavailableException>(() => SqliteProgressStore.Open(folder));
        Assert.Contains("read-only", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>A recording or ghost whose write fails leaves no temporary file behind.</summary>
    [Fact]
    public void AFailedRecordingWriteRemovesItsTemporaryFile()
    {
        using var dir = TestKit.TempFolder();
        string target = Path.Combine(dir.Path, "run.rec");
        Directory.CreateDirectory(target); // nothing can be renamed over a folder
        var rec = new InputRecording { Flow = "parking" };
        Assert.ThrowsAny<IOException>(() => rec.Save(target));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp-*"));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenIsAClearError()
    {
        using var dir = TestKit.TempFolder();
        string file = Path.Combine(dir.Path, "a-file");
        File.WriteAllText(file, "not a folder");
        var ex = Assert.Throws<StoreUnavailableException>(() => SqliteProgressStore.Open(Path.Combine(file, "parking")));
        Assert.Contains("a-file", ex.Message, StringComparison.Ordinal);
    }
}

/// <summary>Where the store lives: these tests set the process's environment, so they run alone.</summary>
[Collection(ProcessEnvironment.Name)]
public class StoreFolderTests
{
    [Theory]
    [InlineData(null, "/data/home", "/data/home/tarmac/parking")]
    [InlineData("/tmp/mine", "/data/home", "/tmp/mine/parking")]
    [InlineData(null, "relative/ignored", "HOME/.local/share/tarmac/parking")]
    public void TheStoreFolderFollowsTheDataDirOrXdgDataHome(string? dataDir, string xdg, string expected)
    {
        string? old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            string home = Environment.GetEnvironmentVariable("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(expected.Replace("HOME", home, StringComparison.Ordinal), UserFolders.ProgressFolder("parking", dataDir));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old);
        }
    }

    [Fact]
    public void RedirectedFoldersBelongToOneContextAndTheEnvironmentStaysAsItWas()
    {
        string before = UserFolders.SettingsFile;
        string root = Path.Combine(Path.GetTempPath(), "tarmac-redirect");
        using (EngineContext.Enter(new EngineContext()))
        {
            UserFolders.Redirect(Path.Combine(root, "d"), Path.Combine(root, "c"), Path.Combine(root, "s"));
            Assert.Equal(Path.Combine(root, "d", "tarmac", "stunt"), UserFolders.ProgressFolder("stunt"));
            Assert.Equal(Path.Combine(root, "c", "tarmac", "settings.json"), UserFolders.SettingsFile);
            Assert.Equal(Path.Combine(root, "s", "tarmac"), UserFolders.LogFolder);
            Assert.Throws<ArgumentException>(() => UserFolders.Redirect("relative", root, root));
        }

        Assert.Equal(before, UserFolders.SettingsFile);
    }

    [Theory]
    [InlineData("missing")] // HOME names a folder that does not exist
    [InlineData("planted link")] // another account made the per-user folder a link to its own
    [InlineData("someone else's")] // or made the folder itself
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void WithoutAHomeFolderFilesGoToAFolderOfTheUsersOwnOrNowhere(string plant)
    {
        string[] vars = ["HOME", "TMPDIR", "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_STATE_HOME"];
        var old = vars.ToDictionary(v => v, Environment.GetEnvironmentVariable);
        using var dir = TestKit.TempFolder();
        try
        {
            foreach (string v in vars)
            {
                Environment.SetEnvironmentVariable(v, null);
            }

            Environment.SetEnvironmentVariable("HOME", Path.Combine(dir.Path, "gone"));
            Environment.SetEnvironmentVariable("TMPDIR", dir.Path);
            string own = Path.Combine(dir.Path, $"tarmac-home-{GameFiles.CurrentUser}");
            switch (plant)
            {
                case "planted link":
                    Directory.CreateDirectory(Path.Combine(dir.Path, "theirs"));
                    Directory.CreateSymbolicLink(own, Path.Combine(dir.Path, "theirs"));
                    break;
                case "someone else's" when GameFiles.CurrentUser == 0:
                    Directory.CreateDirectory(own);
                    Assert.True(TestKit.RunQuietly("chown", "12345", own));
                    break;
                case "someone else's":
                    return; // only root can make a folder that another account owns
            }

            string? problem = UserFolders.HomeProblem;
            if (plant == "missing")
            {
                Assert.Null(problem);
                Assert.Equal(Path.Combine(own, ".local", "share", "tarmac", "parking"), UserFolders.ProgressFolder("parking"));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(own));
            }
            else
            {
                Assert.Contains(plant == "planted link" ? "is a link" : "belongs to another account", problem, StringComparison.Ordinal);
            }
        }
        finally
        {
            foreach (var kv in old)
            {
                Environment.SetEnvironmentVariable(kv.Key, kv.Value);
            }
        }
    }
}
