using Microsoft.Data.Sqlite;

namespace Tarmac.Engine.Storage;

/// <summary>The saved progress store cannot be used at all (the data folder cannot be written).</summary>
public sealed class StoreUnavailableException : Exception
{
    public StoreUnavailableException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }

    public StoreUnavailableException()
    {
    }

    public StoreUnavailableException(string message)
        : base(message)
    {
    }
}

/// <summary>
/// The saved progress store on disk: one SQLite database (WAL journal, full sync) per flow.
/// <para>
/// Reads and writes go to an in-memory map, so a write is seen by the next read at once and never waits
/// for the disk. A background writer thread commits the changed keys in one transaction, at most
/// <see cref="CommitDelayMs"/> after the first change of a burst (later writes of the same burst are
/// coalesced). A write is <em>acknowledged</em> once that transaction has committed
/// (<see cref="CommittedVersion"/> reaches the write's <see cref="Version"/>); an acknowledged value
/// survives the process being killed at any moment. In practice every write older than about 50 ms is
/// acknowledged. <see cref="Dispose"/> commits whatever is still pending.
/// </para>
/// <para>
/// A damaged or unreadable database file is moved aside (kept, with "-damaged-" and a time stamp in its
/// name), whatever rows can still be read are carried over, and a fresh store starts; one error line says
/// so. A data folder that cannot be written throws <see cref="StoreUnavailableException"/> from
/// <see cref="Open"/>.
/// </para>
/// </summary>
public sealed class SqliteProgressStore : IProgressStore, IDisposable
{
    /// <summary>File name of the database inside the flow's folder.</summary>
    public const string FileName = "progress.db";

    /// <summary>How long the writer waits after the first change of a burst before committing it.</summary>
    public const int CommitDelayMs = 15;

    private const int SqliteError = 1;
    private const int SqliteReadOnly = 8;
    private const int SqliteCorrupt = 11;
    private const int SqliteCantOpen = 14;
    private const int SqliteNotADb = 26;

    private readonly object _gate = new();
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _keyParam;
    private readonly SqliteParameter _valueParam;
    private readonly Thread _writer;
    private Dictionary<string, int> _pending = new(StringComparer.Ordinal);
    private Dictionary<string, int> _spare = new(StringComparer.Ordinal);
    private long _version;
    private long _pendingVersion;
    private long _committed;
    private bool _closing;
    private bool _disposed;

    private SqliteProgressStore(string path, SqliteConnection connection)
    {
        Path = path;
        _connection = connection;
        _upsert = connection.CreateCommand();
        _upsert.CommandText = "INSERT INTO progress(key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
        _keyParam = _upsert.Parameters.Add("$k", SqliteType.Text);
        _valueParam = _upsert.Parameters.Add("$v", SqliteType.Integer);
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "progress store writer" };
    }

    /// <summary>Full path of the database file.</summary>
    public string Path { get; }

    /// <summary>Number of writes accepted so far (each changing write counts one).</summary>
    public long Version
    {
        get
        {
            lock (_gate)
            {
                return _version;
            }
        }
    }

    /// <summary>The <see cref="Version"/> up to which every write is committed to disk (acknowledged).</summary>
    public long CommittedVersion
    {
        get
        {
            lock (_gate)
            {
                return _committed;
            }
        }
    }

    /// <summary>
    /// Opens (or creates) the store in <paramref name="folder"/>, recovering from a damaged file.
    /// Throws <see cref="StoreUnavailableException"/> when the folder cannot be created or written.
    /// </summary>
    public static SqliteProgressStore Open(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new StoreUnavailableException($"cannot create the saved progress folder '{folder}': {ex.Message}", ex);
        }

        string path = System.IO.Path.Combine(folder, FileName);
        var loaded = new Dictionary<string, int>(StringComparer.Ordinal);
        SqliteConnection connection;
        try
        {
            connection = OpenAndLoad(path, loaded);
        }
        catch (Exception ex) when (IsDamage(ex, folder))
        {
            connection = Recover(path, loaded, ex);
        }
        catch (SqliteException ex)
        {
            throw new StoreUnavailableException($"cannot write the saved progress store '{path}': {ex.Message}", ex);
        }

        var store = new SqliteProgressStore(path, connection);
        foreach (var kv in loaded)
        {
            store._values[kv.Key] = kv.Value;
        }

        store._writer.Start();
        return store;
    }

    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out int v) ? v : 0;
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out int old) && old == value)
            {
                return;
            }

            _values[key] = value;
            if (_disposed)
            {
                Log.Error($"saved progress store is closed; '{key}' = {value} is kept for this run only");
                return;
            }

            _pending[key] = value;
            _pendingVersion = ++_version;
            Monitor.PulseAll(_gate);
        }
    }

    public IReadOnlyDictionary<string, int> Snapshot()
    {
        lock (_gate)
        {
            return new Dictionary<string, int>(_values, StringComparer.Ordinal);
        }
    }

    /// <summary>Waits until every write so far is committed; false when that did not happen within <paramref name="timeout"/>.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            long target = _version;
            while (_committed < target)
            {
                TimeSpan left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !_writer.IsAlive)
                {
                    return false;
                }

                Monitor.PulseAll(_gate);
                Monitor.Wait(_gate, left);
            }

            return true;
        }
    }

    /// <summary>Commits what is pending and closes the database.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _closing = true;
            Monitor.PulseAll(_gate);
        }

        if (!_writer.Join(TimeSpan.FromSeconds(10)))
        {
            Log.Error($"saved progress store '{Path}': the disk did not take the last changes within 10 s");
            return;
        }

        int lost;
        lock (_gate)
        {
            lost = _pending.Count;
        }

        if (lost > 0)
        {
            Log.Error($"saved progress store '{Path}': {lost} changed values could not be written to disk");
        }

        _upsert.Dispose();
        _connection.Dispose();
    }

    // ---------------------------------------------------------------- writer thread

    private void WriterLoop()
    {
        int failures = 0;
        while (true)
        {
            bool closing;
            lock (_gate)
            {
                while (_pending.Count == 0 && !_closing)
                {
                    Monitor.Wait(_gate);
                }

                if (_pending.Count == 0)
                {
                    return;
                }

                closing = _closing;
            }

            if (!closing)
            {
                // Let a burst of writes (a level completion writes several keys) land in one transaction.
                Thread.Sleep(CommitDelayMs);
            }

            Dictionary<string, int> batch;
            long batchVersion;
            lock (_gate)
            {
                batch = _pending;
                _pending = _spare;
                batchVersion = _pendingVersion;
            }

            try
            {
                Commit(batch);
                lock (_gate)
                {
                    _committed = batchVersion;
                    batch.Clear();
                    _spare = batch;
                    Monitor.PulseAll(_gate);
                }

                if (failures > 0)
                {
                    Log.Info($"saved progress store '{Path}': writing works again");
                }

                failures = 0;
            }
            catch (Exception ex) when (ex is SqliteException or IOException or InvalidOperationException)
            {
                lock (_gate)
                {
                    // Put the batch back under any newer values of the same keys.
                    foreach (var kv in batch)
                    {
                        _pending.TryAdd(kv.Key, kv.Value);
                    }

                    batch.Clear();
                    _spare = batch;
                    Monitor.PulseAll(_gate);
                }

                failures++;
                if (failures == 1)
                {
                    Log.Error($"saved progress store '{Path}': writing failed ({ex.Message}); retrying");
                }

                if (closing && failures >= 3)
                {
                    return;
                }

                Thread.Sleep(Math.Min(2000, 50 * failures));
            }
        }
    }

    private void Commit(Dictionary<string, int> batch)
    {
        using SqliteTransaction tx = _connection.BeginTransaction();
        _upsert.Transaction = tx;
        foreach (var kv in batch)
        {
            _keyParam.Value = kv.Key;
            _valueParam.Value = kv.Value;
            _upsert.ExecuteNonQuery();
        }

        tx.Commit();
        _upsert.Transaction = null;
    }

    // ---------------------------------------------------------------- opening and recovery

    private static SqliteConnection OpenAndLoad(string path, Dictionary<string, int> values)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString());
        try
        {
            connection.Open();
            Exec(connection, "PRAGMA busy_timeout = 5000");
            string check = Scalar(connection, "PRAGMA quick_check") ?? "no answer";
            if (check != "ok")
            {
                throw new StoreDamagedException($"integrity check failed: {check}");
            }

            // Read before changing anything, so a file that turns out not to be ours is kept aside as it was.
            bool exists = Scalar(connection, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'progress'") == "1";
            if (exists)
            {
                ReadRows(connection, values);
            }

            Exec(connection, "PRAGMA journal_mode = WAL");
            Exec(connection, "PRAGMA synchronous = FULL");
            Exec(connection, "CREATE TABLE IF NOT EXISTS progress (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID");

            // A real write, so a read-only file or folder shows up now and not at the first save.
            Exec(connection, "PRAGMA user_version = 1");
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static int ReadRows(SqliteConnection connection, Dictionary<string, int> values)
    {
        int skipped = 0;
        using SqliteCommand cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM progress";
        using SqliteDataReader r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0) || r.IsDBNull(1) || r.GetFieldType(1) != typeof(long))
            {
                skipped++;
                continue;
            }

            long v = r.GetInt64(1);
            if (v is < int.MinValue or > int.MaxValue)
            {
                skipped++;
                continue;
            }

            values[r.GetString(0)] = (int)v;
        }

        return skipped;
    }

    private static bool IsDamage(Exception ex, string folder)
    {
        if (ex is StoreDamagedException)
        {
            return true;
        }

        if (ex is not SqliteException se)
        {
            return false;
        }

        return se.SqliteErrorCode switch
        {
            SqliteCorrupt or SqliteNotADb or SqliteError => true,

            // The file cannot be opened or written: damaged or unreadable if the folder itself takes files.
            SqliteCantOpen or SqliteReadOnly => FolderWritable(folder),
            _ => false,
        };
    }

    private static bool FolderWritable(string folder)
    {
        string probe = System.IO.Path.Combine(folder, $".write-probe-{Environment.ProcessId}");
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static SqliteConnection Recover(string path, Dictionary<string, int> values, Exception cause)
    {
        values.Clear();
        Salvage(path, values);
        string aside = $"{path}-damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        try
        {
            MoveAside(path, aside);
            MoveAside(path + "-wal", aside + "-wal");
            MoveAside(path + "-shm", aside + "-shm");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnavailableException($"the saved progress store '{path}' is damaged and cannot be moved aside: {ex.Message}", ex);
        }

        SqliteConnection connection;
        try
        {
            var fresh = new Dictionary<string, int>(StringComparer.Ordinal);
            connection = OpenAndLoad(path, fresh);
            using SqliteTransaction tx = connection.BeginTransaction();
            using SqliteCommand cmd = connection.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT OR REPLACE INTO progress(key, value) VALUES ($k, $v)";
            SqliteParameter k = cmd.Parameters.Add("$k", SqliteType.Text);
            SqliteParameter v = cmd.Parameters.Add("$v", SqliteType.Integer);
            foreach (var kv in values)
            {
                k.Value = kv.Key;
                v.Value = kv.Value;
                cmd.ExecuteNonQuery();
            }

            tx.Commit();
        }
        catch (SqliteException ex)
        {
            throw new StoreUnavailableException($"cannot start a fresh saved progress store '{path}': {ex.Message}", ex);
        }

        string reason = cause is SqliteException se ? se.Message : cause.Message;
        Log.Error($"saved progress store '{path}' was damaged ({reason}); kept it as '{aside}' and started a fresh store with {values.Count} values recovered");
        return connection;
    }

    /// <summary>Reads whatever rows a damaged file still gives, read-only, stopping at the first failure.</summary>
    private static void Salvage(string path, Dictionary<string, int> values)
    {
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
            }.ToString());
            c.Open();
            ReadRows(c, values);
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException or IOException)
        {
            // Keep what was read before the damage.
        }
    }

    private static void MoveAside(string from, string to)
    {
        if (File.Exists(from))
        {
            File.Move(from, to, overwrite: true);
        }
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static string? Scalar(SqliteConnection c, string sql)
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar()?.ToString();
    }

    private sealed class StoreDamagedException(string message) : Exception(message);
}
