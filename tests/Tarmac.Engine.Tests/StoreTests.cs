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
    /// seen acknowledged is on disk, and the disk holds one consistent moment of the writer's sequence.
    /// </summary>
    [Theory]
    [InlineData(150)]
    [InlineData(600)]
    public void AcknowledgedWritesSurviveAKillDuringWrites(int killAfterMs)
    {
        using var dir = TestKit.TempFolder();
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        psi.ArgumentList.Add("store-writer");
        psi.ArgumentList.Add(dir.Path);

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
        // seq itself may still hold its previous step.
        for (int k = 0; k < ChildProcess.KeyCount; k++)
        {
            int last = seq - ((((seq - k) % ChildProcess.KeyCount) + ChildProcess.KeyCount) % ChildProcess.KeyCount);
            int expected = last >= 1 ? last : 0;
            int actual = store.GetInt($"k{k}");
            if (last == seq && actual != expected)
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
    public void ValuesThatAreNotThirtyTwoBitIntegersAreSkipped()
    {
        using var dir = TestKit.TempFolder();
        string path = Path.Combine(dir.Path, SqliteProgressStore.FileName);
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Rows another tool wrote: a text value and one too big for 32 bits.
            cmd.CommandText = "CREATE TABLE progress (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID;" +
                              "INSERT INTO progress VALUES ('lvl1', 1), ('TotalScore', 250), ('odd', 'text'), ('big', 99999999999);";
            cmd.ExecuteNonQuery();
        }

        using var store = SqliteProgressStore.Open(dir.Path);
        Assert.Equal(1, store.GetInt("lvl1"));
        Assert.Equal(250, store.GetInt("TotalScore"));
        Assert.Equal(0, store.GetInt("odd"));
        Assert.Equal(0, store.GetInt("big"));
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
}
