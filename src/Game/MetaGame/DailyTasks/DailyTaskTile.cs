/*
 * Builds the widgets of one daily task row once, in the constructor, and fills them from a task in
 * Prepare. Prepare stores the task, then sets the reward, progress, text and buttons from it, so
 * it has to run before the tile shows anything useful. Clicks go to DailyTaskManager, which alters
 * the stored list; the tile then raises Claimed or Changed and leaves its own widgets as they
 * were.
 */
using System.Globalization;
using System.Numerics;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Localization;
using Game.Foundation.UI;

namespace Game.MetaGame.DailyTasks;

/// <summary>
/// One task on the daily tasks screen: its reward, its text and progress, and the pick-up button once it is done
/// or the change button while it is open and a change is left. The tile shows the task as it was when made.
/// </summary>
public sealed class DailyTaskTile : Panel
{
    public const float Height = 104;
    /// <summary>
    /// Sizes both buttons and also the space the task text leaves free beside them, so the three
    /// stay in step.
    /// </summary>
    private const float ButtonWidth = 112;

    public DailyTaskTile(string name) : base(name, Theme.Panel)
    {
        CornerRadius = Theme.PanelRadius;
        Shadow = true;
        RaycastTarget = true;
        SizeDelta = new Vector2(0, Height);
        _rewardView = Add(new ResourceItemRewardView(name + "Reward"));
        _rewardView.Place(new Vector2(0, 0.5f), new Vector2(Theme.MarginSmall, 0), new Vector2(64, 72), new Vector2(0, 0.5f));
        _taskText = Add(new Label(name + "Text", "", Theme.Body, Theme.TextOnPanel) { Align = TextAlign.Left, Wrap = true, BestFit = true, MinFontSize = Theme.Caption, MaxFontSize = Theme.Body });
        _taskText.Stretch(92, 12, ButtonWidth + Theme.MarginSmall * 2, 36);
        _statusImage = Add(new Image(name + "Progress", Theme.Disabled.WithAlpha(0.35f)) { CornerRadius = 5 });
        _statusImage.Place(new Vector2(0, 1), new Vector2(92, -16), new Vector2(150, 10), new Vector2(0, 1));
        _statusFill = _statusImage.Add(new Image(name + "ProgressFill", Theme.Positive) { CornerRadius = 5 });
        _statusText = Add(new Label(name + "Status", "", Theme.Caption, Theme.TextMuted) { Bold = true, Align = TextAlign.Left });
        _statusText.Place(new Vector2(0, 1), new Vector2(252, -8), new Vector2(80, 26), new Vector2(0, 1));
        _pickUpButton = Add(Theme.PrimaryButton(name + "PickUp", ""));
        _pickUpButton.Place(new Vector2(1, 0.5f), new Vector2(-Theme.MarginSmall, 0), new Vector2(ButtonWidth, Theme.SecondaryButtonHeight), new Vector2(1, 0.5f));
        _pickUpButton.Clicked += OnPickUpClicked;
        _changeTaskButton = Add(Theme.QuietButton(name + "Change", ""));
        // Takes the same rectangle as the pick-up button, so the two would overlap if both were
        // active.
        _changeTaskButton.Place(new Vector2(1, 0.5f), new Vector2(-Theme.MarginSmall, 0), new Vector2(ButtonWidth, Theme.SecondaryButtonHeight), new Vector2(1, 0.5f));
        _changeTaskButton.Clicked += OnChangeClicked;
    }

    private readonly ResourceItemRewardView _rewardView;
    private readonly Label _taskText, _statusText;
    private readonly Image _statusImage, _statusFill;
    private readonly Button _pickUpButton, _changeTaskButton;
    /// <summary>
    /// Null until Prepare runs; the click handlers and the change button's check allow for that.
    /// </summary>
    private DailyTask? _dailyTask;

    public DailyTask? Task => _dailyTask;
    public ResourceItemRewardView RewardView => _rewardView;
    public Button PickUpButton => _pickUpButton;
    public Button ChangeButton => _changeTaskButton;
    public Image StatusImage => _statusImage;
    public Label StatusText => _statusText;
    public Label TaskText => _taskText;

    /// <summary>Claimed or changed: the screen rebuilds its tiles.</summary>
    public event Action<DailyTaskTile>? Claimed, Changed;

    public void Prepare(DailyTask task)
    {
        // Must come before UpdateChangeButtonEnable, which reads this field and not the parameter.
        _dailyTask = task;
        _rewardView.Show(task.ResourceItem, task.RewardQuantity);
        PrepareStatusElements(task);
        PrepareTaskText(task);
        UpdateChangeButtonEnable();
        _pickUpButton.Text = ScriptLocalization.Get("Daily tasks pick up") ?? "";
        _changeTaskButton.Text = ScriptLocalization.Get("Daily task change") ?? "";
    }

    public void PrepareStatusElements(DailyTask task)
    {
        int target = task.Quantity, progress = task.CurrentNumber;
        _statusImage.Active = progress < target;
        // A target of zero or less counts as full, which avoids dividing by zero. The cast keeps
        // the fraction: 3 of 4 gives 0.75, where integer division would give 0.
        float part = target <= 0 ? 1 : Math.Clamp((float)progress / target, 0, 1);
        // 150 is the full width of the bar set in the constructor, so a part of 0.75 makes a fill
        // 112.5 wide; change both together.
        _statusFill.Place(Vector2.Zero, Vector2.Zero, new Vector2(150 * part, 10), Vector2.Zero);
        // Progress is not clamped here, so a score sum that overshoots reads like 120/100.
        _statusText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", progress, target);
        _pickUpButton.Active = progress >= target;
    }

    public void PrepareTaskText(DailyTask task) => _taskText.Text = task.LocalizedGameText;

    public void UpdateChangeButtonEnable() =>
        _changeTaskButton.Active = DataManager.DailyTaskChangesNumber > 0 && _dailyTask is { IsCompleted: false };

    public void OnPickUpClicked()
    {
        // Claim returns false when the task is unfinished or no longer listed, and then Claimed is
        // not raised.
        if (_dailyTask != null && DailyTaskManager.Claim(_dailyTask)) Claimed?.Invoke(this);
    }

    public void OnChangeClicked()
    {
        if (_dailyTask == null || DataManager.DailyTaskChangesNumber <= 0) return;
        // Held in a local because a Changed handler may prepare this tile with another task before
        // the log call below, which needs the old one.
        var replaced = _dailyTask;
        // For a listed task this writes the list twice, so ListChanged handlers run twice before
        // Changed is raised.
        DailyTaskManager.ChangeTask(replaced);
        Changed?.Invoke(this);
        Online.Analytics.AndroidIosFirebaseAnalyticsManager.LogDailyTaskChanged(replaced);
    }
}
