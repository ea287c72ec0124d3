namespace Backend.Database;

/// <summary>
/// The listeners on one path, changed only under the database gate. Plain listeners are kept per delivery
/// thread in arrays that are replaced, never changed, so a delivery in flight walks a stable list.
/// </summary>
internal sealed class ListenerGroup
{
    private readonly Listener[][] _byShard;

    public ListenerGroup(string[] path, int shards)
    {
        Path = path;
        _byShard = new Listener[shards][];
        for (int i = 0; i < shards; i++) _byShard[i] = Array.Empty<Listener>();
    }

    public string[] Path { get; }

    /// <summary>Listeners with a query: each gets its own answer.</summary>
    public List<Listener> Queries { get; } = new();

    public int PlainCount { get; private set; }

    public int Count => PlainCount + Queries.Count;

    public Listener[] InShard(int shard) => _byShard[shard];

    public void Add(Listener l)
    {
        if (l.Query != null)
        {
            Queries.Add(l);
            return;
        }
        var old = _byShard[l.Shard];
        var grown = new Listener[old.Length + 1];
        old.CopyTo(grown, 0);
        grown[^1] = l;
        _byShard[l.Shard] = grown;
        PlainCount++;
    }

    /// <summary>False when the listener was not in the group.</summary>
    public bool Remove(Listener l)
    {
        if (l.Query != null) return Queries.Remove(l);
        var old = _byShard[l.Shard];
        int i = Array.IndexOf(old, l);
        if (i < 0) return false;
        var shrunk = new Listener[old.Length - 1];
        Array.Copy(old, 0, shrunk, 0, i);
        Array.Copy(old, i + 1, shrunk, i, old.Length - i - 1);
        _byShard[l.Shard] = shrunk;
        PlainCount--;
        return true;
    }

    public IEnumerable<Listener> All()
    {
        foreach (var shard in _byShard)
            foreach (var l in shard) yield return l;
        foreach (var l in Queries) yield return l;
    }
}
