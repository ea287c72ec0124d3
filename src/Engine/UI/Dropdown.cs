using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A button that opens a list of options over everything else; picking one raises <see cref="ItemSelected"/>
/// and closes the list, as does a tap outside it.
/// </summary>
public class Dropdown : Button
{
    private readonly List<string> _options = new();
    private int _selected = -1;
    private InputBlocker? _overlay;

    public Dropdown(string? name = null, IEnumerable<string>? options = null, string caption = "") : base(name, caption, UiTheme.Panel, UiTheme.TileEdge)
    {
        if (Label != null) Label.Color = UiTheme.TextOnPanel;
        if (options != null) _options.AddRange(options);
        Clicked += Toggle;
    }

    public IReadOnlyList<string> Options => _options;
    /// <summary>Shows the selected option as the caption (a menu keeps its own caption when false).</summary>
    public bool ShowSelected { get; set; } = true;
    public float ItemHeight { get; set; } = UiTheme.MinTouchTarget;
    /// <summary>The narrowest the open list is; it is never narrower than the button.</summary>
    public float ListWidth { get; set; } = 160;
    public bool IsOpen => _overlay != null;
    /// <summary>The open list's panel, while open.</summary>
    public Panel? ListPanel { get; private set; }

    public int SelectedIndex
    {
        get => _selected;
        set
        {
            if (value < -1 || value >= _options.Count) throw new ArgumentOutOfRangeException(nameof(value));
            _selected = value;
            if (ShowSelected && value >= 0) Text = _options[value];
        }
    }

    /// <summary>Index and text of the option picked.</summary>
    public event Action<int, string>? ItemSelected;

    public void SetOptions(IEnumerable<string> options)
    {
        _options.Clear();
        _options.AddRange(options);
        _selected = -1;
        Close();
    }

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    public void Open()
    {
        if (IsOpen || Root == null || _options.Count == 0) return;
        var root = Root;
        _overlay = root.Add(new InputBlocker(Name + "Overlay") { Lift = 50, ClosesOnBack = true });
        _overlay.Tapped += Close;
        var r = Rect;
        float height = ItemHeight * _options.Count + 8;
        float y = r.Bottom + 4;
        if (y + height > root.CanvasSize.Y && r.Y - height - 4 >= 0) y = r.Y - height - 4;
        ListPanel = _overlay.Add(new Panel(Name + "List"));
        ListPanel.Place(Vector2.Zero, new Vector2(r.X, y), new Vector2(MathF.Max(r.Width, ListWidth), height));
        ListPanel.CornerRadius = UiTheme.ButtonRadius;
        var list = ListPanel.Add(new VerticalLayout(Name + "Items") { Padding = Padding.All(4), ControlCrossSize = true });
        list.Stretch();
        for (int i = 0; i < _options.Count; i++)
        {
            int index = i;
            var item = list.Add(new Button(Name + "Item" + i, _options[i], Color.Transparent, UiTheme.TileFace) { CornerRadius = 10 });
            item.PreferredHeight = ItemHeight;
            item.SizeDelta = new Vector2(0, ItemHeight);
            if (item.Label != null)
            {
                item.Label.Color = UiTheme.TextOnPanel;
                item.Label.Bold = i == _selected;
                item.Label.Align = TextAlign.Left;
                // list entries share one size: body text, shrinking only where one does not fit
                item.Label.FontSize = UiTheme.Body;
                item.Label.MaxFontSize = UiTheme.Body;
                item.Label.Stretch(12, 0, 12, 0);
            }
            item.Clicked += () => Pick(index);
        }
    }

    public void Close()
    {
        if (_overlay == null) return;
        var o = _overlay;
        _overlay = null;
        ListPanel = null;
        o.Destroy();
    }

    private void Pick(int index)
    {
        Close();
        SelectedIndex = index;
        ItemSelected?.Invoke(index, _options[index]);
    }

    protected override void OnActiveChanged()
    {
        base.OnActiveChanged();
        if (!Active) Close();
    }

    protected override void OnDestroyed() => Close();
}
