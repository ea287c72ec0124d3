using Engine.UI;

namespace Game.Foundation.UI;

/// <summary>An element and the builds it belongs to; installed builds read only <see cref="ShowAndroidIos"/>.</summary>
public sealed class PlatformItem
{
    public PlatformItem(Widget item, bool showAndroidIos = true)
    {
        Item = item;
        ShowAndroidIos = showAndroidIos;
    }

    public Widget Item { get; }
    public bool ShowAndroidIos { get; set; }
    public bool ShowYandex { get; set; }
    public bool ShowOK { get; set; }
    public bool ShowVK { get; set; }
    public bool HideVKIos { get; set; }
}
