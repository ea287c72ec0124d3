using System.Text.Json;

namespace Backend.Database;

/// <summary>
/// Reads, writes and listeners over the tree, with the access rules checked on each. A caller is a user id,
/// or null when signed out; the server's own functions and the operator pass <c>admin</c> and skip the rules.
/// </summary>
internal sealed class RealtimeDatabase : IDisposable
{
    private readonly DataTree _tree;
    private readonly TimeProvider _time;
    private readonly Shared.Database.PushIdSource _pushIds = new();
    private readonly Dictionary<string, ListenerGroup> _groups = new(StringComparer.Ordinal);
    private readonly ListenerFanOut _fanOut;

    public AccessRules Rules { get; }

    public RealtimeDatabase(string dbFile, AccessRules rules, TimeProvider time)
    {
        _tree = new DataTree(dbFile);
        Rules = rules;
        _time = time;
        _fanOut = new ListenerFanOut(time, ListenerFanOut.DefaultShards);
    }

    private long NowMillis => _time.GetUtcNow().ToUnixTimeMilliseconds();

    public int ListenerCount
    {
        get { lock (_tree.Gate) return _groups.Values.Sum(g => g.Count); }
    }

    public byte[] Read(Caller caller, string[] path, QuerySpec? query)
    {
        if (!caller.Admin && !Rules.CanRead(caller.Uid, path)) throw new PermissionDeniedException();
        lock (_tree.Gate)
        {
            var node = _tree.Root?.Get(path);
            if (query != null) return QuerySpec.ToJson(query.Run(node));
            return node == null ? "null"u8.ToArray() : node.ToJsonBytes();
        }
    }

    /// <summary>Sets the value at the path; returns what was stored (server values resolved).</summary>
    public async Task<byte[]> Set(Caller caller, string[] path, JsonElement value)
    {
        // The new node is nobody else's until it is in the tree: build and print it before taking the gate.
        var node = TreeNode.Parse(value, NowMillis);
        var answer = node == null ? "null"u8.ToArray() : node.ToJsonBytes();
        Task stored;
        lock (_tree.Gate)
        {
            var old = _tree.Root?.Get(path);
            if (!caller.Admin && !Rules.CanWrite(caller.Uid, path, old, node)) throw new PermissionDeniedException();
            stored = _tree.Apply(new[] { (path, node) });
            NotifySet(path, answer);
        }
        await stored.ConfigureAwait(false);
        return answer;
    }

    public async Task<string> Push(Caller caller, string[] path, JsonElement value)
    {
        var key = _pushIds.Next(NowMillis);
        await Set(caller, path.Append(key).ToArray(), value).ConfigureAwait(false);
        return key;
    }

    /// <summary>
    /// Merges the members of <paramref name="value"/> into the node at the path; a member name may be a
    /// deeper path ("a/b"), and a null member removes that child. All or nothing.
    /// </summary>
    public async Task<byte[]> Update(Caller caller, string[] path, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object) throw new DataException("an update is a JSON object");
        Task stored;
        byte[] answer;
        lock (_tree.Gate)
        {
            long now = NowMillis;
            var sets = new List<(string[] Path, TreeNode? Value)>();
            var relKeys = new List<string>();
            foreach (var p in value.EnumerateObject())
            {
                var rel = DbPath.Parse(p.Name);
                if (rel.Length == 0) throw new DataException("empty update key");
                sets.Add((path.Concat(rel).ToArray(), TreeNode.Parse(p.Value, now)));
                relKeys.Add(string.Join('/', rel));
            }
            for (int i = 0; i < sets.Count; i++)
                for (int j = 0; j < sets.Count; j++)
                    if (i != j && DbPath.IsPrefix(sets[i].Path, sets[j].Path)) throw new DataException("update paths overlap");
            if (!caller.Admin)
            {
                foreach (var (p, v) in sets)
                    if (!Rules.CanWrite(caller.Uid, p, _tree.Root?.Get(p), v)) throw new PermissionDeniedException();
            }
            if (sets.Count == 0) return "{}"u8.ToArray();
            stored = _tree.Apply(sets);
            NotifyUpdate(path, sets, relKeys);
            var buffer = new System.Buffers.ArrayBufferWriter<byte>();
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                for (int i = 0; i < sets.Count; i++)
                {
                    w.WritePropertyName(relKeys[i]);
                    TreeNode.Write(w, sets[i].Value);
                }
                w.WriteEndObject();
            }
            answer = buffer.WrittenSpan.ToArray();
        }
        await stored.ConfigureAwait(false);
        return answer;
    }

    public async Task Remove(Caller caller, string[] path)
    {
        Task stored;
        lock (_tree.Gate)
        {
            var old = _tree.Root?.Get(path);
            if (!caller.Admin && !Rules.CanWrite(caller.Uid, path, old, null)) throw new PermissionDeniedException();
            if (old == null) return;
            stored = _tree.Apply(new[] { (path, (TreeNode?)null) });
            NotifySet(path, "null"u8.ToArray());
        }
        await stored.ConfigureAwait(false);
    }

    /// <summary>Opens a listener; its first queued event is the current value.</summary>
    public Listener Listen(Caller caller, string[] path, QuerySpec? query, DateTimeOffset expires)
    {
        if (!caller.Admin && !Rules.CanRead(caller.Uid, path)) throw new PermissionDeniedException();
        var listener = new Listener(path, query, expires, _fanOut.NextShard());
        lock (_tree.Gate)
        {
            var node = _tree.Root?.Get(path);
            if (query != null)
            {
                var json = QuerySpec.ToJson(query.Run(node));
                listener.LastQueryResult = json;
                listener.Send(ServerEvents.PutRaw("/", json));
            }
            else listener.Send(ServerEvents.Put("/", node));
            var key = string.Join('/', path);
            if (!_groups.TryGetValue(key, out var group)) _groups[key] = group = new ListenerGroup(path, _fanOut.ShardCount);
            group.Add(listener);
        }
        return listener;
    }

    public void Unlisten(Listener listener)
    {
        lock (_tree.Gate)
        {
            var key = string.Join('/', listener.Path);
            if (_groups.TryGetValue(key, out var group))
            {
                group.Remove(listener);
                if (group.Count == 0) _groups.Remove(key);
            }
        }
        listener.Close();
    }

    // Notifications run under the gate, right after the change, so frames are posted in write order; the
    // fan-out threads do the writing.
    private void NotifySet(string[] path, byte[] valueJson)
    {
        foreach (var (_, group) in _groups)
        {
            var at = group.Path;
            if (DbPath.IsPrefix(at, path))
            {
                if (group.PlainCount > 0) _fanOut.Post(group, ServerEvents.PutRaw(DbPath.Relative(path, at), valueJson));
                SendQueries(group);
            }
            else if (DbPath.IsPrefix(path, at))
            {
                if (group.PlainCount > 0) _fanOut.Post(group, ServerEvents.Put("/", _tree.Root?.Get(at)));
                SendQueries(group);
            }
        }
    }

    private void NotifyUpdate(string[] basePath, List<(string[] Path, TreeNode? Value)> sets, List<string> relKeys)
    {
        foreach (var (_, group) in _groups)
        {
            var at = group.Path;
            if (DbPath.IsPrefix(at, basePath))
            {
                if (group.PlainCount > 0)
                {
                    _fanOut.Post(group, ServerEvents.Frame("patch", DbPath.Relative(basePath, at), w =>
                    {
                        w.WriteStartObject();
                        for (int i = 0; i < sets.Count; i++)
                        {
                            w.WritePropertyName(relKeys[i]);
                            TreeNode.Write(w, sets[i].Value);
                        }
                        w.WriteEndObject();
                    }));
                }
                SendQueries(group);
            }
            else if (sets.Any(s => DbPath.IsPrefix(s.Path, at) || DbPath.IsPrefix(at, s.Path)))
            {
                if (group.PlainCount > 0) _fanOut.Post(group, ServerEvents.Put("/", _tree.Root?.Get(at)));
                SendQueries(group);
            }
        }
    }

    private void SendQueries(ListenerGroup group)
    {
        foreach (var l in group.Queries)
        {
            var json = QuerySpec.ToJson(l.Query!.Run(_tree.Root?.Get(l.Path)));
            if (l.LastQueryResult != null && json.AsSpan().SequenceEqual(l.LastQueryResult)) continue;
            l.LastQueryResult = json;
            _fanOut.Post(l, ServerEvents.PutRaw("/", json));
        }
    }

    /// <summary>Ends every open stream (before the server stops).</summary>
    public void CloseListeners()
    {
        lock (_tree.Gate)
        {
            foreach (var group in _groups.Values)
                foreach (var l in group.All()) l.Close();
            _groups.Clear();
        }
    }

    public void Dispose()
    {
        CloseListeners();
        _fanOut.Dispose();
        _tree.Dispose();
    }
}
