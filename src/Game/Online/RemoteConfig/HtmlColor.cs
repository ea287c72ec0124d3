/*
 * Turns colour text into an engine Color, by digit count when it starts with # and by name table
 * otherwise, and answers false instead of throwing when the text fits neither; RCManager.GetColor
 * depends on that.
 */
using System.Globalization;
using Engine.Rendering;

namespace Game.Online.RemoteConfig;

/// <summary>HTML colour texts: #RGB, #RGBA, #RRGGBB, #RRGGBBAA and the common colour names.</summary>
public static class HtmlColor
{
    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(255, 0, 0), ["cyan"] = new(0, 255, 255), ["blue"] = new(0, 0, 255),
        ["darkblue"] = new(0, 0, 160), ["lightblue"] = new(173, 216, 230), ["purple"] = new(128, 0, 128),
        ["yellow"] = new(255, 255, 0), ["lime"] = new(0, 255, 0), ["fuchsia"] = new(255, 0, 255),
        ["white"] = new(255, 255, 255), ["silver"] = new(192, 192, 192), ["grey"] = new(128, 128, 128),
        ["gray"] = new(128, 128, 128), ["black"] = new(0, 0, 0), ["orange"] = new(255, 165, 0),
        ["brown"] = new(165, 42, 42), ["maroon"] = new(128, 0, 0), ["green"] = new(0, 128, 0),
        ["olive"] = new(128, 128, 0), ["navy"] = new(0, 0, 128), ["teal"] = new(0, 128, 128),
        ["aqua"] = new(0, 255, 255), ["magenta"] = new(255, 0, 255),
    };

    public static bool TryParse(string? text, out Color color)
    {
        color = Color.Transparent;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        if (!s.StartsWith('#')) return Names.TryGetValue(s, out color);
        var h = s[1..];
        // Checking the digits first means the parsers below cannot throw on a bad character, such
        // as the G in #GG0000.
        if (!h.All(Uri.IsHexDigit)) return false;
        // Repeats one digit, since 17 is 0x11: F gives 15 * 17 = 255 and 8 gives 136 (0x88), so
        // #F80 equals #FF8800.
        byte Short(int i) => (byte)(int.Parse(h.AsSpan(i, 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture) * 17);
        byte Long(int i) => byte.Parse(h.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // Four and eight digits carry alpha last; any other count, including a lone # with none,
        // is refused.
        switch (h.Length)
        {
            case 3: color = new Color(Short(0), Short(1), Short(2)); return true;
            case 4: color = new Color(Short(0), Short(1), Short(2), Short(3)); return true;
            case 6: color = new Color(Long(0), Long(2), Long(4)); return true;
            case 8: color = new Color(Long(0), Long(2), Long(4), Long(6)); return true;
            default: return false;
        }
    }
}
