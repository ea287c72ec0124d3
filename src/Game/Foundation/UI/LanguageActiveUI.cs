using Engine.Localization;
using Engine.UI;
using Game.Foundation.Localization;

namespace Game.Foundation.UI;

/// <summary>
/// Shows its objects only while the game's language is one of <see cref="LanguageCode"/>: checked when enabled and
/// on every language change, after which the element's layout is rebuilt at once.
/// </summary>
public sealed class LanguageActiveUI : WidgetBehaviour
{
    private LocalizationService? _subscribed;

    public LanguageActiveUI() : base(nameof(LanguageActiveUI)) { }

    public List<string> LanguageCode { get; } = new();
    public List<Widget> Objects { get; } = new();

    protected override void OnEnable() => Apply();

    protected override void Start()
    {
        _subscribed = ScriptLocalization.Service();
        _subscribed.LanguageChanged += OnLanguageChanged;
    }

    private void OnLanguageChanged(string _) => Apply();

    public void Apply()
    {
        string current = ScriptLocalization.Service().CurrentLanguage;
        bool show = LanguageCode.Any(c => string.Equals(c, current, StringComparison.OrdinalIgnoreCase));
        foreach (var w in Objects) w.Active = show;
        Target?.MarkLayoutDirty();
        Target?.EnsureLayout();
    }

    protected override void OnDestroyed()
    {
        if (_subscribed != null) _subscribed.LanguageChanged -= OnLanguageChanged;
        _subscribed = null;
    }
}
