using System.Numerics;
using Game.Foundation.Screens;

namespace Game.MetaGame.DailyTasks;

/// <summary>
/// The banner of a task just completed, with its reward; its button claims the task at once, unless it was
/// claimed meanwhile (on the task screen) or belongs to another language's list, when it pays nothing.
/// </summary>
public sealed class DailyTaskNotificationView : CustomNotificationView
{
    public DailyTaskNotificationView() : base("DailyTaskNotification")
    {
        _rewardView = Card.Add(new ResourceItemRewardView("DailyTaskNotificationReward"));
        _rewardView.Place(new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(56, 64), new Vector2(0, 0.5f));
    }

    private readonly ResourceItemRewardView _rewardView;

    public DailyTask? DailyTask { get; set; }
    public ResourceItemRewardView RewardView => _rewardView;

    public override void ApplyData(NotificationsManager.NotificationData data) => DailyTask = data.DailyTask as DailyTask;

    public override void Show(string id, string? spriteKey, string? title, string? subtitle, string? button)
    {
        base.Show(id, spriteKey, title, subtitle, button);
        DefaultIcon.Active = false;
        if (DailyTask != null) _rewardView.Show(DailyTask.ResourceItem, DailyTask.RewardQuantity);
    }

    public override void OnButtonClick()
    {
        Hide(true);
        if (DailyTask != null) DailyTaskManager.Claim(DailyTask);
    }
}
