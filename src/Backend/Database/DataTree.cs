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

    /// <summary>Applies several sets atomically (a multi-path update is one transaction). Caller holds the gate.</summary>
    public void Apply(IReadOnlyList<(string[] Path, TreeNode? Value)> sets)
    {
        using var tx = _conn.BeginTransaction();
        foreach (var (path, value) in sets)
        {
            var joined = string.Join('/', path);
            using (var del = _conn.CreateCommand())
            {
                del.Transaction = tx;
                if (path.Length == 0)
                {
                    del.CommandText = "DELETE FROM leaves";
                }
                else
                {
                    del.CommandText = "DELETE FROM leaves WHERE path = $p OR (path >= $lo AND path < $hi)";
                    del.Parameters.AddWithValue("$p", joined);
                    del.Parameters.AddWithValue("$lo", joined + "/");
                    del.Parameters.AddWithValue("$hi", joined + "0");
                }
                del.ExecuteNonQuery();
            }
            // A leaf on the way down is replaced by the object that now holds the new value.
            if (value != null && path.Length > 0)
            {
                using var anc = _conn.CreateCommand();
                anc.Transaction = tx;
                anc.CommandText = "DELETE FROM leaves WHERE path = $a";
                var pa = anc.Parameters.Add("$a", SqliteType.Text);
                pa.Value = "";
                anc.ExecuteNonQuery();
                for (int i = 1; i < path.Length; i++)
                {
                    pa.Value = string.Join('/', path, 0, i);
                    anc.ExecuteNonQuery();
                }
            }
            if (value != null)
            {
                var leaves = new List<(string, string)>();
                value.CollectLeaves(joined, leaves);
                using var ins = _conn.CreateCommand();
                ins.Transaction = tx;
                ins.CommandText = "INSERT OR REPLACE INTO leaves (path, raw) VALUES ($p, $r)";
                var pp = ins.Parameters.Add("$p", SqliteType.Text);
                var pr = ins.Parameters.Add("$r", SqliteType.Text);
                foreach (var (p, raw) in leaves)
                {
                    pp.Value = p;
                    pr.Value = raw;
                    ins.ExecuteNonQuery();
                }
            }
            _root = TreeNode.SetAt(_root, path, value);
        }
        tx.Commit();
    }

    public void Dispose() => _conn.Dispose();
}
