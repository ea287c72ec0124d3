using System.Text;

namespace Game.MetaGame.Profile;

/// <summary>
/// Nicknames as the game shows and keeps them. Another player's nickname is outside input: it is cut to
/// <see cref="MaxLength"/> and stripped of control characters, and labels show it as plain text.
/// </summary>
public static class Nickname
{
    public const int MinLength = 3;
    public const int MaxLength = 20;

    /// <summary>A nickname fit for a label: no control characters or line breaks, at most <see cref="MaxLength"/> characters.</summary>
    public static string Clean(string? nick)
    {
        if (string.IsNullOrEmpty(nick)) return "";
        var sb = new StringBuilder(Math.Min(nick.Length, MaxLength));
        foreach (char c in nick)
        {
            if (sb.Length >= MaxLength) break;
            if (!char.IsControl(c)) sb.Append(c);
        }
        // A cut must not leave half of a surrogate pair.
        if (sb.Length > 0 && char.IsHighSurrogate(sb[^1])) sb.Length--;
        return sb.ToString();
    }
}
