using System.Numerics;
using Engine.UI;
using Game.Foundation.UI;

namespace Game.Shop;

/// <summary>One offer of a shop: a white card with its picture, a title, a caption and the button that takes it.</summary>
public sealed class ShopTile : Panel
{
    public const float Height = 112, ActionWidth = 148;
    public const float TextGap = 8, TextInset = 8;
    private const float IconSize = 56;

    public ShopTile(string name, IconKind icon, Button action) : base(name, Theme.Panel)
    {
        CornerRadius = Theme.PanelRadius;
        Shadow = true;
        RaycastTarget = true;
        Icon = Add(new IconView(name + "Icon", icon));
        Icon.Place(new Vector2(0, 0.5f), new Vector2(Theme.MarginSmall, 0), new Vector2(IconSize, IconSize), new Vector2(0, 0.5f));
        float textLeft = Theme.MarginSmall + IconSize + Theme.GapLarge, textRight = ActionWidth + Theme.MarginSmall + Theme.GapSmall;
        // Title and caption stack with a fixed gap and centre together, so a two-line title never meets its caption.
        Texts = Add(new VerticalLayout(name + "Texts") { Spacing = TextGap, ChildAlignment = Alignment.MiddleLeft, ControlCrossSize = true });
        Texts.Stretch(textLeft, TextInset, textRight, TextInset);
        Title = Texts.Add(new Label(name + "Title", "", Theme.Body, Theme.TextOnPanel)
            { Bold = true, Align = TextAlign.Left, Wrap = true, RichText = true, SizeToText = true });
        Caption = Texts.Add(Theme.CaptionLabel(name + "Caption", ""));
        Caption.Align = TextAlign.Left;
        Caption.SizeToText = true;
        Action = Add(action);
        Action.Place(new Vector2(1, 0.5f), new Vector2(-Theme.MarginSmall, 0), new Vector2(ActionWidth, Theme.SecondaryButtonHeight), new Vector2(1, 0.5f));
    }

    public IconView Icon { get; }
    public VerticalLayout Texts { get; }
    public Label Title { get; }
    public Label Caption { get; }
    public Button Action { get; }
}
