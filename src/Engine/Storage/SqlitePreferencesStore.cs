using Engine.Core;
using Microsoft.Data.Sqlite;

namespace Engine.Storage;

/// <summary>
/// The player's preferences in an SQLite file of the profile folder. Every value is loaded into memory when the
/// store opens and reads are served from there; each write is committed before the call returns.
/// </summary>
/// <remarks>
/// The journal is a write-ahead log with synchronous=NORMAL: a commit that returned has had its log frames handed
/// to the kernel, so it survives a kill of the process; a power cut can lose the newest commits but leaves the file
/// whole. A flush to the device per write (FULL) cost the start-up, which writes dozens of values, a visible delay.
/// Without a write-ahead log (a file system that refuses one) the store falls back to FULL.
/// SQLite's own checkpoints, which fold the log back into the file with two flushes to the device, would run inside
/// whichever write crossed the log's size limit, on the main thread; they are off, and <see cref="Save"/> runs one on
/// a connection of its own on the store's background thread (the host asks at idle, on pause and at exit; a long busy
/// stretch asks every <see cref="CheckpointEveryWrites"/> writes). A checkpoint never blocks a write.
/// After each commit the same thread also has the kernel write the log's new pages out (on Linux), without a flush
/// to the device: a commit writes into the page that holds the end of the one before, and a page that the kernel's
/// own write-back is allocating or submitting at that moment holds the writing thread until it is done, which on a
/// busy disk took milliseconds. Pages already written leave that write-back nothing of ours to hold. When a
/// checkpoint folded the whole log, the thread also makes the commit that starts the log over, the one that flushes
/// the log's header to the device. Neither changes what a returned write survives.
/// </remarks>
public sealed class SqlitePreferencesStore : IPreferencesStore, IDisposable
{
    public const string DefaultFileName = "prefs.db";

    private enum ValueType : long { Int = 1, Long = 2, Float = 3, String = 4, Bool = 5 }

    private readonly object _gate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private SqliteConnection? _db;
    private SqliteCommand? _upsert;
    private SqliteCommand? _delete;
    private bool _writeFailureLogged;
    private bool _closed;
    private bool _wal;
    private int _writesSinceCheckpoint;
    private SqliteConnection? _checkpointDb;

    // The background thread's work, guarded by _work: a commit since the last write-back, a checkpoint asked for,
    // and whether a round is running.
    private readonly object _work = new();
    private Thread? _worker;
    private bool _writeBackDue;
    private bool _checkpointDue;
    private bool _workRunning;
    private bool _stopWorker;
    private Microsoft.Win32.SafeHandles.SafeFileHandle? _log;
    private bool _writeBackOff;

    /// <summary>Writes after which a checkpoint is started even though the game never went idle.</summary>
    public const int CheckpointEveryWrites = 1000;

    /// <summary>Checkpoints that have run to their end (tests).</summary>
    public int CheckpointsDone => Volatile.Read(ref _checkpointsDone);
    private int _checkpointsDone;

    /// <summary>Times the log's pages were written out after commits (tests, benchmark).</summary>
    public int WriteBacksDone => Volatile.Read(ref _writeBacksDone);
    private int _writeBacksDone;

    /// <summary>The managed id of the thread that writes the log out and runs checkpoints, once it has started.</summary>
    public int? BackgroundThreadId => _worker?.ManagedThreadId;

    /// <summary>The database file.</summary>
    public string FilePath { get; }

    /// <summary>Where an unreadable database found at open was moved, or null when the file opened cleanly.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>False when no database could be opened at all: values then live only for this run.</summary>
    public bool IsDurable => _db != null;

    private SqlitePreferencesStore(string filePath) => FilePath = filePath;

    /// <summary>
    /// Opens (or creates) the database at <paramref name="filePath"/>. Never throws for a bad file: an unreadable
    /// database is renamed aside and an empty one takes its place, and the error is logged.
    /// </summary>
    public static SqlitePreferencesStore Open(string filePath)
    {
        var store = new SqlitePreferencesStore(Path.GetFullPath(filePath));
        store.OpenFile();
        return store;
    }

    private void OpenFile()
    {
        var dir = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        try
        {
            if (IsTruncated()) throw new InvalidDataException("the file is empty (0 bytes)");
            Connect();
            return;
        }
        catch (Exception e) when (IsEnvironmentFailure(e))
        {
            // Locked, full or read-only: the file may well be healthy, so it is not touched.
            Log.Error($"Preferences database {FilePath} cannot be used now ({e.Message}); " +
                      "this run keeps its preferences in memory only and leaves the file untouched");
            Disconnect();
            return;
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            Disconnect();
            var aside = SetAside();
            if (aside == null)
            {
                Log.Error($"Preferences database {FilePath} is unreadable ({e.Message}) and could not be moved aside; " +
                          "it is left in place and this run keeps its preferences in memory only");
                return;
            }
            SetAsidePath = aside;
            Log.Error($"Preferences database {FilePath} is unreadable ({e.Message}); it was kept as {aside} " +
                      "and the game starts with empty preferences");
        }
        try
        {
            Connect();
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            Disconnect();
            Log.Error($"Preferences database {FilePath} could not be created ({e.Message}); " +
                      "this run keeps its preferences in memory only");
        }
    }

    /// <summary>
    /// A database file cut to zero bytes with no log beside it holding its pages: the store never leaves one (its
    /// first open writes the header), so the player's values were lost and the file counts as unreadable.
    /// </summary>
    private bool IsTruncated()
    {
        var file = new FileInfo(FilePath);
        if (!file.Exists || file.Length > 0) return false;
        var wal = new FileInfo(FilePath + "-wal");
        return !wal.Exists || wal.Length == 0;
    }

    // SQLITE_NOMEM, SQLITE_READONLY, SQLITE_BUSY, SQLITE_LOCKED, SQLITE_IOERR, SQLITE_FULL
    private static bool IsEnvironmentFailure(Exception e) =>
        e is SqliteException se && (se.SqliteErrorCode & 0xFF) is 5 or 6 or 7 or 8 or 10 or 13;

    private static bool IsUnreadable(Exception e) =>
        e is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException;

    private void Connect()
    {
        _values.Clear();
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();
        _db = new SqliteConnection(cs);
        _db.Open();
        Exec("PRAGMA busy_timeout=2000");
        var mode = Scalar("PRAGMA journal_mode=WAL");
        bool wal = string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase);
        if (!wal) Log.Warning($"Preferences database {FilePath} runs in journal mode '{mode}' instead of a write-ahead log");
        // With a write-ahead log a commit is in the log file before it returns, so it survives a killed process
        // without a disk flush per write; a power cut can lose the newest commits but never corrupts the file.
        Exec(wal ? "PRAGMA synchronous=NORMAL" : "PRAGMA synchronous=FULL");
        if (wal) Exec("PRAGMA wal_autocheckpoint=0");
        _wal = wal;
        var check = Scalar("PRAGMA quick_check");
        if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase))
            throw new InvalidDataException($"integrity check failed: {check}");
        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value)");

        using (var read = _db.CreateCommand())
        {
            read.CommandText = "SELECT key, type, value FROM prefs";
            using var r = read.ExecuteReader();
            while (r.Read())
            {
                if (r.IsDBNull(0)) continue;
                var key = r.GetString(0);
                var value = r.IsDBNull(1) || r.IsDBNull(2) ? null : Decode((ValueType)r.GetInt64(1), r, 2);
                if (value == null) Log.Warning($"Preferences: the stored value of '{key}' is unreadable and ignored");
                else _values[key] = value;
            }
        }

        _upsert = _db.CreateCommand();
        _upsert.CommandText = "INSERT INTO prefs (key, type, value) VALUES ($k, $t, $v) " +
                              "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value";
        _upsert.Parameters.Add("$k", SqliteType.Text);
        _upsert.Parameters.Add("$t", SqliteType.Integer);
        _upsert.Parameters.Add(new SqliteParameter { ParameterName = "$v" }); // typed by each value bound
        _upsert.Prepare();
        _delete = _db.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $k";
        _delete.Parameters.Add("$k", SqliteType.Text);
        _delete.Prepare();
    }

    private static object? Decode(ValueType type, SqliteDataReader r, int column)
    {
        var t = r.GetFieldType(column);
        return type switch
        {
            ValueType.Int when t == typeof(long) && r.GetInt64(column) is >= int.MinValue and <= int.MaxValue => (int)r.GetInt64(column),
            ValueType.Long when t == typeof(long) => r.GetInt64(column),
            ValueType.Float when t == typeof(double) || t == typeof(long) => (float)r.GetDouble(column),
            ValueType.String when t == typeof(string) => r.GetString(column),
            ValueType.Bool when t == typeof(long) => r.GetInt64(column) != 0,
            _ => null,
        };
    }

    private void Disconnect()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _db?.Dispose();
        _upsert = _delete = null;
        _db = null;
        _values.Clear();
    }

    /// <summary>Moves the database and its side files to a new name beside it; returns the new name, or null.</summary>
    private string? SetAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.unreadable-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{FilePath}.unreadable-{stamp}-{n}";
        try
        {
            if (File.Exists(FilePath)) File.Move(FilePath, aside);
            foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
                if (File.Exists(FilePath + suffix)) File.Move(FilePath + suffix, aside + suffix);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void Exec(string sql)
    {
        using var c = _db!.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    private string? Scalar(string sql)
    {
        using var c = _db!.CreateCommand();
        c.CommandText = sql;
        return Convert.ToString(c.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public bool HasKey(string key) { lock (_gate) return _values.ContainsKey(key); }
    public int GetInt(string key, int defaultValue = 0) => PreferenceValues.ToInt(Find(key), defaultValue);
    public long GetLong(string key, long defaultValue = 0) => PreferenceValues.ToLong(Find(key), defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => PreferenceValues.ToFloat(Find(key), defaultValue);
    public string GetString(string key, string defaultValue = "") => PreferenceValues.ToText(Find(key), defaultValue);
    public bool GetBool(string key, bool defaultValue = false) => PreferenceValues.ToBool(Find(key), defaultValue);

    public void SetInt(string key, int value) => Write(key, value, ValueType.Int, (long)value);
    public void SetLong(string key, long value) => Write(key, value, ValueType.Long, value);
    public void SetFloat(string key, float value) => Write(key, value, ValueType.Float, (double)value);
    public void SetString(string key, string value) => Write(key, value ?? "", ValueType.String, value ?? "");
    public void SetBool(string key, bool value) => Write(key, value, ValueType.Bool, value ? 1L : 0L);

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            RememberForUndo(key);
            _values.Remove(key);
            if (_delete == null) { ReportClosed(key); return; }
            Persist(key, () =>
            {
                _delete.Parameters["$k"].Value = key;
                _delete.ExecuteNonQuery();
            });
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_undo != null) foreach (var k in _values.Keys) RememberForUndo(k);
            _values.Clear();
            if (_db == null) { ReportClosed("*"); return; }
            Persist("*", () => Exec("DELETE FROM prefs"));
        }
    }

    /// <summary>
    /// Starts folding the write-ahead log back into the database file on the background thread, when anything was
    /// written since the last time; every write is already durable, so this only keeps the log short.
    /// </summary>
    public void Save()
    {
        lock (_gate)
        {
            if (_db == null || !_wal || _writesSinceCheckpoint == 0) return;
            _writesSinceCheckpoint = 0;
            Ask(checkpoint: true);
        }
    }

    /// <summary>Waits until the background thread has done every checkpoint asked for (tests and closing).</summary>
    public void WaitForCheckpoint() => WaitForBackground(() => _checkpointDue);

    /// <summary>Waits until the log's pages of every commit so far have been written out (tests, benchmark).</summary>
    public void WaitForWriteBack() => WaitForBackground(() => _writeBackDue);

    private void WaitForBackground(Func<bool> due)
    {
        lock (_work)
            while ((due() || _workRunning) && _worker is { IsAlive: true })
                Monitor.Wait(_work);
    }

    private void Ask(bool checkpoint)
    {
        lock (_work)
        {
            if (_stopWorker) return;
            if (checkpoint) _checkpointDue = true;
            else if (_writeBackDue) return;
            else _writeBackDue = true;
            if (_worker == null)
            {
                _worker = new Thread(Work) { IsBackground = true, Name = "Preferences write-back" };
                _worker.Start();
            }
            Monitor.PulseAll(_work);
        }
    }

    private void Work()
    {
        while (true)
        {
            bool writeBack, checkpoint;
            lock (_work)
            {
                while (!_stopWorker && !_writeBackDue && !_checkpointDue) Monitor.Wait(_work);
                if (_stopWorker && !_checkpointDue) { Monitor.PulseAll(_work); return; }
                writeBack = _writeBackDue;
                checkpoint = _checkpointDue;
                _writeBackDue = _checkpointDue = false;
                _workRunning = true;
            }
            try
            {
                // A checkpoint writes the log out itself, with a flush to the device.
                if (checkpoint) Checkpoint();
                else if (writeBack) WriteBackLog();
            }
            catch (Exception e)
            {
                // Upkeep of a file whose every commit is already durable: its failure must not end the game.
                Log.Warning($"Preferences: background upkeep of {FilePath} failed: {e.Message}");
            }
            finally
            {
                lock (_work)
                {
                    _workRunning = false;
                    Monitor.PulseAll(_work);
                }
            }
        }
    }

    private const int SyncFileRangeWaitBefore = 1, SyncFileRangeWrite = 2, SyncFileRangeWaitAfter = 4;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "sync_file_range", SetLastError = true)]
    private static extern int SyncFileRange(int fd, long offset, long count, uint flags);

    /// <summary>
    /// Has the kernel write the log's dirty pages to the device and waits for that, without a device flush or an
    /// inode commit; what a commit wrote was in the kernel before it returned, so this adds nothing it depends on.
    /// </summary>
    private void WriteBackLog()
    {
        if (_writeBackOff || !OperatingSystem.IsLinux()) return;
        try
        {
            // The log stays the same file while the store's connection is open: SQLite restarts it in place.
            _log ??= File.OpenHandle(FilePath + "-wal", FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            int fd = (int)_log.DangerousGetHandle();
            if (SyncFileRange(fd, 0, 0, SyncFileRangeWaitBefore | SyncFileRangeWrite | SyncFileRangeWaitAfter) != 0)
                throw new IOException($"sync_file_range failed with error {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()}");
            Interlocked.Increment(ref _writeBacksDone);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException)
        {
            // Commits do not depend on it, so one failure turns it off for this run.
            _writeBackOff = true;
            Log.Warning($"Preferences: writing the log of {FilePath} out after commits failed ({e.Message}); " +
                        "it is not tried again this run, and commits are as durable as before");
        }
    }

    private void Checkpoint()
    {
        try
        {
            if (_checkpointDb == null)
            {
                _checkpointDb = new SqliteConnection(new SqliteConnectionStringBuilder
                {
                    DataSource = FilePath, Mode = SqliteOpenMode.ReadWrite, Pooling = false,
                }.ToString());
                _checkpointDb.Open();
                using var timeout = _checkpointDb.CreateCommand();
                timeout.CommandText = "PRAGMA busy_timeout=2000";
                timeout.ExecuteNonQuery();
                timeout.CommandText = "PRAGMA synchronous=NORMAL";
                timeout.ExecuteNonQuery();
            }
            long commits;
            lock (_writeLock) commits = _commits;
            using var c = _checkpointDb.CreateCommand();
            c.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
            bool folded;
            using (var result = c.ExecuteReader())
                folded = result.Read() && result.GetInt64(0) == 0 && result.GetInt64(1) > 0 && result.GetInt64(1) == result.GetInt64(2);
            Interlocked.Increment(ref _checkpointsDone);
            if (folded) StartLogOver(commits);
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            Log.Warning($"Preferences checkpoint failed: {e.Message}");
        }
    }

    /// <summary>
    /// The first commit into a log that was folded whole starts it over from its beginning and flushes its new
    /// header to the device (so that a power cut cannot mix old frames with new ones). This makes that commit here,
    /// on the background thread, rewriting one value of the file's header as it stands, so that no write of the game
    /// pays for the flush. Nothing is done when the store committed since the checkpoint began: the log has new
    /// frames then and cannot start over.
    /// </summary>
    private void StartLogOver(long commitsAtCheckpoint)
    {
        // Values are still read while this runs; only a write of the store waits for it.
        lock (_writeLock)
        {
            if (_commits != commitsAtCheckpoint) return;
            using var c = _checkpointDb!.CreateCommand();
            c.CommandText = "PRAGMA user_version";
            long version = Convert.ToInt64(c.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            c.CommandText = "PRAGMA user_version = " + version.ToString(System.Globalization.CultureInfo.InvariantCulture);
            c.ExecuteNonQuery();
            Interlocked.Increment(ref _logStartsOver);
        }
    }

    /// <summary>Times the background thread started a folded log over (tests).</summary>
    public int LogStartsOver => Volatile.Read(ref _logStartsOver);
    private int _logStartsOver;

    // Held by the store's own writes to the file and by the background thread's one write; it guards _commits, the
    // store's commits, which a checkpoint compares to know whether any came meanwhile.
    private readonly object _writeLock = new();
    private long _commits;

    public IEnumerable<string> Keys { get { lock (_gate) return _values.Keys.ToList(); } }

    /// <summary>
    /// Runs <paramref name="body"/> inside one database transaction, so that a kill leaves all of its writes or
    /// none. When the body throws, the file and the in-memory values go back to where they were. Nested calls join
    /// the outer transaction.
    /// </summary>
    public void Atomically(Action body)
    {
        lock (_gate)
        lock (_writeLock)
        {
            if (_db == null || _transactionDepth > 0 || !TryExec("BEGIN IMMEDIATE"))
            {
                _transactionDepth++;
                try { body(); }
                finally { _transactionDepth--; }
                return;
            }
            // The values a transaction changes are remembered as it first changes each, so its cost follows its
            // own writes, not the number of values stored.
            _undo = new Dictionary<string, object?>(StringComparer.Ordinal);
            _transactionDepth++;
            try
            {
                body();
            }
            catch
            {
                TryExec("ROLLBACK");
                foreach (var (k, v) in _undo)
                {
                    if (v == null) _values.Remove(k);
                    else _values[k] = v;
                }
                throw;
            }
            finally
            {
                _transactionDepth--;
                _undo = null;
            }
            // A failed commit keeps the values in memory for this run, as a failed single write does.
            if (!TryExec("COMMIT")) TryExec("ROLLBACK");
            else
            {
                _commits++;
                if (_wal) Ask(checkpoint: false);
            }
        }
    }

    private int _transactionDepth;
    private Dictionary<string, object?>? _undo;

    private void RememberForUndo(string key)
    {
        if (_undo != null && !_undo.ContainsKey(key)) _undo[key] = _values.TryGetValue(key, out var v) ? v : null;
    }

    private bool TryExec(string sql)
    {
        try
        {
            Exec(sql);
            return true;
        }
        catch (SqliteException e)
        {
            Log.Error($"Preferences: '{sql}' on {FilePath} failed: {e.Message}");
            return false;
        }
    }

    /// <summary>Closes the store; the last connection to close folds the log into the file.</summary>
    public void Dispose()
    {
        Thread? worker;
        lock (_work)
        {
            _stopWorker = true;
            worker = _worker;
            Monitor.PulseAll(_work);
        }
        // A checkpoint already asked for still runs; a write-back is not needed, as closing folds the log.
        worker?.Join();
        lock (_gate)
        {
            _closed = true;
            _log?.Dispose();
            _log = null;
            _checkpointDb?.Dispose();
            _checkpointDb = null;
            _upsert?.Dispose();
            _delete?.Dispose();
            _db?.Dispose();
            _upsert = _delete = null;
            _db = null;
        }
    }

    private object? Find(string key)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) ? v : null;
    }

    private void Write(string key, object value, ValueType type, object stored)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            RememberForUndo(key);
            _values[key] = value;
            if (_upsert == null) { ReportClosed(key); return; }
            Persist(key, () =>
            {
                _upsert.Parameters["$k"].Value = key;
                _upsert.Parameters["$t"].Value = (long)type;
                _upsert.Parameters["$v"].Value = stored;
                _upsert.ExecuteNonQuery();
            });
        }
    }

    private void ReportClosed(string key)
    {
        if (!_closed || _writeFailureLogged) return;
        _writeFailureLogged = true;
        Log.Error($"Preferences: '{key}' was written after {FilePath} was closed; it stays in memory only");
    }

    private void Persist(string key, Action write)
    {
        try
        {
            lock (_writeLock)
            {
                write();
                if (_transactionDepth == 0) _commits++;
            }
            _writeFailureLogged = false;
            if (!_wal) return;
            if (++_writesSinceCheckpoint >= CheckpointEveryWrites)
            {
                _writesSinceCheckpoint = 0;
                Ask(checkpoint: true);
            }
            // Inside a transaction the log is written at its commit.
            else if (_transactionDepth == 0) Ask(checkpoint: false);
        }
        catch (SqliteException e)
        {
            // The value stays in memory for this run; the log says it did not reach the disk.
            if (!_writeFailureLogged) Log.Error($"Preferences: writing '{key}' to {FilePath} failed: {e.Message}");
            _writeFailureLogged = true;
        }
    }
}
