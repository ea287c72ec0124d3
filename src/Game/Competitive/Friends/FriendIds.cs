namespace Game.Competitive.Friends;

/// <summary>What a player id may look like before it becomes a key of a database path.</summary>
public static class FriendIds
{
    public const int MaxChars = 128;

    public static bool IsValid(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxChars) return false;
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }
}
