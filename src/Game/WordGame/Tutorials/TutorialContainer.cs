using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Game.Foundation.UI;

namespace Game.WordGame.Tutorials;

/// <summary>
/// One in-game tutorial step: a dimming layer, a gold ring around each control it lifts, and a card with its
/// title, text and close button. The whole step fades through its own alpha.
/// </summary>
public sealed class TutorialContainer : Widget
{
    public const int FrontLift = CanvasPrioritizer.SortingOrder + 1;
    public const float RingPadding = 6;
    public const float CardHeight = 264;
    private const float TextTop = 76, MaxTextHeight = 132;

    private readonly List<Image> _rings = new();

    public TutorialContainer(string name, float cardTop, IconKind icon) : base(name)
    {
        Stretch();
        Active = false;
        var dim = Add(new Image("Dim", new Color(8, 12, 28, 200)) { RaycastTarget = true });
        dim.Stretch();
        Front = Add(new InputBlocker("Front") { Lift = FrontLift, RaycastTarget = true });
        Rings = Front.Add(new Widget("Rings"));
        Rings.Stretch();

        Card = Front.Add(Theme.Card("Card", Theme.PopupWidth, CardHeight));
        Card.Place(new Vector2(0.5f, 0), new Vector2(0, cardTop), new Vector2(Theme.PopupWidth, CardHeight), new Vector2(0.5f, 0));
        var iconView = Card.Add(new IconView("Icon", icon));
        iconView.Place(new Vector2(0, 0), new Vector2(Theme.MarginLarge, Theme.MarginLarge), new Vector2(40, 40));
        Title = Card.Add(Theme.TitleLabel("Title", ""));
        Title.Align = TextAlign.Left;
        Title.BestFit = true;
        Title.MinFontSize = 18;
        Title.MaxFontSize = Theme.Title;
        Title.StretchTop(40, Theme.MarginLarge, Theme.MarginLarge + 52, Theme.MarginLarge);
        Text = Card.Add(Theme.BodyLabel("Text", ""));
        Text.Align = TextAlign.Left;
        Text.VerticalAlign = VerticalAlign.Top;
        Text.BestFit = true;
        Text.MinFontSize = 14;
        Text.MaxFontSize = Theme.Body;
        Text.Stretch(Theme.MarginLarge, TextTop, Theme.MarginLarge, Theme.MarginLarge + Theme.PrimaryButtonHeight + Theme.GapLarge);
        CloseButton = Card.Add(Theme.PrimaryButton("TutorialCloseButton", ""));
        CloseButton.Place(new Vector2(0.5f, 1), new Vector2(0, -Theme.MarginLarge), new Vector2(220, Theme.PrimaryButtonHeight), new Vector2(0.5f, 1));
    }

    /// <summary>Sizes the card to its text, so a short text leaves no gap above the button and a long one room.</summary>
    public void Fit()
    {
        float below = Theme.GapLarge + Theme.PrimaryButtonHeight + Theme.MarginLarge;
        // the text is measured at its final width, which needs the step laid out even before it fades in
        bool wasActive = Active;
        Active = true;
        Text.StretchTop(MaxTextHeight, TextTop, Theme.MarginLarge, Theme.MarginLarge);
        float text = Math.Clamp(MathF.Ceiling(Text.CurrentLayout.Height) + 4, 24, MaxTextHeight);
        Text.StretchTop(text, TextTop, Theme.MarginLarge, Theme.MarginLarge);
        Card.SizeDelta = new Vector2(Theme.PopupWidth, TextTop + text + below);
        Active = wasActive;
    }

    /// <summary>The controls of the game screen this step lifts above its dimming layer.</summary>
    public List<CanvasPrioritizer> targets { get; } = new();

    /// <summary>The layer above the lifted controls: it holds the card and takes every tap.</summary>
    public InputBlocker Front { get; }
    public Widget Rings { get; }
    public Panel Card { get; }
    public Label Title { get; }
    public Label Text { get; }
    public Button CloseButton { get; }

    public void SetTargets(IEnumerable<Widget> widgets)
    {
        SetTargetsHighlighted(false);
        targets.Clear();
        foreach (var w in widgets) targets.Add(new CanvasPrioritizer(w));
    }

    public void SetTargetsHighlighted(bool highlighted)
    {
        foreach (var t in targets)
        {
            if (highlighted) t.PrioritizeCanvasSorting();
            else t.ResetCanvasSortingToDefault();
        }
        foreach (var r in _rings) r.Destroy();
        _rings.Clear();
        if (!highlighted) return;
        foreach (var t in targets)
        {
            if (!t.Target.ActiveInHierarchy) continue;
            var rect = Bounds(t.Target);
            var origin = Rings.Rect;
            var ring = Rings.Add(new Image("Ring", Color.Transparent)
                { CornerRadius = Theme.ButtonRadius + RingPadding, OutlineColor = Theme.Gold, OutlineWidth = 3, RaycastTarget = false });
            ring.Place(Vector2.Zero, new Vector2(rect.X - origin.X - RingPadding, rect.Y - origin.Y - RingPadding),
                new Vector2(rect.Width + 2 * RingPadding, rect.Height + 2 * RingPadding), Vector2.Zero);
            _rings.Add(ring);
        }
    }

    /// <summary>What a control shows: its shown children together, or itself when it has none.</summary>
    private static RectF Bounds(Widget w)
    {
        RectF? box = null;
        foreach (var c in w.Children)
        {
            if (!c.Active || !c.Visible) continue;
            var r = c.Rect;
            if (r.Width <= 0 || r.Height <= 0) continue;
            if (box is { } b)
            {
                float x = Math.Min(b.X, r.X), y = Math.Min(b.Y, r.Y);
                box = new RectF(x, y, Math.Max(b.Right, r.Right) - x, Math.Max(b.Bottom, r.Bottom) - y);
            }
            else box = r;
        }
        return box ?? w.Rect;
    }
}
