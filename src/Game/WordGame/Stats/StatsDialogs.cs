/*
 * Defines the level cards shown over the play screen: statistics, tasks, and both together.
 * LevelCardDialog builds the shared frame, and each subclass constructor adds its widgets to Card.
 * On every show the base passes the current level number to Refresh, where the subclass updates
 * its widgets, and then sets the title and close texts. The statistics and tasks cards also carry
 * a button that replaces one with the other through SwapTo.
 */
using System.Numerics;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Foundation.UI;

namespace Game.WordGame.Stats;

/// <summary>
/// A card over the play screen describing the level last loaded; every show recomputes it from the store. Its
/// close button (and the back key) closes it.
/// </summary>
public abstract class LevelCardDialog : Dialog
{
    protected readonly Panel Card;
    private readonly Label _title;
    private readonly string _titleTerm;
    private readonly Button _close;

    /// <summary>
    /// The content height must be passed as a constant expression by subclasses, because their
    /// widgets do not exist yet when this runs.
    /// </summary>
    protected LevelCardDialog(string name, string titleTerm, float contentHeight) : base(name)
    {
        _titleTerm = titleTerm;
        var dim = Add(Theme.Dim());
        // Card height is content plus 210: 306 of statistics rows give a card of 516.
        Card = Add(Theme.Card(name + "Card", 480, contentHeight + 210));
        Card.Place(new Vector2(0.5f), Vector2.Zero, Card.SizeDelta);
        _title = Card.Add(Theme.TitleLabel(name + "Title", "", Theme.TextOnPanel));
        _title.StretchTop(48, 14, 64, 64);
        _close = Card.Add(Theme.PrimaryButton(name + "Close", ""));
        _close.Place(new Vector2(0.5f, 1), new Vector2(0, -Theme.MarginLarge), new Vector2(240, Theme.SecondaryButtonHeight), new Vector2(0.5f, 1));
        _close.Clicked += OnBackPressed;
        DialogAnimations.AddPopup(this, Card, dim);
    }

    /// <summary>
    /// Offsets are measured from the card's top left corner, so ContentAt(208) is (20, 280).
    /// </summary>
    protected Vector2 ContentAt(float y) => new(20, 72 + y);

    public override void Show(DialogDataBundle? bundle)
    {
        // Runs on each show, so words found since the last one are counted.
        Refresh(LevelManager.CurrentLevelNumber);
        _title.Text = WordGameServices.Term(_titleTerm);
        _close.Text = WordGameServices.Term("Close");
        base.Show(bundle);
    }

    protected abstract void Refresh(int level);

    /// <summary>Swaps this card for the other one at once, leaving one of them in the stack.</summary>
    protected void SwapTo(DialogType type)
    {
        PlayButtonClickSound();
        // Showing and hiding each get their own bundle with animation off, which makes the swap
        // immediate.
        var still = new DialogDataBundle().Add(AnimatableUI.ANIMATION, AnimatableUI.NO_ANIMATION);
        var stillHide = new DialogDataBundle().Add(AnimatableUI.ANIMATION, AnimatableUI.NO_ANIMATION);
        Manager?.Show(type, 1, false, still, stillHide, null);
    }

    protected Button SwapButton(string name, string term, float y, DialogType type)
    {
        // The caption set here lasts only until Refresh translates the term again.
        var button = Card.Add(Theme.SecondaryButton(name, WordGameServices.Term(term)));
        button.Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(240, Theme.SecondaryButtonHeight), new Vector2(0.5f, 0));
        button.Clicked += () => SwapTo(type);
        return button;
    }
}

public sealed class StatsDialog : LevelCardDialog
{
    public readonly StatsWidget StatsWidget;
    private readonly Button _tasks;

    public StatsDialog() : base("StatsDialog", "Statistics", 9 * StatsWidget.RowHeight)
    {
        StatsWidget = Card.Add(new StatsWidget());
        StatsWidget.Place(Vector2.Zero, ContentAt(0), StatsWidget.SizeDelta, Vector2.Zero);
        // The button sits 8 below the table: 72 + 306 + 8 = 386 from the card's top.
        _tasks = SwapButton("TasksButton", "Tasks", 72 + StatsWidget.SizeDelta.Y + 8, DialogType.TASKS);
    }

    protected override void Refresh(int level)
    {
        StatsWidget.UpdateStats(level);
        _tasks.Text = WordGameServices.Term("Tasks");
    }

    public void OnTasksClicked() => SwapTo(DialogType.TASKS);
}

public sealed class TasksDialog : LevelCardDialog
{
    public readonly TasksWidget TasksWidget;
    private readonly Button _stats;

    /// <summary>
    /// Three lines of 64 plus 20 give 212 of content and a card 422 high.
    /// </summary>
    public TasksDialog() : base("TasksDialog", "Tasks", 3 * TasksWidget.LineHeight + 20)
    {
        TasksWidget = Card.Add(new TasksWidget());
        TasksWidget.Place(Vector2.Zero, ContentAt(0), TasksWidget.SizeDelta, Vector2.Zero);
        _stats = SwapButton("StatsButton", "Stats", 72 + TasksWidget.SizeDelta.Y + 16, DialogType.STATS);
    }

    protected override void Refresh(int level)
    {
        TasksWidget.UpdateTasks(level);
        _stats.Text = WordGameServices.Term("Stats");
    }

    public void OnStatsClicked() => SwapTo(DialogType.STATS);
}

public sealed class TasksStatsDialog : LevelCardDialog
{
    public readonly TasksWidget tasksWidget;
    public readonly StatsWidget statsWidget;

    /// <summary>
    /// The content is 192 + 16 + 306 = 514; 60 is taken off because this card has no swap button,
    /// leaving room for the close button alone.
    /// </summary>
    public TasksStatsDialog() : base("TasksStatsDialog", "Tasks", 3 * TasksWidget.LineHeight + 16 + 9 * StatsWidget.RowHeight - 60)
    {
        tasksWidget = Card.Add(new TasksWidget());
        tasksWidget.Place(Vector2.Zero, ContentAt(0), tasksWidget.SizeDelta, Vector2.Zero);
        statsWidget = Card.Add(new StatsWidget());
        // The table starts 16 below the task lines, so moving or resizing them moves it too.
        statsWidget.Place(Vector2.Zero, ContentAt(tasksWidget.SizeDelta.Y + 16), statsWidget.SizeDelta, Vector2.Zero);
    }

    protected override void Refresh(int level)
    {
        tasksWidget.UpdateTasks(level);
        statsWidget.UpdateStats(level);
    }
}
