using Engine.UI;

namespace Game.Foundation.UI;

/// <summary>
/// Shows the sign-in choices this build offers, each time it is enabled: Apple only on an iPhone, Google and
/// Facebook as the two switches say.
/// </summary>
public sealed class SyncPlatformObjectsSwitcher : WidgetBehaviour
{
    public SyncPlatformObjectsSwitcher() : base(nameof(SyncPlatformObjectsSwitcher)) { }

    public List<Widget> AppleObjects { get; } = new();
    public List<Widget> GoogleObjects { get; } = new();
    public List<Widget> FacebookObjects { get; } = new();
    public bool _isGoogleEnabled { get; set; } = true;
    public bool _isFacebookEnabled { get; set; }

    protected override void OnEnable() => Apply();

    public void Apply()
    {
        foreach (var w in AppleObjects) w.Active = AppPlatform.IsIPhone;
        foreach (var w in GoogleObjects) w.Active = _isGoogleEnabled;
        foreach (var w in FacebookObjects) w.Active = _isFacebookEnabled;
    }
}
