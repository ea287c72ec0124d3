using Game.Foundation;

namespace Game.MetaGame.Counters;

/// <summary>Each resource's one-character glyph in the icon font's private-use area, and amounts written with it.</summary>
public static class ResourceUnicodes
{
    private static readonly Dictionary<ResourceItem, string> Glyphs = new()
    {
        [ResourceItem.Coin] = "\uE006",
        [ResourceItem.BrainCharge] = "\uE005",
        [ResourceItem.MultiplayerKey] = "\uE008",
        [ResourceItem.LetterBooster] = "\uE001",
        [ResourceItem.HalfWordBooster] = "\uE002",
        [ResourceItem.ImmuneBooster] = "\uE003",
        [ResourceItem.IntellectualEnergy] = "\uE004",
    };

    /// <summary>The glyph, or the empty string for a resource without one.</summary>
    public static string GetResourceItemSymbol(ResourceItem item) => Glyphs.TryGetValue(item, out var g) ? g : "";

    /// <summary>The amount immediately followed by the glyph ("50" + coin).</summary>
    public static string ToNumberStringWithIcon(this KeyValuePair<ResourceItem, int> pair) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}{1}", pair.Value, GetResourceItemSymbol(pair.Key));

    /// <summary>The amounts above 0, in the map's order, joined by ", ".</summary>
    public static string ToNumberStringWithIcons(this IEnumerable<KeyValuePair<ResourceItem, int>> map) =>
        string.Join(", ", map.Where(p => p.Value > 0).Select(p => p.ToNumberStringWithIcon()));
}
