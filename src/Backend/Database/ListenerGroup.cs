namespace Backend.Database;

/// <summary>
/// The listeners on one path at one moment. A group never changes: opening or closing a listener puts a new
/// one in its place, so a writer that took the group under the database gate can build and post its frames
/// after letting the gate go, to exactly the listeners that were there when its change went in.
/// </summary>
internal sealed class ListenerGroup
{
    private readonly Listener[][] _byShard;

    private ListenerGroup(string[] path, Listener[][] byShard, Listener[] queries, int plainCount)
    {
        Path = path;
        _byShard = byShard;
        Queries = queries;
        PlainCount = plainCount;
    }

    public static ListenerGroup Empty(string[] path, int shards)
        => new(path, Enumerable.Repeat(Array.Empty<Listener>(), shards).ToArray(), Array.Empty<Listener>(), 0);

    public string[] Path { get; }

    /// <summary>Listeners with a query: each gets its own answer.</summary>
    public Listener[] Queries { get; }

    public int PlainCount { get; }

    public int Count => PlainCount + Queries.Length;

    /// <summary>The plain listeners one delivery thread serves.</summary>
    public Listener[] InShard(int shard) => _byShard[shard];

    public ListenerGroup With(Listener l)
    {
        if (l.Query != null) return new(Path, _byShard, [.. Queries, l], PlainCount);
        var byShard = (Listener[][])_byShard.Clone();
        byShard[l.Shard] = [.. byShard[l.Shard], l];
        return new(Path, byShard, Queries, PlainCount + 1);
    }

    /// <summary>The group without <paramref name="l"/>; null when it was not in the group.</summary>
    public ListenerGroup? Without(Listener l)
    {
        if (l.Query != null)
            return Array.IndexOf(Queries, l) < 0 ? null : new(Path, _byShard, Queries.Where(q => q != l).ToArray(), PlainCount);
        if (Array.IndexOf(_byShard[l.Shard], l) < 0) return null;
        var byShard = (Listener[][])_byShard.Clone();
        byShard[l.Shard] = byShard[l.Shard].Where(x => x != l).ToArray();
        return new(Path, byShard, Queries, PlainCount - 1);
    }

    public IEnumerable<Listener> All() => _byShard.SelectMany(s => s).Concat(Queries);
}
