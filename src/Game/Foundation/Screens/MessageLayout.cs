using System.Numerics;
using Engine.UI;
using Game.Foundation.UI;

namespace Game.Foundation.Screens;

/// <summary>
/// One pre-built layout of the message screen: a card with a title, an optional picture, a text slot and a row of
/// buttons, one of which may take its caption from the bundle.
/// </summary>
public sealed class MessageLayout : Widget
{
    /// <summary>A button of a layout: its fixed caption (or the bundle's, for the caption slot) and what it does.</summary>
    public sealed record ButtonSpec(string Name, string? Caption, Action<MessageDialog> OnClick, bool Primary = true, bool IsCaptionSlot = false);

    public const float CardWidth = Theme.PopupWidth;

    private MessageLayout(string name) : base(name) => Stretch();

    public Panel Card { get; private set; } = null!;
    public Label TitleLabel { get; private set; } = null!;
    /// <summary>The text slot (the bundle's "message"), when the layout has one.</summary>
    public Label? TextSlot { get; private set; }
    /// <summary>The button whose caption is the bundle's "button", when the layout has one.</summary>
    public Label? ButtonSlot { get; private set; }
    /// <summary>The picture slot (the bundle's "sprite_key"), when the layout has one.</summary>
    public Image? ImageSlot { get; private set; }
    public IReadOnlyList<Button> Buttons => _buttons;
    private readonly List<Button> _buttons = new();

    /// <summary>Builds a layout; <paramref name="fixedText"/> is shown when the layout has no text slot.</summary>
    public static MessageLayout Build(MessageDialog owner, string name, IconKind? icon, bool picture, bool textSlot,
        string? fixedText, bool stackButtons, params ButtonSpec[] buttons)
    {
        var layout = owner.Add(new MessageLayout(name));
        float pad = Theme.MarginLarge;
        float iconH = icon != null ? 88 : picture ? 150 : 0;
        float bodyH = 150;
        float buttonsH = stackButtons ? buttons.Length * Theme.PrimaryButtonHeight + (buttons.Length - 1) * Theme.GapLarge : Theme.PrimaryButtonHeight;
        float height = pad + (iconH > 0 ? iconH + Theme.GapLarge : 0) + 40 + Theme.GapSmall + bodyH + Theme.GapLarge + buttonsH + pad;

        var dim = layout.Add(Theme.Dim());
        var card = layout.Card = layout.Add(Theme.Card(name + "Card", CardWidth, height));
        float y = pad;
        if (icon is { } kind)
        {
            var view = card.Add(new IconView(name + "Icon", kind));
            view.Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(iconH, iconH), new Vector2(0.5f, 0));
            y += iconH + Theme.GapLarge;
        }
        else if (picture)
        {
            var img = layout.ImageSlot = card.Add(new Image(name + "Picture", Engine.Rendering.Color.Transparent) { PreserveAspect = true, Tint = Engine.Rendering.Color.White });
            img.Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(CardWidth - 2 * pad, iconH), new Vector2(0.5f, 0));
            y += iconH + Theme.GapLarge;
        }
        var title = layout.TitleLabel = card.Add(Theme.TitleLabel(name + "Title", ""));
        title.BestFit = true;
        title.MinFontSize = 18;
        title.MaxFontSize = Theme.Title;
        title.StretchTop(40, y, pad, pad);
        y += 40 + Theme.GapSmall;
        var body = card.Add(Theme.BodyLabel(name + "Text", fixedText ?? ""));
        body.BestFit = true;
        body.MinFontSize = 13;
        body.MaxFontSize = Theme.Body;
        body.StretchTop(bodyH, y, pad, pad);
        if (textSlot) layout.TextSlot = body;
        y += bodyH + Theme.GapLarge;

        float inner = CardWidth - 2 * pad;
        for (int i = 0; i < buttons.Length; i++)
        {
            var spec = buttons[i];
            var b = spec.Primary ? Theme.PrimaryButton(spec.Name, spec.Caption ?? "") : Theme.QuietButton(spec.Name, spec.Caption ?? "");
            if (stackButtons)
            {
                b.Place(new Vector2(0.5f, 0), new Vector2(0, y + i * (Theme.PrimaryButtonHeight + Theme.GapLarge)),
                    new Vector2(inner, Theme.PrimaryButtonHeight), new Vector2(0.5f, 0));
            }
            else
            {
                float w = buttons.Length == 1 ? Math.Min(inner, 280) : (inner - Theme.GapLarge * (buttons.Length - 1)) / buttons.Length;
                float total = w * buttons.Length + Theme.GapLarge * (buttons.Length - 1);
                float x = -total / 2 + i * (w + Theme.GapLarge) + w / 2;
                b.Place(new Vector2(0.5f, 0), new Vector2(x, y), new Vector2(w, Theme.PrimaryButtonHeight), new Vector2(0.5f, 0));
            }
            card.Add(b);
            b.Clicked += () => spec.OnClick(owner);
            if (spec.IsCaptionSlot) layout.ButtonSlot = b.Label;
            layout._buttons.Add(b);
        }
        DialogAnimations.AddPopup(owner, card, dim);
        return layout;
    }

    /// <summary>Every label of the layout, for the rich-text switch.</summary>
    public IEnumerable<Label> Labels() => Descendants().OfType<Label>();
}
