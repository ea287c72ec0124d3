namespace Game.Competitive;

/// <summary>
/// Orders keys normally but never calls two equal: a sorted list built with it keeps every entry of an instant,
/// and a new entry goes before those already there with the same instant.
/// </summary>
public sealed class DuplicateKeyComparer<TKey> : IComparer<TKey> where TKey : IComparable<TKey>
{
    public int Compare(TKey? x, TKey? y)
    {
        if (x is null) return y is null ? 1 : -1;
        int result = x.CompareTo(y!);
        return result == 0 ? 1 : result;
    }
}
