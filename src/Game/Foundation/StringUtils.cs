/*
 * Builds random text from a given alphabet; a character repeated in it comes up proportionally
 * more often.
 */
using System.Text;

namespace Game.Foundation;

public static class StringUtils
{
    /// <summary>length characters, each drawn uniformly and independently from chars.</summary>
    public static string RandomString(string chars, int length)
    {
        // Tested before chars, so a length of zero or less returns "" even when chars is null.
        if (length <= 0) return "";
        ArgumentException.ThrowIfNullOrEmpty(chars);
        var sb = new StringBuilder(length);
        for (int i = 0; i < length; i++) sb.Append(chars[Random.Shared.Next(chars.Length)]);
        return sb.ToString();
    }
}
