using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Text in a rectangle: size, weight, colour, horizontal and vertical alignment, wrapping, best fit between a
/// smallest and a largest size, an ellipsis when it does not fit, and the rich-text tags of <see cref="TextLayout"/>.
/// The layout is kept until the text, a text setting or the rectangle's size changes.
/// </summary>
public class Label : Widget
{
    private string _text;
    private float _fontSize = UiTheme.Body;
    private bool _bold, _wrap = true, _bestFit, _ellipsis, _rich = true;
    private float _minSize = 10, _maxSize = UiTheme.Body;
    private float _lineSpacing = 1f;
    private TextLayout? _layout;
    private Vector2 _layoutFor;
    private TextLayout? _preferred;
    private float _preferredFor = float.NaN;
    private string? _plain;

    public Label(string? name = null, string text = "", float fontSize = UiTheme.Body, Color? color = null) : base(name)
    {
        _text = text ?? "";
        _fontSize = fontSize;
        _maxSize = fontSize;
        Color = color ?? UiTheme.TextOnPanel;
        RaycastTarget = false;
    }

    public string Text { get => _text; set { value ??= ""; if (_text != value) { _text = value; Invalidate(); } } }
    public float FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; Invalidate(); } } }
    public bool Bold { get => _bold; set { if (_bold != value) { _bold = value; Invalidate(); } } }
    public FontWeight Weight => _bold ? FontWeight.Bold : FontWeight.Regular;
    public Color Color { get; set; }
    public TextAlign Align { get; set; } = TextAlign.Center;
    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;
    public bool Wrap { get => _wrap; set { if (_wrap != value) { _wrap = value; Invalidate(); } } }
    /// <summary>Picks the largest size between <see cref="MinFontSize"/> and <see cref="MaxFontSize"/> at which the text fits.</summary>
    public bool BestFit { get => _bestFit; set { if (_bestFit != value) { _bestFit = value; Invalidate(); } } }
    public float MinFontSize { get => _minSize; set { if (_minSize != value) { _minSize = value; Invalidate(); } } }
    public float MaxFontSize { get => _maxSize; set { if (_maxSize != value) { _maxSize = value; Invalidate(); } } }
    /// <summary>Cuts text that does not fit and ends it with an ellipsis.</summary>
    public bool Ellipsis { get => _ellipsis; set { if (_ellipsis != value) { _ellipsis = value; Invalidate(); } } }
    public bool RichText { get => _rich; set { if (_rich != value) { _rich = value; Invalidate(); } } }
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; Invalidate(); } } }
    /// <summary>Layout groups size the label to its text when set (else to its rect transform).</summary>
    public bool SizeToText { get; set; }

    /// <summary>The text without tags.</summary>
    public string PlainText => _plain ??= TextLayout.StripTags(_text);

    public override string? DisplayText => PlainText;

    /// <summary>Times the text was laid out (the cache is working when this stays put).</summary>
    public int LayoutCount { get; private set; }

    private void Invalidate()
    {
        _layout = null;
        _preferred = null;
        _plain = null;
        if (SizeToText) MarkLayoutDirty();
    }

    private IRenderer Measurer => Root?.Renderer ?? UiRoot.FallbackMeasurer;

    /// <summary>The layout for the current rectangle (cached).</summary>
    public TextLayout CurrentLayout
    {
        get
        {
            EnsureLayout();
            var size = LocalRectRaw.Size;
            if (_layout == null || _layoutFor != size)
            {
                _layout = Compute(size);
                _layoutFor = size;
            }
            return _layout;
        }
    }

    /// <summary>The font size used after best fit.</summary>
    public float ShownFontSize => CurrentLayout.FontSize;

    private TextLayout Compute(Vector2 size)
    {
        LayoutCount++;
        var m = Measurer;
        if (!_bestFit || _minSize >= _maxSize)
            return TextLayout.Build(m, _text, _fontSize, _fontSize, Weight, _rich, _wrap, size.X, size.Y, _ellipsis, _lineSpacing);
        int lo = (int)MathF.Ceiling(_minSize), hi = (int)MathF.Floor(_maxSize);
        TextLayout? best = null;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var l = TextLayout.Build(m, _text, mid, _fontSize, Weight, _rich, _wrap, size.X, 0, false, _lineSpacing);
            bool fits = !l.BrokeWord && l.Height <= size.Y + 0.5f && l.Width <= size.X + 0.5f;
            if (fits) { best = l; lo = mid + 1; }
            else hi = mid - 1;
        }
        if (best != null && !_ellipsis) return best;
        float chosen = best?.FontSize ?? MathF.Ceiling(_minSize);
        return TextLayout.Build(m, _text, chosen, _fontSize, Weight, _rich, _wrap, size.X, size.Y, _ellipsis, _lineSpacing);
    }

    public override Vector2 GetPreferredSize()
    {
        if (!SizeToText) return base.GetPreferredSize();
        float width = PreferredWidth ?? (!_wrap ? float.PositiveInfinity : AnchorMin.X != AnchorMax.X ? LocalRectRaw.Width : SizeDelta.X > 0 ? SizeDelta.X : float.PositiveInfinity);
        if (_preferred == null || _preferredFor != width)
        {
            LayoutCount++;
            _preferred = TextLayout.Build(Measurer, _text, _fontSize, _fontSize, Weight, _rich, _wrap && !float.IsInfinity(width), width, 0, false, _lineSpacing);
            _preferredFor = width;
        }
        return new Vector2(PreferredWidth ?? MathF.Ceiling(_preferred.Width), PreferredHeight ?? MathF.Ceiling(_preferred.Height));
    }

    protected override void BeforeLayout(RectF parentRect)
    {
        if (!SizeToText || Parent is LayoutGroup) return;
        if (AnchorMin.X != AnchorMax.X) LocalRectRaw = LocalRectRaw with { Width = WidthIn(parentRect) };
        var p = GetPreferredSize();
        var sd = SizeDelta;
        // a wrapping label keeps its width and grows down; a one-line label takes its text's width
        SetLayoutSize(new Vector2(AnchorMin.X == AnchorMax.X && !_wrap ? p.X : sd.X, AnchorMin.Y == AnchorMax.Y ? p.Y : sd.Y));
    }

    protected internal override void OnDraw(IRenderer r, float alpha)
    {
        if (_text.Length == 0) return;
        var layout = CurrentLayout;
        var rect = WorldRectRaw;
        var local = LocalRectRaw;
        var scale = WorldScaleRaw;
        float y0 = VerticalAlign switch
        {
            VerticalAlign.Top => 0,
            VerticalAlign.Bottom => local.Height - layout.Height,
            _ => (local.Height - layout.Height) / 2,
        };
        var baseColor = Color.Fade(alpha);
        float textScale = scale.Y;
        var lines = layout.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float x0 = Align switch
            {
                TextAlign.Left => 0,
                TextAlign.Right => local.Width - line.Width,
                _ => (local.Width - line.Width) / 2,
            };
            var runs = line.Runs;
            for (int j = 0; j < runs.Count; j++)
            {
                var run = runs[j];
                if (run.Text.Length == 0 || run.Text[0] == ' ' && run.Text.AsSpan().Trim().Length == 0) continue;
                var color = run.Color is { } c ? c.Fade(alpha * (Color.A / 255f)) : baseColor;
                var pos = new Vector2(rect.X + (x0 + run.X) * scale.X, rect.Y + (y0 + line.Y + line.Height - run.Height) * scale.Y);
                r.DrawText(run.Text, pos, run.Size * textScale, run.Weight, color);
            }
        }
    }
}
