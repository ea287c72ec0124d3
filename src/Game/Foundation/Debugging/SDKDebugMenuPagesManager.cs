using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.Foundation.UI;

namespace Game.Foundation.Debugging;

/// <summary>
/// The pages of the debug menu with a row of tabs, one per page. Page templates are kept by name so that an SDK
/// starter can add its own page (<see cref="SDKInitializer.AutoMenuRegister"/>).
/// </summary>
public sealed class SDKDebugMenuPagesManager : Widget
{
    private static readonly Dictionary<string, Func<Widget>> Templates = new(StringComparer.Ordinal);
    private static SDKDebugMenuPagesManager? _instance;

    private readonly List<Widget> _menuObjects = new();
    private readonly List<DebugWindowSwitchButton> _buttons = new();

    public SDKDebugMenuPagesManager() : base(nameof(SDKDebugMenuPagesManager))
    {
        Stretch();
        windowSwitcher = Add(new HorizontalLayout("WindowSwitcher") { Spacing = Theme.GapSmall });
        windowSwitcher.StretchTop(40);
        sdkMenuParent = Add(new Widget("SdkMenuParent"));
        sdkMenuParent.Stretch(0, 48, 0, 0);
        _instance = this;
    }

    public static SDKDebugMenuPagesManager? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    public Widget windowSwitcher { get; }
    public Widget sdkMenuParent { get; }
    /// <summary>Makes a tab.</summary>
    public Func<DebugWindowSwitchButton> debugWindowButton { get; set; } = () => new DebugWindowSwitchButton();

    public IReadOnlyList<Widget> Pages => _menuObjects;
    public IReadOnlyList<DebugWindowSwitchButton> Buttons => _buttons;

    public static void RegisterTemplate(string name, Func<Widget> template) => Templates[name] = template;

    private static readonly List<(string Caption, Func<Widget> Template)> Standing = new();

    /// <summary>Pages every debug menu built from now on has, after its own; a caption added again is kept once.</summary>
    public static IReadOnlyList<(string Caption, Func<Widget> Template)> StandingPages => Standing;

    public static void AddStandingPage(string caption, Func<Widget> template)
    {
        Standing.RemoveAll(p => p.Caption == caption);
        Standing.Add((caption, template));
    }

    public static bool TryGetTemplate(string name, out Func<Widget> template) => Templates.TryGetValue(name, out template!);

    /// <summary>Adds a hidden page made from the template and a tab captioned <paramref name="sdkName"/> that opens it.</summary>
    public Widget AddDebugWindow(Func<Widget> pageTemplate, string sdkName)
    {
        var page = pageTemplate();
        sdkMenuParent.Add(page);
        page.AnchorMin = Vector2.Zero;
        page.AnchorMax = Vector2.One;
        page.SizeDelta = Vector2.Zero;
        page.AnchoredPosition = Vector2.Zero;
        page.Active = false;
        _menuObjects.Add(page);
        var button = windowSwitcher.Add(debugWindowButton());
        button.SetLinks(page, this, _menuObjects.Count - 1);
        button.Text = sdkName;
        _buttons.Add(button);
        return page;
    }

    public void OpenWindow(int id)
    {
        foreach (var p in _menuObjects) p.Active = false;
        if (id >= 0 && id < _menuObjects.Count) _menuObjects[id].Active = true;
        else Log.Warning($"debug menu: no page {id}");
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }
}
