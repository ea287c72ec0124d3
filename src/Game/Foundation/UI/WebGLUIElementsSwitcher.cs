namespace Game.Foundation.UI;

/// <summary>
/// Hides the elements meant only for the web portals. The desktop build is an installed app like the phone
/// builds, so it keeps exactly the items marked for them.
/// </summary>
public sealed class WebGLUIElementsSwitcher : WidgetBehaviour
{
    public WebGLUIElementsSwitcher() : base(nameof(WebGLUIElementsSwitcher)) { }

    public List<PlatformItem> Items { get; } = new();

    protected override void OnEnable()
    {
        foreach (var p in Items)
            if (!p.ShowAndroidIos) p.Item.Active = false;
    }
}
