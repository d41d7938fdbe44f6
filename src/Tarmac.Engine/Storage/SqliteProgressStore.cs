using Microsoft.Data.Sqlite;

namespace Tarmac.Engine.Storage;

/// <summary>The saved progress store cannot be used at all (the data folder or the store cannot be written, the disk is full).</summary>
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

/// <summary>Another running game holds the saved progress folder (one game per folder).</summary>
public sealed class StoreInUseException : Exception
{
    public StoreInUseException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }

    public StoreInUseException()
    {
    }

    public StoreInUseException(string message)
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
/// acknowledged. The keys of one <see cref="SetInts"/> call always land in the same transaction.
/// <see cref="Dispose"/> commits whatever is still pending.
/// </para>
/// <para>
/// While the store is open it holds an exclusive OS lock on <see cref="LockFileName"/> in its folder, so a
/// second game on the same folder stops with <see cref="StoreInUseException"/>; the kernel drops the lock
/// when the process ends, however it ends. When a commit fails the writer keeps retrying and
/// <see cref="SaveProblem"/> says why until writing works again. When the database files disappear while
/// the game runs, the whole store is written afresh to the same path.
/// </para>
/// <para>
/// A damaged or unreadable database file, or a <c>progress</c> table of another layout, is moved aside
/// (kept, with "-damaged-", a time stamp and, where needed, a counter in its name; never overwritten),
/// every row that can still be read and converted to a 32-bit integer is carried over, and a fresh store
/// starts; one error line says so. A data folder or a store file that cannot be written, or a full disk,
/// throws <see cref="StoreUnavailableException"/> from <see cref="Open"/>.
/// </para>
/// </summary>
public sealed class SqliteProgressStore : IProgressStore, IDisposable
{
    /// <summary>File name of the database inside the flow's folder.</summary>
    public const string FileName = "progress.db";

    /// <summary>File name of the lock file that marks the folder as in use by a running game.</summary>
    public const string LockFileName = "progress.lock";

    /// <summary>How long the writer waits after the first change of a burst before committing it.</summary>
    public const int CommitDelayMs = 15;

    /// <summary>The player's notice while the disk is full.</summary>
    public const string DiskFullNotice = "Progress can't be saved: the disk is full";

    /// <summary>The player's notice while writing fails for another reason.</summary>
    public const string WriteFailsNotice = "Progress can't be saved: the disk does not take it";

    private const int SqliteError = 1;
    private const int SqliteReadOnly = 8;
    private const int SqliteIoError = 10;
    private const int SqliteCorrupt = 11;
    private const int SqliteFull = 13;
    private const int SqliteCantOpen = 14;
    private const int SqliteNotADb = 26;
    private const int ErrnoNoSpace = 28;
    private const int ErrnoWouldBlock = 11;
    private const int ErrorSharingViolation = 32;
    private const int ErrorLockViolation = 33;
    private const int ErrorDiskFull = 112;
    private const int ErrorHandleDiskFull = 39;

    private readonly object _gate = new();
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _durable = new(StringComparer.Ordinal);
    private FileStream _lock;
    private readonly Thread _writer;
    private SqliteConnection _connection;
    private SqliteCommand _upsert;
    private SqliteParameter _keyParam;
    private SqliteParameter _valueParam;
    private Dictionary<string, int> _pending = new(StringComparer.Ordinal);
    private Dictionary<string, int> _spare = new(StringComparer.Ordinal);
    private long _version;
    private long _pendingVersion;
    private long _committed;
    private string? _problem;
    private bool _walExpected;
    private bool _closing;
    private bool _disposed;

    // The writer thread logs to the game that opened the store, never to whichever is current later.
    private readonly EngineContext _context;

    private SqliteProgressStore(string path, SqliteConnection connection, FileStream lockFile)
    {
        Path = path;
        _lock = lockFile;
        _connection = connection;
        (_upsert, _keyParam, _valueParam) = PrepareUpsert(connection);
        _walExpected = File.Exists(path + "-wal");
        _context = EngineContext.Current;
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "progress store writer" };
    }

    /// <summary>Full path of the database file.</summary>
    public string Path { get; }

    /// <summary>Number of writes accepted so far (each changed key counts one).</summary>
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

    /// <summary>While commits fail: the notice for the player (<see cref="DiskFullNotice"/> or <see cref="WriteFailsNotice"/>); null while writing works.</summary>
    public string? SaveProblem
    {
        get
        {
            lock (_gate)
            {
                return _problem;
            }
        }
    }

    /// <summary>Test hook: called before each commit; an exception it returns fails that commit as the disk would.</summary>
    internal Func<Exception?>? CommitFault { get; set; }

    /// <summary>
    /// Opens (or creates) the store in <paramref name="folder"/>, recovering from a damaged file.
    /// Throws <see cref="StoreInUseException"/> when another running game holds the folder, and
    /// <see cref="StoreUnavailableException"/> when the folder or the store cannot be written.
    /// </summary>
    public static SqliteProgressStore Open(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new StoreUnavailableException($"cannot create the saved progress folder '{folder}': {Describe(ex, folder)}", ex);
        }

        FileStream lockFile = TakeLock(folder);
        try
        {
            string path = System.IO.Path.Combine(folder, FileName);
            var loaded = new Dictionary<string, int>(StringComparer.Ordinal);
            SqliteConnection connection;
            try
            {
                connection = OpenAndLoad(path, loaded);
            }
            catch (Exception ex) when (IsDiskFull(ex, folder))
            {
                throw new StoreUnavailableException($"cannot write the saved progress store '{path}': the disk is full", ex);
            }
            catch (Exception ex) when (IsReadOnly(ex, path, folder))
            {
                throw new StoreUnavailableException($"the saved progress store '{path}' is read-only: the game cannot save progress there", ex);
            }
            catch (Exception ex) when (IsDamage(ex, folder))
            {
                connection = Recover(path, loaded, ex);
            }
            catch (SqliteException ex)
            {
                throw new StoreUnavailableException($"cannot write the saved progress store '{path}': {ex.Message}", ex);
            }

            var store = new SqliteProgressStore(path, connection, lockFile);
            foreach (var kv in loaded)
            {
                store._values[kv.Key] = kv.Value;
                store._durable[kv.Key] = kv.Value;
            }

            store._writer.Start();
            return store;
        }
        catch
        {
            lockFile.Dispose();
            throw;
        }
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
            SetLocked(key, value);
        }
    }

    /// <summary>Writes several keys as one change: they are committed in the same transaction, all or none.</summary>
    public void SetInts(params ReadOnlySpan<(string Key, int Value)> values)
    {
        foreach (var kv in values)
        {
            ArgumentNullException.ThrowIfNull(kv.Key);
        }

        lock (_gate)
        {
            // The writer takes the pending map whole under this lock, so it cannot split these keys.
            foreach (var (key, value) in values)
            {
                SetLocked(key, value);
            }
        }
    }

    public IReadOnlyDictionary<string, int> Snapshot()
    {
        lock (_gate)
        {
            return new Dictionary<string, int>(_values, StringComparer.Ordinal);
        }
    }

    /// <summary>What the database on disk holds as far as this store knows: every value loaded or committed.</summary>
    public IReadOnlyDictionary<string, int> DurableSnapshot()
    {
        lock (_gate)
        {
            return new Dictionary<string, int>(_durable, StringComparer.Ordinal);
        }
    }

    /// <summary>The values written this run that are not on disk (yet, or after <see cref="Dispose"/>: at all).</summary>
    public IReadOnlyDictionary<string, int> UnsavedSnapshot()
    {
        lock (_gate)
        {
            var unsaved = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var kv in _values)
            {
                if (!_durable.TryGetValue(kv.Key, out int d) || d != kv.Value)
                {
                    unsaved[kv.Key] = kv.Value;
                }
            }

            return unsaved;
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

    /// <summary>Commits what is pending, closes the database and releases the folder.</summary>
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

        int lost = UnsavedSnapshot().Count;

        if (lost > 0)
        {
            Log.Error($"saving failed: {lost} changed values could not be written to the saved progress store '{Path}' ({_problem ?? "writing failed"}); they are lost");
        }

        CloseConnection();
        _lock.Dispose();
    }

    private void SetLocked(string key, int value)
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

    // ---------------------------------------------------------------- writer thread

    private void WriterLoop()
    {
        using EngineContext.Scope scope = EngineContext.Enter(_context);
        int failures = 0;
        bool rewrite = false;
        while (true)
        {
            bool closing;
            lock (_gate)
            {
                while (_pending.Count == 0 && !_closing)
                {
                    Monitor.Wait(_gate);
                }

                closing = _closing;
            }

            if (!closing)
            {
                // Let a burst of writes (a level completion writes several keys) land in one transaction.
                Thread.Sleep(CommitDelayMs);
            }

            // The files may have been deleted under the open connection: everything written into them
            // would be gone at exit, so the whole store goes to the path afresh.
            if (!rewrite && FilesGone())
            {
                rewrite = true;
                lock (_gate)
                {
                    _durable.Clear(); // nothing written so far is on disk any more
                }
            }

            Dictionary<string, int> batch;
            Dictionary<string, int>? whole = null;
            long batchVersion;
            lock (_gate)
            {
                if (_pending.Count == 0 && !rewrite)
                {
                    return; // closing, nothing left
                }

                batch = _pending;
                _pending = _spare;
                batchVersion = _pendingVersion;
                if (rewrite)
                {
                    whole = new Dictionary<string, int>(_values, StringComparer.Ordinal);
                    batchVersion = _version;
                }
            }

            try
            {
                if (CommitFault?.Invoke() is Exception fault)
                {
                    throw fault;
                }

                if (whole != null)
                {
                    WriteAfresh(whole);
                    rewrite = false;
                }
                else
                {
                    Commit(batch);
                }

                lock (_gate)
                {
                    foreach (var kv in whole ?? batch)
                    {
                        _durable[kv.Key] = kv.Value;
                    }

                    _committed = Math.Max(_committed, batchVersion);
                    _problem = null;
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
            catch (Exception ex) when (ex is SqliteException or IOException or InvalidOperationException or UnauthorizedAccessException or StoreUnavailableException or StoreInUseException)
            {
                rewrite |= whole != null; // a fresh write that failed is tried again whole
                string notice = IsDiskFull(ex, System.IO.Path.GetDirectoryName(Path) ?? ".") ? DiskFullNotice : WriteFailsNotice;
                lock (_gate)
                {
                    // Put the batch back under any newer values of the same keys.
                    foreach (var kv in batch)
                    {
                        _pending.TryAdd(kv.Key, kv.Value);
                    }

                    batch.Clear();
                    _spare = batch;
                    _problem = notice;
                    Monitor.PulseAll(_gate);
                }

                failures++;
                if (failures == 1)
                {
                    Log.Error($"saved progress store '{Path}': writing failed ({Describe(ex, null)}); retrying");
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

    // The WAL stays beside the database while the connection is open; a missing one means it was deleted.
    private bool FilesGone() => !File.Exists(Path) || (_walExpected && !File.Exists(Path + "-wal"));

    /// <summary>Reopens the database at the path and writes every value into it in one transaction.</summary>
    private void WriteAfresh(Dictionary<string, int> whole)
    {
        CloseConnection();
        string folder = System.IO.Path.GetDirectoryName(Path) ?? ".";
        if (!Directory.Exists(folder) || !File.Exists(System.IO.Path.Combine(folder, LockFileName)))
        {
            // The whole folder went (or its lock file): make it again and hold the folder as before.
            Directory.CreateDirectory(folder);
            FileStream relock = TakeLock(folder);
            _lock.Dispose();
            _lock = relock;
        }

        var onDisk = new Dictionary<string, int>(StringComparer.Ordinal);
        _connection = OpenAndLoad(Path, onDisk);
        (_upsert, _keyParam, _valueParam) = PrepareUpsert(_connection);
        _walExpected = File.Exists(Path + "-wal");
        Commit(whole);
        Log.Warning($"saved progress store '{Path}' was deleted while the game ran; wrote the whole store ({whole.Count} values) afresh");
    }

    private void CloseConnection()
    {
        try
        {
            _upsert.Dispose();
            _connection.Dispose();
        }
        catch (SqliteException)
        {
            // The files may be gone already; there is nothing left to close cleanly.
        }
    }

    private static (SqliteCommand, SqliteParameter, SqliteParameter) PrepareUpsert(SqliteConnection connection)
    {
        SqliteCommand upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO progress(key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
        SqliteParameter k = upsert.Parameters.Add("$k", SqliteType.Text);
        SqliteParameter v = upsert.Parameters.Add("$v", SqliteType.Integer);
        return (upsert, k, v);
    }

    // ---------------------------------------------------------------- opening and recovery

    private static FileStream TakeLock(string folder)
    {
        string lockPath = System.IO.Path.Combine(folder, LockFileName);
        try
        {
            // FileShare.None is an exclusive flock on Unix: the kernel releases it when the process dies.
            return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException ex) when (File.Exists(lockPath) && LockHeld(ex))
        {
            throw new StoreInUseException($"the saved progress folder '{folder}' is in use by another running game", ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A read-only mount, a lock file the game may not write, a full disk: the store's own trouble.
            string why = !SaysDiskFull(ex) && !FolderWritable(folder) ? "the folder is read-only" : Describe(ex, folder);
            throw new StoreUnavailableException($"cannot write in the saved progress folder '{folder}': {why}; the game cannot save progress there", ex);
        }
    }

    /// <summary>The open failed because another process holds the lock (the lock call would block), not for any other reason.</summary>
    private static bool LockHeld(IOException ex) =>
        (ex.HResult & 0xFFFF) is ErrnoWouldBlock or ErrorSharingViolation or ErrorLockViolation ||
        ex.Message.Contains("being used by another process", StringComparison.Ordinal);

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
                CheckLayout(connection);
                int odd = ReadRows(connection, values);
                if (odd > 0)
                {
                    throw new StoreDamagedException($"{odd} rows do not hold a 32-bit integer under a text key");
                }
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

    /// <summary>Throws when the progress table is not (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL).</summary>
    private static void CheckLayout(SqliteConnection connection)
    {
        var columns = new List<string>();
        using (SqliteCommand cmd = connection.CreateCommand())
        {
            cmd.CommandText = "PRAGMA table_info(progress)";
            using SqliteDataReader r = cmd.ExecuteReader();
            while (r.Read())
            {
                // name, declared type, not null, primary key position
                columns.Add(FormattableString.Invariant($"{r.GetString(1)} {r.GetString(2).ToUpperInvariant()} {r.GetInt64(3)} {r.GetInt64(5)}"));
            }
        }

        string layout = string.Join(", ", columns);
        if (layout != "key TEXT 1 1, value INTEGER 1 0")
        {
            throw new StoreDamagedException($"the progress table has another layout ({layout})");
        }
    }

    /// <summary>Reads the rows that hold a 32-bit integer under a text key, as written by this store; returns how many do not.</summary>
    private static int ReadRows(SqliteConnection connection, Dictionary<string, int> values)
    {
        int skipped = 0;
        using SqliteCommand cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM progress";
        using SqliteDataReader r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0) || r.IsDBNull(1) || r.GetFieldType(0) != typeof(string) || r.GetFieldType(1) != typeof(long))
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

    private static int Code(SqliteException ex) => ex.SqliteErrorCode & 0xFF;

    /// <summary>The failure says itself that the disk is full.</summary>
    private static bool SaysDiskFull(Exception ex)
    {
        for (Exception? e = ex; e != null; e = e.InnerException)
        {
            if ((e is SqliteException se && Code(se) == SqliteFull) ||
                (e is IOException && (e.HResult & 0xFFFF) is ErrnoNoSpace or ErrorDiskFull or ErrorHandleDiskFull))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsDiskFull(Exception ex, string? folder)
    {
        if (SaysDiskFull(ex))
        {
            return true;
        }

        // A write that fails with a plain I/O error on a disk with no room left is the full disk too.
        bool ioFailure = ex is IOException || (ex is SqliteException s && Code(s) is SqliteIoError or SqliteCantOpen);
        return ioFailure && folder != null && NoRoomLeft(folder);
    }

    private static bool NoRoomLeft(string folder)
    {
        try
        {
            return new DriveInfo(System.IO.Path.GetFullPath(folder)).AvailableFreeSpace < 64 * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    private static string Describe(Exception ex, string? folder) => IsDiskFull(ex, folder) ? "the disk is full" : ex.Message;

    /// <summary>The store file (or its journal) exists but the game may not write it, in a folder it may write: read-only, not damaged.</summary>
    private static bool IsReadOnly(Exception ex, string path, string folder)
    {
        if (ex is not SqliteException se || Code(se) is not (SqliteReadOnly or SqliteCantOpen))
        {
            return false;
        }

        return FolderWritable(folder) && !(FileWritable(path) && FileWritable(path + "-wal") && FileWritable(path + "-shm"));
    }

    private static bool FileWritable(string file)
    {
        if (!File.Exists(file))
        {
            return true;
        }

        try
        {
            using var s = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
        catch (IOException)
        {
            return true; // some other trouble; not a question of permission
        }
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

        return Code(se) switch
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
        Salvage salvage = Salvage.Read(path, values);
        string aside = AsideName(path);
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
            string why = IsDiskFull(ex, System.IO.Path.GetDirectoryName(path)) ? "the disk is full" : ex.Message;
            throw new StoreUnavailableException($"cannot start a fresh saved progress store '{path}': {why}", ex);
        }

        string reason = string.Join(' ', (cause is SqliteException se ? se.Message : cause.Message).Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
        string uncarried = salvage.Uncarried switch
        {
            0 => string.Empty,
            1 => "; 1 row could not be carried over",
            int n => $"; {n} rows could not be carried over",
        };
        string unread = salvage.Unreadable ? "; part of the file could not be read" : string.Empty;
        Log.Error($"saved progress store '{path}' was damaged ({reason}); kept it as '{aside}' and started a fresh store with {values.Count} values recovered{uncarried}{unread}");
        return connection;
    }

    /// <summary>A name for the kept copy that no file (nor its journal) has yet: the time to the second, then a counter.</summary>
    private static string AsideName(string path)
    {
        string stamp = $"{path}-damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        for (int n = 1; ; n++)
        {
            string name = n == 1 ? stamp : FormattableString.Invariant($"{stamp}-{n}");
            if (!File.Exists(name) && !File.Exists(name + "-wal") && !File.Exists(name + "-shm"))
            {
                return name;
            }
        }
    }

    private static void MoveAside(string from, string to)
    {
        if (File.Exists(from))
        {
            File.Move(from, to, overwrite: false);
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
