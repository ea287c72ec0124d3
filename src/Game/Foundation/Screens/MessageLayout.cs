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

    /// <summary>The tallest the text may grow before it shrinks to fit.</summary>
    public const float MaxBodyHeight = 240;
    private const float TitleHeight = 40, MinBodyHeight = 24;

    private float _bodyTop;
    private bool _stack;
    private Label _body = null!;

    /// <summary>Builds a layout; <paramref name="fixedText"/> is shown when the layout has no text slot.</summary>
    public static MessageLayout Build(MessageDialog owner, string name, IconKind? icon, bool picture, bool textSlot,
        string? fixedText, bool stackButtons, params ButtonSpec[] buttons)
    {
        var layout = owner.Add(new MessageLayout(name));
        layout._stack = stackButtons;
        float pad = Theme.MarginLarge;
        float iconH = icon != null ? 88 : picture ? 150 : 0;

        var dim = layout.Add(Theme.Dim());
        var card = layout.Card = layout.Add(Theme.Card(name + "Card", CardWidth, 200));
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
        title.StretchTop(TitleHeight, y, pad, pad);
        y += TitleHeight + Theme.GapSmall;
        var body = layout._body = card.Add(Theme.BodyLabel(name + "Text", fixedText ?? ""));
        body.BestFit = true;
        body.MinFontSize = 13;
        body.MaxFontSize = Theme.Body;
        body.VerticalAlign = Engine.UI.VerticalAlign.Top;
        if (textSlot) layout.TextSlot = body;
        layout._bodyTop = y;

        for (int i = 0; i < buttons.Length; i++)
        {
            var spec = buttons[i];
            var b = spec.Primary ? Theme.PrimaryButton(spec.Name, spec.Caption ?? "") : Theme.QuietButton(spec.Name, spec.Caption ?? "");
            card.Add(b);
            b.Clicked += () => spec.OnClick(owner);
            if (spec.IsCaptionSlot) layout.ButtonSlot = b.Label;
            layout._buttons.Add(b);
        }
        layout.Fit();
        DialogAnimations.AddPopup(owner, card, dim);
        return layout;
    }

    /// <summary>
    /// Sizes the card to its texts: the body takes the height its text needs (shrinking only past
    /// <see cref="MaxBodyHeight"/>), the buttons follow it, and the card ends below them.
    /// </summary>
    public void Fit()
    {
        float pad = Theme.MarginLarge;
        float inner = CardWidth - 2 * pad;
        _body.StretchTop(MaxBodyHeight, _bodyTop, pad, pad);
        float bodyH = _body.PlainText.Trim().Length == 0 ? 0
            : Math.Clamp(MathF.Ceiling(_body.CurrentLayout.Height) + 2, MinBodyHeight, MaxBodyHeight);
        _body.StretchTop(Math.Max(bodyH, 1), _bodyTop, pad, pad);
        float y = _bodyTop + (bodyH > 0 ? bodyH + Theme.MarginLarge : Theme.GapLarge);

        int n = _buttons.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _buttons[i];
            if (_stack)
            {
                b.Place(new Vector2(0.5f, 0), new Vector2(0, y + i * (Theme.PrimaryButtonHeight + Theme.GapLarge)),
                    new Vector2(inner, Theme.PrimaryButtonHeight), new Vector2(0.5f, 0));
            }
            else
            {
                float w = n == 1 ? Math.Min(inner, 280) : (inner - Theme.GapLarge * (n - 1)) / n;
                float total = w * n + Theme.GapLarge * (n - 1);
                float x = -total / 2 + i * (w + Theme.GapLarge) + w / 2;
                b.Place(new Vector2(0.5f, 0), new Vector2(x, y), new Vector2(w, Theme.PrimaryButtonHeight), new Vector2(0.5f, 0));
            }
        }
        float buttonsH = n == 0 ? 0 : _stack ? n * Theme.PrimaryButtonHeight + (n - 1) * Theme.GapLarge : Theme.PrimaryButtonHeight;
        Card.SizeDelta = new Vector2(CardWidth, y + buttonsH + pad);
    }

    /// <summary>Every label of the layout, for the rich-text switch.</summary>
    public IEnumerable<Label> Labels() => Descendants().OfType<Label>();
}
