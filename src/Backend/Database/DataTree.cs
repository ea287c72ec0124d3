using Microsoft.Data.Sqlite;

namespace Backend.Database;

/// <summary>
/// The JSON tree held in memory and mirrored leaf by leaf into SQLite. A change is committed to disk first and
/// put into the tree only after that, so nobody is ever shown a value that a crash could take back. Readers
/// hold <see cref="Gate"/>; changes to the tree happen under it too, on the one thread that writes.
/// </summary>
internal sealed class DataTree : IDisposable
{
    private readonly SqliteConnection _conn;
    private SqliteCommand? _delRange, _delExact, _delAll, _insert;

    public object Gate { get; } = new();

    public TreeNode? Root { get; private set; }

    public DataTree(string dbFile)
    {
        _conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = dbFile, Pooling = false }.ToString());
        _conn.Open();
        // In WAL mode a committed transaction is in the log before COMMIT returns, so a killed process loses
        // nothing that was acknowledged; only a power cut can take back the last few (synchronous=NORMAL).
        // The log is folded back into the file by a timer of its own, so no write waits for that.
        Exec("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA wal_autocheckpoint=0;");
        Exec("CREATE TABLE IF NOT EXISTS leaves (path TEXT PRIMARY KEY, raw TEXT NOT NULL) WITHOUT ROWID;");
        Load();
        _checkpointConn = new SqliteConnection(_conn.ConnectionString);
        _checkpointConn.Open();
        _checkpoints = new Timer(_ => Checkpoint(), null, CheckpointEvery, CheckpointEvery);
    }

    private static readonly TimeSpan CheckpointEvery = TimeSpan.FromSeconds(1);
    private readonly SqliteConnection _checkpointConn;
    private readonly Timer _checkpoints;
    private bool _disposed;

    private void Checkpoint()
    {
        // Never overlaps itself or the close; a checkpoint that fails is simply tried again later.
        if (!Monitor.TryEnter(_checkpointConn)) return;
        try
        {
            if (_disposed) return;
            using var c = _checkpointConn.CreateCommand();
            c.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
            c.ExecuteNonQuery();
        }
        catch (SqliteException) { }
        finally
        {
            Monitor.Exit(_checkpointConn);
        }
    }

    private void Exec(string sql)
    {
        using var c = _conn.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    private void Load()
    {
        using var c = _conn.CreateCommand();
        c.CommandText = "SELECT path, raw FROM leaves";
        using var r = c.ExecuteReader();
        TreeNode? root = null;
        while (r.Read())
        {
            string path = r.GetString(0), raw = r.GetString(1);
            var parts = path.Length == 0 ? Array.Empty<string>() : path.Split('/');
            root = TreeNode.SetAt(root, parts, TreeNode.FromLeaf(raw));
        }
        Root = root;
    }

    /// <summary>Stores every change of <paramref name="writes"/> in one transaction; on failure nothing of it is stored.</summary>
    public void Commit(IEnumerable<IReadOnlyList<(string[] Path, TreeNode? Value)>> writes)
    {
        using var tx = _conn.BeginTransaction();
        var delRange = Prepare(ref _delRange, "DELETE FROM leaves WHERE path = $p OR (path >= $lo AND path < $hi)", "$p", "$lo", "$hi");
        var delExact = Prepare(ref _delExact, "DELETE FROM leaves WHERE path = $a", "$a");
        var delAll = Prepare(ref _delAll, "DELETE FROM leaves");
        var insert = Prepare(ref _insert, "INSERT OR REPLACE INTO leaves (path, raw) VALUES ($p, $r)", "$p", "$r");
        foreach (var c in new[] { delRange, delExact, delAll, insert }) c.Transaction = tx;
        foreach (var sets in writes)
        {
            foreach (var (path, value) in sets)
            {
                var joined = string.Join('/', path);
                if (path.Length == 0) delAll.ExecuteNonQuery();
                else
                {
                    delRange.Parameters[0].Value = joined;
                    delRange.Parameters[1].Value = joined + "/";
                    delRange.Parameters[2].Value = joined + "0";
                    delRange.ExecuteNonQuery();
                }
                if (value == null) continue;
                // A leaf on the way down is replaced by the object that now holds the new value.
                for (int i = 0; i < path.Length; i++)
                {
                    delExact.Parameters[0].Value = string.Join('/', path, 0, i);
                    delExact.ExecuteNonQuery();
                }
                InsertLeaves(insert, joined, value);
            }
        }
        tx.Commit();
    }

    private static void InsertLeaves(SqliteCommand insert, string path, TreeNode node)
    {
        if (node.IsLeaf)
        {
            insert.Parameters[0].Value = path;
            insert.Parameters[1].Value = node.Leaf;
            insert.ExecuteNonQuery();
            return;
        }
        foreach (var (k, v) in node.Children!) InsertLeaves(insert, path.Length == 0 ? k : path + "/" + k, v);
    }

    /// <summary>Puts committed changes into the tree; the caller holds <see cref="Gate"/>.</summary>
    public void Apply(IReadOnlyList<(string[] Path, TreeNode? Value)> sets)
    {
        foreach (var (path, value) in sets) Root = TreeNode.SetAt(Root, path, value);
    }

    private SqliteCommand Prepare(ref SqliteCommand? cmd, string sql, params string[] names)
    {
        if (cmd != null) return cmd;
        cmd = _conn.CreateCommand();
        cmd.CommandText = sql;
        foreach (var n in names) cmd.Parameters.Add(n, SqliteType.Text);
        cmd.Prepare();
        return cmd;
    }

    public void Dispose()
    {
        _checkpoints.Dispose();
        lock (_checkpointConn)
        {
            _disposed = true;
            _checkpointConn.Dispose();
        }
        foreach (var c in new[] { _delRange, _delExact, _delAll, _insert }) c?.Dispose();
        _conn.Dispose();
    }
}
