/*
 * Draws a round badge with the number of completed daily tasks and hides it when there are none.
 * It follows no event, so Prepare has to be called whenever the tasks may have changed.
 */
using System.Globalization;
using System.Numerics;
using Engine.UI;
using Game.Foundation.UI;

namespace Game.MetaGame.DailyTasks;

/// <summary>The badge on the main menu's daily tasks button: how many tasks wait to be claimed.</summary>
public sealed class DailyTaskButton : Widget
{
    public DailyTaskButton(string name = "DailyTaskBadge") : base(name)
    {
        SizeDelta = new Vector2(30, 30);
        // Not a raycast target, so the badge does not take taps meant for the button beneath it.
        _completedNumberImage = Add(new Panel(name + "Image", Theme.Negative) { CornerRadius = Theme.PillRadius, RaycastTarget = false });
        _completedNumberImage.Stretch();
        _completedNumberText = _completedNumberImage.Add(new Label(name + "Text", "", Theme.Caption, Theme.TextOnAction) { Bold = true });
        _completedNumberText.Stretch();
    }

    private readonly Panel _completedNumberImage;
    private readonly Label _completedNumberText;

    public Panel BadgeImage => _completedNumberImage;
    public Label BadgeText => _completedNumberText;

    /// <summary>Recounts the completed tasks of the current list.</summary>
    public void Prepare()
    {
        int completed = DailyTaskManager.DailyTasks.Count(t => t.IsCompleted);
        _completedNumberText.Text = completed == 0 ? "" : completed.ToString(CultureInfo.InvariantCulture);
        CompletedNumberEnable(completed > 0);
    }

    /// <summary>
    /// Switches the image and, with it, the number that is its child; the widget itself stays
    /// active, and the text is left as it was.
    /// </summary>
    public void CompletedNumberEnable(bool enable) => _completedNumberImage.Active = enable;
}
