using System.Text.Json;

namespace Backend.Database;

/// <summary>
/// Reads, writes and listeners over the tree, with the access rules checked on each. A caller is a user id,
/// or null when signed out; the server's own functions and the operator pass <c>admin</c> and skip the rules.
/// Writes are checked, stored and announced in arrival order by one thread: a change reaches the tree, the
/// readers and the listeners only once it is committed, and a write the disk refuses is seen by nobody.
/// </summary>
internal sealed class RealtimeDatabase : IDisposable
{
    /// <summary>Open listeners one player (or all signed-out callers together) may hold.</summary>
    public const int MaxListenersPerAccount = 100;

    /// <summary>Writes stored in one transaction at most.</summary>
    private const int MaxBatch = 256;

    private readonly DataTree _tree;
    private readonly TimeProvider _time;
    private readonly Shared.Database.PushIdSource _pushIds = new();
    private readonly ListenerIndex _groups = new();
    // The groups a change reaches, taken under the gate and told after it; the writer thread's own.
    private readonly List<ListenerGroup> _above = new(), _under = new();
    private readonly HashSet<ListenerGroup> _underOnce = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, int> _listenersOf = new(StringComparer.Ordinal);
    private readonly ListenerFanOut _fanOut;
    private readonly MemoryTrim _trim = new();
    private readonly object _queueGate = new();
    private readonly Queue<WriteOp> _queue = new();
    private readonly Thread _writer;
    private bool _closing;

    public AccessRules Rules { get; }

    /// <summary>
    /// Told on the writer thread, once a player's write is stored, of each path it set with the value before
    /// and after; the server's own reactions to players' writes hang here. It must not wait on the database.
    /// </summary>
    public Action<string, string[], TreeNode?, TreeNode?>? UserWrote { get; set; }

    public RealtimeDatabase(string dbFile, AccessRules rules, TimeProvider time)
    {
        _tree = new DataTree(dbFile);
        Rules = rules;
        _time = time;
        _fanOut = new ListenerFanOut(time, ListenerFanOut.DefaultShards);
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "database writer" };
        _writer.Start();
    }

    private long NowMillis => _time.GetUtcNow().ToUnixTimeMilliseconds();

    public int ListenerCount
    {
        get
        {
            var all = new List<ListenerGroup>();
            lock (_tree.Gate)
            {
                _groups.All(all);
                return all.Sum(g => g.Count);
            }
        }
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

    /// <summary>Sets the value at the path; returns what was stored (server values resolved) once it is.</summary>
    public Task<byte[]> Set(Caller caller, string[] path, JsonElement value)
    {
        // Parsed and printed on the caller's thread: the node is nobody else's until it is in the tree.
        long budget = TreeNode.MaxWriteBytes;
        var node = TreeNode.Parse(value, NowMillis, path.Length, ref budget);
        var answer = node == null ? "null"u8.ToArray() : node.ToJsonBytes();
        return Enqueue(new WriteOp(caller, path, new() { (path, node) }, null, answer));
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
    public Task<byte[]> Update(Caller caller, string[] path, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object) throw new DataException("an update is a JSON object");
        long now = NowMillis, budget = TreeNode.MaxWriteBytes;
        var sets = new List<(string[] Path, TreeNode? Value)>();
        var relKeys = new List<string>();
        foreach (var p in value.EnumerateObject())
        {
            string name;
            try { name = p.Name; }
            catch (InvalidOperationException) { throw new DataException("invalid UTF-8 in a key or value"); }
            var rel = DbPath.Parse(name);
            if (rel.Length == 0) throw new DataException("empty update key");
            var full = path.Concat(rel).ToArray();
            if (full.Length > TreeNode.MaxDepth) throw new DataException("path too deep");
            sets.Add((full, TreeNode.Parse(p.Value, now, full.Length, ref budget)));
            relKeys.Add(string.Join('/', rel));
        }
        for (int i = 0; i < sets.Count; i++)
            for (int j = 0; j < sets.Count; j++)
                if (i != j && DbPath.IsPrefix(sets[i].Path, sets[j].Path)) throw new DataException("update paths overlap");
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
        var answer = buffer.WrittenSpan.ToArray();
        if (sets.Count == 0) return Task.FromResult(answer);
        return Enqueue(new WriteOp(caller, path, sets, relKeys, answer));
    }

    public Task Remove(Caller caller, string[] path)
        => Enqueue(new WriteOp(caller, path, new() { (path, null) }, null, "null"u8.ToArray()));

    private Task<byte[]> Enqueue(WriteOp op)
    {
        lock (_queueGate)
        {
            if (_closing) throw new ObjectDisposedException(nameof(RealtimeDatabase));
            _queue.Enqueue(op);
            if (_queue.Count == 1) Monitor.Pulse(_queueGate);
        }
        return op.Done.Task;
    }

    /// <summary>One write waiting for the writer thread: the changes it makes and the answer it gives once stored.</summary>
    private sealed class WriteOp(Caller caller, string[] basePath, List<(string[] Path, TreeNode? Value)> sets, List<string>? relKeys, byte[] answer)
    {
        public Caller Caller { get; } = caller;
        public string[] BasePath { get; } = basePath;
        public List<(string[] Path, TreeNode? Value)> Sets { get; } = sets;

        /// <summary>The member names of an update; null for a set or a removal.</summary>
        public List<string>? RelKeys { get; } = relKeys;

        public byte[] Answer { get; } = answer;

        /// <summary>The values the sets replace, kept only when a reaction to players' writes is hung.</summary>
        public List<TreeNode?>? Before { get; set; }
        public TaskCompletionSource<byte[]> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public bool Touches(WriteOp other)
        {
            foreach (var (a, _) in Sets)
                foreach (var (b, _) in other.Sets)
                    if (DbPath.IsPrefix(a, b) || DbPath.IsPrefix(b, a)) return true;
            return false;
        }
    }

    private void WriterLoop()
    {
        var batch = new List<WriteOp>();
        var run = new List<WriteOp>();
        while (true)
        {
            lock (_queueGate)
            {
                while (_queue.Count == 0 && !_closing) Monitor.Wait(_queueGate);
                if (_queue.Count == 0) return;
                while (_queue.Count > 0 && batch.Count < MaxBatch) batch.Add(_queue.Dequeue());
            }
            // Writes that touch no common path are judged against the same tree and stored together; one that
            // overlaps an earlier write of the run waits for the next run, so it is judged after that one is in.
            int next = 0;
            while (next < batch.Count)
            {
                for (; next < batch.Count; next++)
                {
                    var op = batch[next];
                    if (run.Exists(op.Touches)) break;
                    if (Admit(op)) run.Add(op);
                }
                Store(run);
                run.Clear();
            }
            batch.Clear();
        }
    }

    /// <summary>Whether the write goes ahead; a denied or empty one is answered here. Only the writer thread calls this.</summary>
    private bool Admit(WriteOp op)
    {
        try
        {
            bool changes = false;
            foreach (var (p, v) in op.Sets)
            {
                // The tree changes only on this thread, so it can be read here without the gate.
                var old = _tree.Root?.Get(p);
                if (!op.Caller.Admin && !Rules.CanWrite(op.Caller.Uid, p, old, v)) throw new PermissionDeniedException();
                if (!op.Caller.Admin && UserWrote != null) (op.Before ??= new()).Add(old);
                changes |= old != null || v != null;
            }
            if (changes) return true;
            op.Done.TrySetResult(op.Answer);
        }
        catch (Exception e)
        {
            op.Done.TrySetException(e);
        }
        return false;
    }

    private void Store(List<WriteOp> run)
    {
        if (run.Count == 0) return;
        try
        {
            _tree.Commit(run.Select(op => (IReadOnlyList<(string[], TreeNode?)>)op.Sets));
        }
        catch (Exception e)
        {
            if (run.Count > 1)
            {
                // One bad write must not sink the others: store each on its own.
                foreach (var op in run) Store(new List<WriteOp> { op });
                return;
            }
            Console.Error.WriteLine($"database write failed: {e.GetType().Name}: {e.Message}");
            run[0].Done.TrySetException(new StorageException(e));
            return;
        }
        foreach (var op in run)
        {
            // Readers and new listeners wait only while the change goes in and its listeners are taken; the
            // frames are printed after, from the tree as it stands, which only this thread changes.
            lock (_tree.Gate)
            {
                _tree.Apply(op.Sets);
                Reach(op);
            }
            try
            {
                if (op.RelKeys != null) NotifyUpdate(op.BasePath, op.Sets, op.RelKeys);
                else NotifySet(op.BasePath, op.Answer);
            }
            catch (Exception e)
            {
                // Stored is stored: a listener that cannot be told is the listener's loss, not the writer's.
                Console.Error.WriteLine($"listener notification failed: {e.GetType().Name}: {e.Message}");
            }
            finally
            {
                _above.Clear();
                _under.Clear();
            }
        }
        foreach (var op in run) op.Done.TrySetResult(op.Answer);
        foreach (var op in run) TellUserWrote(op);
    }

    private void TellUserWrote(WriteOp op)
    {
        var hook = UserWrote;
        if (hook == null || op.Before == null || op.Caller.Uid == null) return;
        try
        {
            for (int i = 0; i < op.Sets.Count && i < op.Before.Count; i++) hook(op.Caller.Uid, op.Sets[i].Path, op.Before[i], op.Sets[i].Value);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"reaction to a write failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Opens a listener; its first queued event is the current value.</summary>
    public Listener Listen(Caller caller, string[] path, QuerySpec? query, DateTimeOffset expires)
    {
        if (!caller.Admin && !Rules.CanRead(caller.Uid, path)) throw new PermissionDeniedException();
        var owner = caller.Admin ? null : caller.Uid ?? "";
        var listener = new Listener(path, query, expires, _fanOut.NextShard(), owner, _fanOut.Resume);
        lock (_tree.Gate)
        {
            if (owner != null)
            {
                int open = _listenersOf.GetValueOrDefault(owner);
                if (open >= MaxListenersPerAccount) throw new DataException($"too many open listeners (at most {MaxListenersPerAccount} per player)", 429);
                _listenersOf[owner] = open + 1;
            }
            var node = _tree.Root?.Get(path);
            if (query != null)
            {
                var json = QuerySpec.ToJson(query.Run(node));
                listener.LastQueryResult = json;
                listener.Send(ServerEvents.PutRaw("/", json));
            }
            else listener.Send(ServerEvents.Put("/", node));
            _groups.Set(path, (_groups.Find(path) ?? ListenerGroup.Empty(path, _fanOut.ShardCount)).With(listener));
        }
        return listener;
    }

    public void Unlisten(Listener listener)
    {
        lock (_tree.Gate)
        {
            if (_groups.Find(listener.Path)?.Without(listener) is { } rest)
            {
                _groups.Set(listener.Path, rest.Count == 0 ? null : rest);
                if (listener.Owner is { } owner)
                {
                    if (_listenersOf[owner] <= 1) _listenersOf.Remove(owner);
                    else _listenersOf[owner]--;
                }
            }
        }
        listener.Close();
        _trim.ListenerClosed();
    }

    /// <summary>
    /// Takes the groups a stored change reaches: those at or above its path, which hear the change itself, and
    /// those under one of its changed paths, which hear their whole new value (each once). Under the gate.
    /// </summary>
    private void Reach(WriteOp op)
    {
        _groups.AtOrAbove(op.BasePath, _above);
        if (op.RelKeys == null)
        {
            _groups.Under(op.BasePath, _under);
            return;
        }
        // An update's paths lie under its base; a group between the base and several of them is told once.
        foreach (var (p, _) in op.Sets) _groups.AlongAndUnder(p, op.BasePath.Length + 1, _under);
        _underOnce.Clear();
        _under.RemoveAll(g => !_underOnce.Add(g));
    }

    // Frames are posted in write order by this one thread; the fan-out threads do the writing.
    private void NotifySet(string[] path, byte[] valueJson)
    {
        foreach (var group in _above)
        {
            if (group.PlainCount > 0) Post(group, ServerEvents.PutRaw(DbPath.Relative(path, group.Path), valueJson));
            SendQueries(group);
        }
        foreach (var group in _under) SendSubtree(group);
    }

    private void NotifyUpdate(string[] basePath, List<(string[] Path, TreeNode? Value)> sets, List<string> relKeys)
    {
        foreach (var group in _above)
        {
            if (group.PlainCount > 0)
            {
                Post(group, ServerEvents.Frame("patch", DbPath.Relative(basePath, group.Path), w =>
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
        foreach (var group in _under) SendSubtree(group);
    }

    /// <summary>A group under a change hears its whole value again.</summary>
    private void SendSubtree(ListenerGroup group)
    {
        if (group.PlainCount > 0) Post(group, ServerEvents.Put("/", _tree.Root?.Get(group.Path)));
        SendQueries(group);
    }

    private void Post(ListenerGroup group, byte[] frame)
    {
        _fanOut.Post(group, frame);
        _trim.Posted((long)frame.Length * group.PlainCount);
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
            var all = new List<ListenerGroup>();
            _groups.All(all);
            foreach (var group in all)
                foreach (var l in group.All()) l.Close();
            _groups.Clear();
            _listenersOf.Clear();
        }
    }

    /// <summary>Stores what is queued, then stops the writer and closes the file.</summary>
    public void Dispose()
    {
        lock (_queueGate)
        {
            _closing = true;
            Monitor.Pulse(_queueGate);
        }
        _writer.Join(TimeSpan.FromSeconds(10));
        CloseListeners();
        _fanOut.Dispose();
        _trim.Dispose();
        _tree.Dispose();
    }
}
