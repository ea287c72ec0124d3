/*
 * Shows the newest lines of a log model that the page owns and disposes. Each update compares the
 * model's row count with the last one drawn and, on a change, rebuilds the labels and resets the
 * scroll position. The button copies the model's whole text through its Share callback.
 */
using Engine.Core;
using Engine.UI;
using Game.Foundation.UI;

namespace Game.Foundation.Debugging;

/// <summary>The log viewer's page: the latest lines in their colours, and the whole log copied for sharing.</summary>
public sealed class LogPage : Widget
{
    public const int ShownRows = 200;

    private readonly UILoggerManger _viewer = new();
    private readonly ScrollView _scroll;
    private readonly VerticalLayout _rows;
    /// <summary>
    /// No count equals -1, so the first update always draws.
    /// </summary>
    private int _shownCount = -1;

    public LogPage() : base(nameof(LogPage))
    {
        Stretch();
        _scroll = Add(new ScrollView("LogScroll"));
        _scroll.Stretch(0, 0, 0, 56);
        _rows = _scroll.SetContent(new VerticalLayout("LogRows") { FitHeight = true, ControlCrossSize = true, Spacing = 2 });
        var share = Add(Theme.SecondaryButton("ShareLogButton", "Copy log"));
        share.Place(new System.Numerics.Vector2(0.5f, 1), new System.Numerics.Vector2(0, -4), new System.Numerics.Vector2(200, 44), new System.Numerics.Vector2(0.5f, 1));
        share.Clicked += _viewer.ShareLog;
        _viewer.Share = (_, text) => Root?.Events.Clipboard?.SetText(text);
    }

    public UILoggerManger Viewer => _viewer;

    protected override void OnUpdate(UiFrame frame)
    {
        if (_viewer.RowCount == _shownCount) return;
        var all = _viewer.Rows;
        // Taken from the copy, because other threads may log after the check above; later lines
        // then trigger another rebuild.
        _shownCount = all.Count;
        _rows.ClearChildren();
        // With 250 rows, this draws 50 to 249.
        for (int i = Math.Max(0, _shownCount - ShownRows); i < _shownCount; i++)
        {
            var (text, color, _) = all[i];
            _rows.Add(new Label("LogRow", text, Theme.Caption, color) { Wrap = true, Align = TextAlign.Left, SizeToText = true });
        }
        _scroll.NormalizedPosition = new System.Numerics.Vector2(0, 1);
    }

    /// <summary>
    /// Unhooks the model from the static log event, which would otherwise keep it collecting.
    /// </summary>
    protected override void OnDestroyed() => _viewer.Dispose();
}
