/*
 * Lists the current daily tasks as tiles in a scroll view, or shows a panel in their place when
 * the list is empty. Show sets the texts and builds the tiles through PrepareDailyTaskTiles. Each
 * tile reports back through its Claimed and Changed events, and either one rebuilds the whole
 * list, so tiles live only until the next rebuild.
 */
using System.Numerics;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Localization;
using Game.Foundation.Screens;
using Game.Foundation.UI;

namespace Game.MetaGame.DailyTasks;

/// <summary>
/// The daily tasks screen (DAILY_TASKS): one tile per task of the current list, rebuilt from the stored list on
/// every show, claim and change; a panel says so when no task is left. A task banner on screen when it opens is
/// dismissed, so the reward is claimed here or there, never twice.
/// </summary>
public sealed class DailyTaskDialog : Dialog
{
    /// <summary>
    /// Top inset shared by the list and the empty panel, which keeps both below the header.
    /// </summary>
    private const float ListTop = 96;

    private readonly List<DailyTaskTile> _dailyTaskTiles = new();

    public DailyTaskDialog() : base("DailyTaskDialog")
    {
        Add(Theme.Background());
        Content = Add(new Widget("Content"));
        Content.Stretch();
        TitleLabel = Theme.ScreenHeader(Content, OnBackPressed);
        _content = Content.Add(new ScrollView("TasksList"));
        _content.Stretch(Theme.MarginSmall, ListTop, Theme.MarginSmall, Theme.MarginSmall);
        _completePanel = Content.Add(new Panel("CompletePanel", Theme.PanelOnDark) { CornerRadius = Theme.PanelRadius });
        _completePanel.StretchTop(200, ListTop + 40, Theme.MarginLarge, Theme.MarginLarge);
        _completeImage = _completePanel.Add(new IconView("CompleteImage", IconKind.Star));
        _completeImage.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(72, 72), new Vector2(0.5f, 0));
        CompleteText = _completePanel.Add(Theme.BodyLabel("CompleteText", "", Theme.TextOnDark));
        CompleteText.StretchBottom(80, 16, Theme.MarginLarge, Theme.MarginLarge);
        DialogAnimations.AddFullScreen(this, Content);
    }

    private readonly ScrollView _content;
    private readonly Panel _completePanel;
    private readonly IconView _completeImage;

    public Widget Content { get; }
    public Label TitleLabel { get; }
    public Label CompleteText { get; }
    public Panel CompletePanel => _completePanel;
    public IReadOnlyList<DailyTaskTile> Tiles => _dailyTaskTiles;

    public override void Show(DialogDataBundle? bundle)
    {
        base.Show(bundle);
        // Hidden before the tiles are built, so that the banner and a tile do not offer the same
        // task together.
        if (NotificationsManager.Instance?._dailyTaskNotificationView is { IsShowing: true } banner) banner.Hide(true);
        TitleLabel.Text = ScriptLocalization.Get("Daily tasks") ?? "";
        CompleteText.Text = ScriptLocalization.Get("Daily tasks all done") ?? "";
        PrepareDailyTaskTiles();
    }

    public void PrepareDailyTaskTiles()
    {
        var tasks = DailyTaskManager.DailyTasks;
        ClearDailyTaskTiles();
        // The running top offset: tile i starts at 4 + i * (Height + GapLarge).
        float y = 4;
        foreach (var task in tasks)
        {
            // The count is read before the tile is added, so names run DailyTask0, DailyTask1 and
            // so on, and restart at each rebuild.
            var tile = _content.Content.Add(new DailyTaskTile("DailyTask" + _dailyTaskTiles.Count));
            tile.StretchTop(DailyTaskTile.Height, y, 4, 4);
            y += DailyTaskTile.Height + Theme.GapLarge;
            tile.Prepare(task);
            tile.Claimed += OnTileUsed;
            tile.Changed += OnTileUsed;
            _dailyTaskTiles.Add(tile);
        }
        // The height must be set after the loop, when y has passed the last tile and its gap; the
        // list then returns to the top.
        _content.SetContentSize(0, y + 8);
        _content.ScrollOffset = Vector2.Zero;
        _completePanel.Active = _dailyTaskTiles.Count == 0;
    }

    /// <summary>
    /// Destroys the widgets before forgetting them; clearing the list alone would leave old tiles
    /// on screen under the new ones.
    /// </summary>
    public void ClearDailyTaskTiles()
    {
        foreach (var tile in _dailyTaskTiles) tile.Destroy();
        _dailyTaskTiles.Clear();
    }

    /// <summary>
    /// The rebuild destroys the very tile that raised the event, so the argument must not be used
    /// after it.
    /// </summary>
    private void OnTileUsed(DailyTaskTile tile)
    {
        PrepareDailyTaskTiles();
        PlayButtonClickSound();
    }
}
