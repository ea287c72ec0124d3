using System.Globalization;
using Engine.Rendering;

namespace Game.Foundation.UI;

/// <summary>Shared colours, the random highlight colour of picked letters and the hexadecimal colour parser.</summary>
public static class ColorsManager
{
    public static readonly Color DefaultBtnColor = new(75, 180, 173, 255);
    public static readonly Color DefaultBgColor = Color.White;
    public static readonly Color GrayBoardWordTextColor = new(128, 128, 128, 255);
    public static readonly Color BlackBoardWordTextColor = new(0, 0, 0, 255);

    /// <summary>The highlight colours a new word may get: warm, bright and readable under dark letters.</summary>
    public static List<Color> colors { get; } = new()
    {
        Color.Hex("#FFEB04"), Color.Hex("#FFC94D"), Color.Hex("#7FE0B4"), Color.Hex("#8FD3FF"), Color.Hex("#FFB3C1"), Color.Hex("#C9B6FF"),
    };

    public static Color PickedCharTileColor { get; set; } = new(255, 235, 4, 255);

    public static Func<int, int> RandomIndex { get; set; } = SharedRandomIndex;

    public static void ResetHooks() => RandomIndex = SharedRandomIndex;

    private static int SharedRandomIndex(int n) => Random.Shared.Next(n);

    /// <summary>Six hexadecimal digits RRGGBB (either case), alpha 255; anything shorter or not hexadecimal is a format error.</summary>
    public static Color HexToColor(string hex)
    {
        if (hex == null || hex.Length < 6) throw new FormatException($"not a colour: '{hex}'");
        byte P(int i) => byte.TryParse(hex.AsSpan(i, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var b)
            ? b : throw new FormatException($"not a colour: '{hex}'");
        return new Color(P(0), P(2), P(4), 255);
    }

    public static void UpdateCurrentColor()
    {
        if (colors.Count == 0) return;
        PickedCharTileColor = colors[RandomIndex(colors.Count)];
    }
}
