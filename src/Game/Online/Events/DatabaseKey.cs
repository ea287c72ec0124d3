namespace Game.Online.Events;

/// <summary>
/// Keys and ids that arrive from outside (events, links) before they become part of a database path: one that
/// could name another node ("/", ".") or that the database refuses ("#", "$", "[", "]"), or an empty one, is refused.
/// </summary>
public static class DatabaseKey
{
    public const int MaxLength = 768;
    private static readonly char[] Refused = { '/', '.', '#', '$', '[', ']' };

    public static bool IsSafe(string? key) =>
        !string.IsNullOrWhiteSpace(key) && key.Length <= MaxLength && key.IndexOfAny(Refused) < 0 && !key.Any(char.IsControl);
}
