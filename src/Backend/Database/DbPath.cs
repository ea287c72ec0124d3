/*
 * Turns path texts into key arrays and back, and holds the rules for what a key may contain. Parse
 * checks each key through ValidateKey, and a refused path or key ends in a DataException.
 */
namespace Backend.Database;

/// <summary>Database paths: "a/b/c" split into validated keys; the root is the empty path.</summary>
internal static class DbPath
{
    public static string[] Parse(string? path)
    {
        if (string.IsNullOrEmpty(path)) return Array.Empty<string>();
        // Empty pieces are dropped, so "/a//b/" gives a and b, and "/" gives the root.
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length > TreeNode.MaxDepth) throw new DataException("path too deep");
        foreach (var p in parts) ValidateKey(p);
        return parts;
    }

    public static void ValidateKey(string key)
    {
        if (key.Length == 0 || key.Length > TreeNode.MaxKeyLength) throw new DataException("invalid key");
        if (HasLoneSurrogate(key)) throw new DataException("a key holds half of a surrogate pair");
        foreach (char c in key)
        {
            if (c is '.' or '$' or '#' or '[' or ']' or '/' || c < 0x20 || c == 0x7F)
                throw new DataException($"invalid key '{key}'");
        }
    }

    /// <summary>Text that cannot be written as UTF-8: a surrogate without its other half.</summary>
    public static bool HasLoneSurrogate(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            // Steps over both halves of a valid pair; otherwise the low half would be reported as
            // lone on the next turn.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return true;
        }
        return false;
    }

    public static string Join(ReadOnlySpan<string> parts) => string.Join('/', parts.ToArray());

    /// <summary>
    /// Compares whole keys, so "a" is a prefix of "a/b" but not of "ab". Equal paths count, and the
    /// root is a prefix of every path.
    /// </summary>
    public static bool IsPrefix(string[] prefix, string[] path)
    {
        if (prefix.Length > path.Length) return false;
        for (int i = 0; i < prefix.Length; i++) if (prefix[i] != path[i]) return false;
        return true;
    }

    /// <summary>
    /// Drops as many keys as basePath has without comparing them, so the caller must know it is a
    /// prefix: "a/b/c" under "a" gives "/b/c", and equal paths give "/".
    /// </summary>
    public static string Relative(string[] path, string[] basePath)
        => "/" + string.Join('/', path.Skip(basePath.Length));
}
