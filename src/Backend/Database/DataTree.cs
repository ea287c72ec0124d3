using Microsoft.Data.Sqlite;

namespace Backend.Database;

/// <summary>
/// The JSON tree held in memory and mirrored leaf by leaf into SQLite. Every change happens under
/// <see cref="Gate"/>; callers hold it while they also notify listeners, so events go out in write order.
/// </summary>
internal sealed class DataTree : IDisposable
{
    private readonly SqliteConnection _conn;
    private TreeNode? _root;

    public object Gate { get; } = new();

    public DataTree(string dbFile)
    {
        _conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = dbFile, Pooling = false }.ToString());
        _conn.Open();
        Exec("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;");
        Exec("CREATE TABLE IF NOT EXISTS leaves (path TEXT PRIMARY KEY, raw TEXT NOT NULL) WITHOUT ROWID;");
        Load();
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
        _root = root;
    }

    /// <summary>The node at <paramref name="path"/>, or null. Callers hold <see cref="Gate"/> or accept a racing read.</summary>
    public TreeNode? Get(ReadOnlySpan<string> path)
    {
        lock (Gate) return _root?.Get(path);
    }

    public TreeNode? Root => _root;

    private readonly Queue<(IReadOnlyList<(string[] Path, TreeNode? Value)> Sets, TaskCompletionSource Done)> _pending = new();
    private readonly object _diskGate = new();
    private Thread? _writer;
    private bool _closing;

    /// <summary>
    /// Applies several sets in memory at once (the caller holds the gate) and queues them for the disk; the task
    /// ends when they are committed. Queued writes are committed together, in order, by one writer thread.
    /// </summary>
    public Task Apply(IReadOnlyList<(string[] Path, TreeNode? Value)> sets)
    {
        var leafSets = new List<(string[] Path, TreeNode? Value)>(sets.Count);
        foreach (var (path, value) in sets)
        {
            _root = TreeNode.SetAt(_root, path, value);
            // The disk gets its own copy: the tree goes on changing in place.
            leafSets.Add((path, value == null ? null : Copy(value)));
        }
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_diskGate)
        {
            if (_closing)
            {
                done.SetException(new ObjectDisposedException(nameof(DataTree)));
                return done.Task;
            }
            _pending.Enqueue((leafSets, done));
            if (_writer == null)
            {
                _writer = new Thread(WriterLoop) { IsBackground = true, Name = "database writer" };
                _writer.Start();
            }
            Monitor.Pulse(_diskGate);
        }
        return done.Task;
    }

    private static TreeNode Copy(TreeNode node)
    {
        if (node.IsLeaf) return TreeNode.FromLeaf(node.Leaf!);
        var copy = TreeNode.NewObject();
        foreach (var (k, v) in node.Children!) copy.Children![k] = Copy(v);
        return copy;
    }

    private void WriterLoop()
    {
        var batch = new List<(IReadOnlyList<(string[] Path, TreeNode? Value)> Sets, TaskCompletionSource Done)>();
        while (true)
        {
            lock (_diskGate)
            {
                while (_pending.Count == 0 && !_closing) Monitor.Wait(_diskGate);
                if (_pending.Count == 0 && _closing) return;
                while (_pending.Count > 0) batch.Add(_pending.Dequeue());
            }
            try
            {
                Persist(batch.SelectMany(b => b.Sets));
                foreach (var b in batch) b.Done.SetResult();
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"database write failed: {e.Message}");
                foreach (var b in batch) b.Done.TrySetException(e);
            }
            batch.Clear();
        }
    }

    private SqliteCommand? _delRange, _delExact, _delAll, _insert;

    private SqliteCommand Prepare(ref SqliteCommand? cmd, string sql, params string[] names)
    {
        if (cmd != null) return cmd;
        cmd = _conn.CreateCommand();
        cmd.CommandText = sql;
        foreach (var n in names) cmd.Parameters.Add(n, SqliteType.Text);
        cmd.Prepare();
        return cmd;
    }

    private void Persist(IEnumerable<(string[] Path, TreeNode? Value)> sets)
    {
        using var tx = _conn.BeginTransaction();
        var delRange = Prepare(ref _delRange, "DELETE FROM leaves WHERE path = $p OR (path >= $lo AND path < $hi)", "$p", "$lo", "$hi");
        var delExact = Prepare(ref _delExact, "DELETE FROM leaves WHERE path = $a", "$a");
        var delAll = Prepare(ref _delAll, "DELETE FROM leaves");
        var insert = Prepare(ref _insert, "INSERT OR REPLACE INTO leaves (path, raw) VALUES ($p, $r)", "$p", "$r");
        foreach (var c in new[] { delRange, delExact, delAll, insert }) c.Transaction = tx;
        var leaves = new List<(string, string)>();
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
            if (path.Length > 0)
            {
                for (int i = 0; i < path.Length; i++)
                {
                    delExact.Parameters[0].Value = string.Join('/', path, 0, i);
                    delExact.ExecuteNonQuery();
                }
            }
            leaves.Clear();
            value.CollectLeaves(joined, leaves);
            foreach (var (p, raw) in leaves)
            {
                insert.Parameters[0].Value = p;
                insert.Parameters[1].Value = raw;
                insert.ExecuteNonQuery();
            }
        }
        tx.Commit();
    }

    /// <summary>Commits what is queued and stops the writer.</summary>
    public void Dispose()
    {
        Thread? writer;
        lock (_diskGate)
        {
            _closing = true;
            Monitor.Pulse(_diskGate);
            writer = _writer;
        }
        writer?.Join(TimeSpan.FromSeconds(10));
        foreach (var c in new[] { _delRange, _delExact, _delAll, _insert }) c?.Dispose();
        _conn.Dispose();
    }
}
