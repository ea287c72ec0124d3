namespace Backend.Database;

/// <summary>
/// The listener groups by path, as a tree of keys, so a write reaches the groups on its own path and under it
/// without looking at the others. Changed and read only under the database gate.
/// </summary>
internal sealed class ListenerIndex
{
    private sealed class Node
    {
        public Dictionary<string, Node>? Children;
        public ListenerGroup? Group;
    }

    private readonly Node _root = new();

    public ListenerGroup? Find(string[] path)
    {
        var node = _root;
        foreach (var key in path)
            if (node.Children == null || !node.Children.TryGetValue(key, out node)) return null;
        return node.Group;
    }

    /// <summary>Puts <paramref name="group"/> at the path; null forgets the group there and the branches that led only to it.</summary>
    public void Set(string[] path, ListenerGroup? group)
    {
        if (group == null)
        {
            Remove(path);
            return;
        }
        var node = _root;
        foreach (var key in path)
        {
            node.Children ??= new(StringComparer.Ordinal);
            if (!node.Children.TryGetValue(key, out var child)) node.Children[key] = child = new Node();
            node = child;
        }
        node.Group = group;
    }

    private void Remove(string[] path)
    {
        var trail = new Node[path.Length + 1];
        trail[0] = _root;
        for (int i = 0; i < path.Length; i++)
            if (trail[i].Children == null || !trail[i].Children!.TryGetValue(path[i], out trail[i + 1]!)) return;
        trail[^1].Group = null;
        for (int i = path.Length; i > 0; i--)
        {
            var n = trail[i];
            if (n.Group != null || n.Children is { Count: > 0 }) break;
            trail[i - 1].Children!.Remove(path[i - 1]);
        }
    }

    /// <summary>The groups at <paramref name="path"/> and above it, root first.</summary>
    public void AtOrAbove(string[] path, List<ListenerGroup> into) => Along(path, 0, into);

    /// <summary>The groups on <paramref name="path"/> deeper than <paramref name="from"/> keys, and every group under it.</summary>
    public void AlongAndUnder(string[] path, int from, List<ListenerGroup> into)
    {
        var end = Along(path, from, into);
        if (end != null) Under(end, into);
    }

    /// <summary>The groups strictly under <paramref name="path"/>.</summary>
    public void Under(string[] path, List<ListenerGroup> into)
    {
        var node = _root;
        foreach (var key in path)
            if (node.Children == null || !node.Children.TryGetValue(key, out node)) return;
        Under(node, into);
    }

    public void Clear()
    {
        _root.Children = null;
        _root.Group = null;
    }

    public void All(List<ListenerGroup> into)
    {
        if (_root.Group != null) into.Add(_root.Group);
        Under(_root, into);
    }

    /// <summary>Adds the groups on the path deeper than <paramref name="from"/> keys; returns the path's node, if any.</summary>
    private Node? Along(string[] path, int from, List<ListenerGroup> into)
    {
        var node = _root;
        for (int depth = 0; ; depth++)
        {
            if (depth >= from && node.Group != null) into.Add(node.Group);
            if (depth == path.Length) return node;
            if (node.Children == null || !node.Children.TryGetValue(path[depth], out node)) return null;
        }
    }

    private static void Under(Node node, List<ListenerGroup> into)
    {
        if (node.Children == null) return;
        foreach (var child in node.Children.Values)
        {
            if (child.Group != null) into.Add(child.Group);
            Under(child, into);
        }
    }
}
