namespace Game.Foundation.Screens;

/// <summary>A banner whose button shares a text with the game's link line.</summary>
public class ShareNotificationView : CustomNotificationView
{
    private string? _shareText;

    public ShareNotificationView() : base("ShareNotification", "Share button") { }

    public string? ShareText => _shareText;

    /// <summary>The fifth text is the share text; the banner keeps its own button caption.</summary>
    public override void Show(string id, string? spriteKey, string? title, string? subtitle, string? shareText)
    {
        base.Show(id, spriteKey, title, subtitle, null, SHOWING_TIME);
        _shareText = shareText;
    }

    public override void OnButtonClick()
    {
        Hide(true);
        ScreenServices.ShareText(_shareText ?? "");
    }
}
