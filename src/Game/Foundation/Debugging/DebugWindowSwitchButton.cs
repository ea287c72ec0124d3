/*
 * The tab holds a page, its manager and an id, all handed over by SetLinks after construction; a
 * click then asks the manager to open that id.
 */
using System.Numerics;
using Engine.UI;
using Game.Foundation.UI;

namespace Game.Foundation.Debugging;

/// <summary>One tab of the debug menu: a click opens its page.</summary>
public sealed class DebugWindowSwitchButton : Button
{
    public DebugWindowSwitchButton() : base("DebugWindowSwitchButton", "", Theme.Secondary, Theme.SecondaryPressed)
    {
        SizeDelta = new Vector2(120, 40);
        PreferredWidth = 120;
        Clicked += SendOpeningMenu;
    }

    public Button currentButton => this;
    public Widget? _currentMenu { get; private set; }
    public SDKDebugMenuPagesManager? _sdkMenuManager { get; private set; }
    /// <summary>
    /// Stays -1 until SetLinks assigns the id.
    /// </summary>
    public int _idMenu { get; private set; } = -1;

    public void SetLinks(Widget page, SDKDebugMenuPagesManager manager, int id)
    {
        _currentMenu = page;
        _sdkMenuManager = manager;
        _idMenu = id;
    }

    /// <summary>
    /// With no manager, as before SetLinks, a click does nothing.
    /// </summary>
    public void SendOpeningMenu() => _sdkMenuManager?.OpenWindow(_idMenu);
}
