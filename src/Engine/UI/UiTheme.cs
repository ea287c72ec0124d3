/*
 * Holds the shared look as fixed values that widgets read directly; Toggle takes its colours, body
 * size and row height here, and UiSystem its default letterbox colour. Colours are static readonly
 * because they are computed at run time, when the class is initialised. The numbers are const, so
 * their values are compiled into the code using them, and other assemblies must be rebuilt after a
 * change.
 */
using Engine.Rendering;

namespace Engine.UI;

/// <summary>The one look shared by every screen: colours, type sizes, radii and spacing.</summary>
public static class UiTheme
{
    public static readonly Color BackgroundTop = Color.Hex("#2B3A67");
    public static readonly Color BackgroundBottom = Color.Hex("#1B2340");
    /// <summary>The letterbox around the canvas: the background, darkened.</summary>
    public static readonly Color Letterbox = Color.Hex("#10152A");
    public static readonly Color Panel = Color.Hex("#FFFFFF").WithAlpha(0.96f);
    public static readonly Color TextOnPanel = Color.Hex("#1F2433");
    /// <summary>
    /// The same white as Panel, but at 12% opacity instead of 96%, so the background shows through.
    /// </summary>
    public static readonly Color PanelOnDark = Color.Hex("#FFFFFF").WithAlpha(0.12f);
    public static readonly Color TextOnDark = Color.Hex("#F4F6FF");
    public static readonly Color Primary = Color.Hex("#FF8A3D");
    public static readonly Color PrimaryPressed = Color.Hex("#E5702A");
    public static readonly Color Secondary = Color.Hex("#4C6FFF");
    public static readonly Color SecondaryPressed = Color.Hex("#3B57D6");
    public static readonly Color ButtonText = Color.White;
    public static readonly Color Positive = Color.Hex("#3CC68A");
    public static readonly Color Negative = Color.Hex("#FF5A5F");
    public static readonly Color Hint = Color.Hex("#FFC94D");
    /// <summary>Hidden letters on the hint colour, where the disabled grey would not read.</summary>
    public static readonly Color MaskOnHint = Color.Hex("#9A6E12");
    public static readonly Color Gold = Color.Hex("#FFC531");
    public static readonly Color GoldOutline = Color.Hex("#C98A0C");
    public static readonly Color Opponent = Color.Hex("#B36CFF");
    public static readonly Color Disabled = Color.Hex("#9AA3B8");
    /// <summary>
    /// Black at alpha 64 of 255, about a quarter opaque.
    /// </summary>
    public static readonly Color Shadow = new(0, 0, 0, 64);
    public static readonly Color TileFace = Color.Hex("#FFF6E5");
    public static readonly Color TileEdge = Color.Hex("#E8D7B8");
    public static readonly Color TileLetter = Color.Hex("#2A2F45");

    public const float Caption = 14, Body = 18, ButtonSize = 22, Title = 28, BigWord = 40, BigNumber = 48;

    public const float PanelRadius = 20, ButtonRadius = 14, PillRadius = 999, TileRadius = 12, SmallTileRadius = 6;
    /// <summary>
    /// Toggle uses MinTouchTarget as its height, so its 32-unit box sits in a 48-unit tap area.
    /// </summary>
    public const float PrimaryButtonHeight = 56, SecondaryButtonHeight = 44, MinTouchTarget = 48;
    public const float MarginSmall = 16, MarginLarge = 24, GapSmall = 8, GapLarge = 12;

    /// <summary>
    /// Canvas Y grows downwards, so a positive offset lies below.
    /// </summary>
    public const float ShadowOffsetY = 4, ShadowBlur = 12;

    /// <summary>
    /// Applied as a widget's PressScale, 0.95 shrinks a 56-unit height to 53.2 about the pivot.
    /// </summary>
    public const float PressScale = 0.95f, PressDuration = 0.08f;
    public const float ScreenEnterDuration = 0.25f, ScreenLeaveDuration = 0.2f;
    public const float WordFlyDuration = 0.3f, ShakeDuration = 0.3f, CountUpDuration = 0.6f;
    public const int ShakeCycles = 3;
}
