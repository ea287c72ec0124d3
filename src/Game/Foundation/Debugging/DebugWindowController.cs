using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.Foundation.UI;

namespace Game.Foundation.Debugging;

/// <summary>
/// The debug menu over every screen: a small corner button (the console's trigger, marked red after an error)
/// opens a panel with the log and the tools pages. Built only where this run offers the developer tools.
/// </summary>
public sealed class DebugWindowController : Widget
{
    public const int DrawLift = 50;

    private readonly Image _errorMark;
    // Lines may be logged from any thread; the mark is shown on the next frame.
    private volatile bool _errorLogged;

    public DebugWindowController() : base(nameof(DebugWindowController))
    {
        Stretch();
        Lift = DrawLift;
        var open = Add(new Button("DebugMenuOpenButton", "DBG", Theme.PanelOnDark, Theme.PanelOnDark) { Alpha = 0.7f });
        open.Place(Vector2.Zero, new Vector2(4, 4), new Vector2(52, 28));
        open.Clicked += OpenDebugWindow;
        openMenuObject = open;
        _errorMark = open.Add(new Image("DebugErrorMark", Theme.Negative) { CornerRadius = 5, Active = false });
        _errorMark.Place(new Vector2(1, 0), new Vector2(-2, 2), new Vector2(10, 10), new Vector2(1, 0));

        // Opaque: the log's lines are read against the panel, not against the screen beneath.
        var menu = Add(new Panel("DebugMenu", Theme.BackgroundBottom) { RaycastTarget = true, Active = false });
        menu.Stretch(Theme.MarginSmall, 40, Theme.MarginSmall, Theme.MarginSmall);
        mainMenu = menu;
        Pages = menu.Add(new SDKDebugMenuPagesManager());
        Pages.Stretch(Theme.MarginSmall, Theme.MarginSmall, Theme.MarginSmall, 60);
        Pages.AddDebugWindow(() => new LogPage(), "Log");
        Pages.AddDebugWindow(() => new Helper(), "Tools");
        foreach (var (caption, template) in SDKDebugMenuPagesManager.StandingPages) Pages.AddDebugWindow(template, caption);
        Pages.OpenWindow(0);
        var close = menu.Add(Theme.SecondaryButton("DebugMenuCloseButton", "Close"));
        close.Place(new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(200, 44), new Vector2(0.5f, 1));
        close.Clicked += CloseDebugWindow;

        open.Active = DebugConsole.TriggerEnabled;
        Log.Written += OnWritten;
    }

    public Widget mainMenu { get; }
    public Widget openMenuObject { get; }
    public SDKDebugMenuPagesManager Pages { get; }
    public bool HasErrorMark => _errorMark.Active;

    public void OpenDebugWindow()
    {
        mainMenu.Active = true;
        openMenuObject.Active = false;
        _errorMark.Active = false;
    }

    public void CloseDebugWindow()
    {
        mainMenu.Active = false;
        openMenuObject.Active = DebugConsole.TriggerEnabled;
    }

    private void OnWritten(LogLevel level, string message)
    {
        if (level == LogLevel.Error && DebugConsole.ErrorNotificationEnabled) _errorLogged = true;
    }

    protected override void OnUpdate(UiFrame frame)
    {
        if (!_errorLogged) return;
        _errorLogged = false;
        if (!mainMenu.Active) _errorMark.Active = true;
    }

    /// <summary>The menu for the main scene, or null when this run offers no developer tools.</summary>
    public static DebugWindowController? CreateIfEnabled() => DebugTools.Enabled ? new DebugWindowController() : null;

    protected override void OnDestroyed() => Log.Written -= OnWritten;
}
