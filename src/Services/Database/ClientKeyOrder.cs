/*
 * Orders child keys through one shared comparer: Compare asks TryInt whether each key is a 32-bit
 * integer, so "9" comes before "10" and both before "a".
 */
using System.Globalization;

namespace Services.Database;

/// <summary>Child key order of the database: 32-bit integer keys first by value, then the rest by ordinal text.</summary>
internal sealed class ClientKeyOrder : IComparer<string>
{
    public static readonly ClientKeyOrder Instance = new();

    public int Compare(string? x, string? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x == null) return -1;
        if (y == null) return 1;
        bool xi = TryInt(x, out int a), yi = TryInt(y, out int b);
        if (xi && yi) return a != b ? a.CompareTo(b) : string.CompareOrdinal(x, y);
        if (xi) return -1;
        if (yi) return 1;
        return string.CompareOrdinal(x, y);
    }

    /// <summary>
    /// Accepts only the plain spelling of an integer: "007", "-0", "+5" and 2147483648, which
    /// overflows, count as text.
    /// </summary>
    private static bool TryInt(string s, out int v)
    {
        v = 0;
        if (s.Length == 0 || s.Length > 11 || s[0] == '+') return false;
        if (s.Length > 1 && (s[0] == '0' || (s[0] == '-' && s[1] == '0'))) return false;
        return int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);
    }
}
