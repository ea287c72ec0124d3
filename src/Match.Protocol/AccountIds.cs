namespace Match.Protocol;

/// <summary>What an account id may look like before it is used as a key or a database path.</summary>
public static class AccountIds
{
    public static bool IsValid(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MatchLimits.MaxAuidChars) return false;
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }
}
