using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Game.Foundation.UI;

/// <summary>
/// The one look of every screen: the engine theme's palette and sizes plus the game's own, and small builders
/// that screens compose their layouts from. Change a value here, never per screen.
/// </summary>
public static class Theme
{
    public static readonly Color BackgroundTop = UiTheme.BackgroundTop;
    public static readonly Color BackgroundBottom = UiTheme.BackgroundBottom;
    public static readonly Color Panel = UiTheme.Panel;
    public static readonly Color TextOnPanel = UiTheme.TextOnPanel;
    public static readonly Color TextMuted = Color.Hex("#6B7390");
    public static readonly Color PanelOnDark = UiTheme.PanelOnDark;
    public static readonly Color TextOnDark = UiTheme.TextOnDark;
    public static readonly Color Primary = UiTheme.Primary;
    public static readonly Color PrimaryPressed = UiTheme.PrimaryPressed;
    public static readonly Color Secondary = UiTheme.Secondary;
    public static readonly Color SecondaryPressed = UiTheme.SecondaryPressed;
    public static readonly Color Positive = UiTheme.Positive;
    public static readonly Color Negative = UiTheme.Negative;
    public static readonly Color Hint = UiTheme.Hint;
    public static readonly Color Gold = UiTheme.Gold;
    public static readonly Color GoldOutline = UiTheme.GoldOutline;
    public static readonly Color Opponent = UiTheme.Opponent;
    public static readonly Color Disabled = UiTheme.Disabled;
    /// <summary>Text and icons on a primary or secondary action.</summary>
    public static readonly Color TextOnAction = UiTheme.ButtonText;
    public static readonly Color MaskOnHint = UiTheme.MaskOnHint;
    public static readonly Color TileFace = UiTheme.TileFace, TileEdge = UiTheme.TileEdge, TileLetter = UiTheme.TileLetter;
    /// <summary>A locked tile is dark slate at full strength, unlike the cream of a free tile or the dimmed cream of a picked one.</summary>
    public static readonly Color LockedTileFace = Color.Hex("#4A5478"), LockedTileEdge = Color.Hex("#30385A"), LockedTileLetter = Color.Hex("#C9CFDD");
    /// <summary>The dimming behind pop-ups.</summary>
    public static readonly Color Backdrop = new(12, 16, 34, 150);
    public static readonly Color LightOverlay = new(255, 255, 255, 200);
    public static readonly Color DarkOverlay = new(16, 20, 40, 215);

    public const float Caption = UiTheme.Caption, Body = UiTheme.Body, ButtonText = UiTheme.ButtonSize,
        Title = UiTheme.Title, BigWord = UiTheme.BigWord, BigNumber = UiTheme.BigNumber;
    public const float PanelRadius = UiTheme.PanelRadius, ButtonRadius = UiTheme.ButtonRadius, PillRadius = UiTheme.PillRadius;
    public const float TileRadius = UiTheme.TileRadius, SmallTileRadius = UiTheme.SmallTileRadius;
    public const float PrimaryButtonHeight = UiTheme.PrimaryButtonHeight, SecondaryButtonHeight = UiTheme.SecondaryButtonHeight;
    public const float MarginSmall = UiTheme.MarginSmall, MarginLarge = UiTheme.MarginLarge;
    public const float GapSmall = UiTheme.GapSmall, GapLarge = UiTheme.GapLarge;
    public const float MinTouchTarget = UiTheme.MinTouchTarget;
    public const float PopupWidth = 460;
    public const float BannerHeight = 96;
    public const float ScreenEnter = UiTheme.ScreenEnterDuration, ScreenLeave = UiTheme.ScreenLeaveDuration;
    /// <summary>How long a reward counts its number up.</summary>
    public const float CountUp = UiTheme.CountUpDuration;
    public const float WordFly = UiTheme.WordFlyDuration, Shake = UiTheme.ShakeDuration;
    public const int ShakeCycles = UiTheme.ShakeCycles;

    /// <summary>The width of the play field: the level header, the current word, the letter row and the tool rows.</summary>
    public const float PlayFieldWidth = 508;
    /// <summary>The row of letter tiles the player picks from.</summary>
    public const float LetterRowHeight = 140;
    /// <summary>The current-word row with its submit button and tip.</summary>
    public const float CurrentWordHeight = 96;
    /// <summary>Chips and small controls of a screen's top bar (the coin chip, the menu, the language choice).</summary>
    public const float ChipHeight = UiTheme.SecondaryButtonHeight;

    /// <summary>The full-screen gradient behind every full screen.</summary>
    public static Image Background(string name = "Background")
    {
        var bg = new Image(name, BackgroundBottom) { GradientTop = BackgroundTop, GradientBottom = BackgroundBottom };
        bg.Stretch();
        return bg;
    }

    /// <summary>The dimming layer behind a pop-up; it takes taps so nothing below reacts.</summary>
    public static Image Dim(string name = "Dim")
    {
        var dim = new Image(name, Backdrop) { RaycastTarget = true };
        dim.Stretch();
        return dim;
    }

    /// <summary>A white card with the soft shadow, centred, of the given size.</summary>
    public static Panel Card(string name, float width, float height)
    {
        var card = new Panel(name, Panel) { CornerRadius = PanelRadius, Shadow = true, RaycastTarget = true };
        card.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(width, height));
        return card;
    }

    public static Label TitleLabel(string name, string text, Color? color = null) =>
        new(name, text, Title, color ?? TextOnPanel) { Bold = true, Wrap = true };

    /// <summary>The top of a full-screen screen: the back chevron and the centred title between it and the right edge.</summary>
    public static Label ScreenHeader(Widget content, Action onBack)
    {
        content.Add(new BackChevron(onBack));
        var title = content.Add(TitleLabel("Title", "", TextOnDark));
        title.StretchTop(MinTouchTarget, MarginSmall, 80, 80);
        return title;
    }

    public static Label BodyLabel(string name, string text, Color? color = null) =>
        new(name, text, Body, color ?? TextOnPanel) { Wrap = true, RichText = true, LineSpacing = 1.15f };

    public static Label CaptionLabel(string name, string text, Color? color = null) =>
        new(name, text, Caption, color ?? TextMuted) { Wrap = true };

    public static Button PrimaryButton(string name, string text)
    {
        var b = Button.Primary(name, text);
        b.SizeDelta = new Vector2(200, PrimaryButtonHeight);
        return b;
    }

    public static Button SecondaryButton(string name, string text)
    {
        var b = Button.Secondary(name, text);
        b.SizeDelta = new Vector2(200, SecondaryButtonHeight);
        return b;
    }

    /// <summary>A quiet button for the second choice of a pop-up: grey text on a light chip.</summary>
    public static Button QuietButton(string name, string text)
    {
        var b = new Button(name, text, Color.Hex("#EEF0F7"), Color.Hex("#DCE0EC")) { SizeDelta = new Vector2(200, PrimaryButtonHeight) };
        if (b.Label != null) b.Label.Color = TextOnPanel;
        return b;
    }
}
