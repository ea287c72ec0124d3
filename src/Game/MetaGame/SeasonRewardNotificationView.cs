using Engine.UI;
using Game.Foundation.Screens;

namespace Game.MetaGame;

/// <summary>
/// The banner of a season's reward. It lists up to six rewards, so the text takes the whole width under the title;
/// it has no button of its own (a tap on it hides it, as on every banner).
/// </summary>
public sealed class SeasonRewardNotificationView : CustomNotificationView
{
    private const float TextLeft = 90, TextRight = 16;

    public SeasonRewardNotificationView() : base("SeasonRewardNotification")
    {
        ActionButton.Active = false;
        TitleText!.StretchTop(28, 12, TextLeft, TextRight);
        SubtitleText!.Stretch(TextLeft, 40, TextRight, 6);
        SubtitleText.VerticalAlign = VerticalAlign.Top;
    }

    public override void Show(string id, string? spriteKey, string? title, string? subtitle, string? button)
    {
        base.Show(id, spriteKey, title, subtitle, button);
        ActionButton.Active = false;
    }
}
