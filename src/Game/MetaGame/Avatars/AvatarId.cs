using System.Globalization;

namespace Game.MetaGame.Avatars;

/// <summary>
/// The avatar id: 17 decimal numbers of at least three digits joined by "-" ("003-007-…-001"). Position 1 is the
/// first number. Ids from outside (profile records, other players) are read through <see cref="TryRead"/>, which
/// caps their length and refuses anything but digits and separators.
/// </summary>
public static class AvatarId
{
    public const int Parts = 17;
    /// <summary>Enough for 17 parts of up to four digits with a few extra parts; anything longer is refused unread.</summary>
    public const int MaxLength = 96;
    public const string BuiltInDefault = "003-007-004-001-009-002-002-002-002-011-002-002-001-001-004-004-001";

    /// <summary>Positions (1-based) with their meaning.</summary>
    public const int Skin = 1, Clothing = 2, ClothesColor = 3, ClothingGraphic = 4, Mouth = 5, Eyes = 6, Eyebrows = 7,
        Gender = 8, HeadTopKind = 9, HeadTop = 10, HairColor = 11, FacialHairSwitch = 12, FacialHair = 13,
        FacialHairColor = 14, SunglassesSwitch = 15, SunglassesIndex = 16, CircleColor = 17;

    /// <summary>
    /// The builder's reading: empty pieces dropped, each piece lowered by one to a zero-based value, a piece that
    /// is not a number read as -1 (and named in <paramref name="badPieces"/>). Null with fewer than 17 pieces;
    /// pieces past the 17th are ignored.
    /// </summary>
    public static int[]? Split(string? id, List<string>? badPieces = null)
    {
        if (string.IsNullOrEmpty(id)) return null;
        var pieces = id.Split('-', StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length < Parts) return null;
        var values = new int[Parts];
        for (int i = 0; i < Parts; i++)
        {
            if (int.TryParse(pieces[i], NumberStyles.None, CultureInfo.InvariantCulture, out int v)) values[i] = v - 1;
            else
            {
                values[i] = -1;
                badPieces?.Add(pieces[i]);
            }
        }
        return values;
    }

    /// <summary>
    /// Reads an id from outside: at most <see cref="MaxLength"/> characters, only digits and "-", at least 17
    /// pieces, each a number. The zero-based values, or null when the id is not one.
    /// </summary>
    public static int[]? TryRead(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxLength) return null;
        foreach (char c in id)
            if (c != '-' && c is < '0' or > '9') return null;
        var bad = new List<string>();
        var values = Split(id, bad);
        return values == null || bad.Count > 0 ? null : values;
    }

    /// <summary>Writes one-based numbers as an id.</summary>
    public static string Format(IReadOnlyList<int> oneBased) =>
        string.Join("-", oneBased.Select(v => v.ToString("D3", CultureInfo.InvariantCulture)));
}
