using System.Numerics;
using Engine.UI;
using Game.Foundation.UI;

namespace Game.MetaGame.Menu;

/// <summary>
/// One mode on the main menu: an icon and a caption on a light card. A locked tile dims its icon and names the
/// level that opens it; tapping it still asks the mode, whose own gate decides.
/// </summary>
public sealed class MenuTile : Button
{
    public const float Width = 240, Height = 84;

    public MenuTile(string name, IconKind icon, Action onClick) : base(name, null, Theme.PanelOnDark, Engine.Rendering.Color.White.WithAlpha(0.22f))
    {
        CornerRadius = Theme.PanelRadius;
        SizeDelta = new Vector2(Width, Height);
        UnlockedImage = Add(new IconView(name + "Icon", icon));
        UnlockedImage.Place(new Vector2(0, 0.5f), new Vector2(Theme.MarginSmall, 0), new Vector2(44, 44), new Vector2(0, 0.5f));
        LockedImage = Add(new Panel(name + "Locked", Theme.Disabled) { CornerRadius = Theme.PillRadius, RaycastTarget = false });
        LockedImage.Place(new Vector2(0, 0.5f), new Vector2(Theme.MarginSmall, 0), new Vector2(44, 44), new Vector2(0, 0.5f));
        LockedImage.Add(new IconView(name + "LockedIcon", icon) { Alpha = 0.45f }).Stretch(6, 6, 6, 6);
        LockedImage.Active = false;
        Caption = Add(new Label(name + "Caption", "", Theme.Body, Theme.TextOnDark) { Bold = true, Align = TextAlign.Left, BestFit = true, MinFontSize = Theme.Caption, MaxFontSize = Theme.Body });
        Caption.Stretch(72, 12, Theme.MarginSmall, 12);
        LockedHint = Add(new Label(name + "LockHint", "", Theme.Caption, Theme.TextOnDark.Fade(0.75f)) { Align = TextAlign.Left, BestFit = true, MinFontSize = 11, MaxFontSize = Theme.Caption });
        LockedHint.StretchBottom(22, 10, 72, Theme.MarginSmall);
        LockedHint.Active = false;
        Clicked += onClick;
    }

    public IconView UnlockedImage { get; }
    public Panel LockedImage { get; }
    public Label Caption { get; }
    public Label LockedHint { get; }

    /// <summary>Shows the locked look with its hint, or the plain one.</summary>
    public void SetLocked(bool locked, string hint)
    {
        LockedImage.Active = locked;
        LockedHint.Active = locked;
        UnlockedImage.Active = !locked;
        LockedHint.Text = locked ? hint : "";
        Caption.Stretch(72, 12, Theme.MarginSmall, locked ? 32 : 12);
    }
}
