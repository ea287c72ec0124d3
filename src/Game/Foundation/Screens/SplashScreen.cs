/*
 * Shows a full-screen wait overlay for as long as at least one named sender holds it. Activate
 * adds a sender and brings the hidden overlay up; Deactivate removes one and hides the overlay
 * once the set is empty. Both are static and reach the widget through Instance, so callers need no
 * reference and nothing is shown when no overlay exists. Each Activate needs a Deactivate with the
 * same name.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Game.Foundation.Localization;
using Game.Foundation.UI;

namespace Game.Foundation.Screens;

/// <summary>
/// The busy overlay: covers the screen and takes every tap while any named piece of work holds it. The holders
/// are a process-wide set; a new overlay (the main scene built again after a restart) starts with none, so a
/// holder left over from before the restart cannot block input for good.
/// </summary>
public sealed class SplashScreen : Widget
{
    public enum ThemeType { light = 0, dark = 1 }

    /// <summary>
    /// Sender names are compared ordinally, so both calls must use exactly the same string; these
    /// constants keep them in step.
    /// </summary>
    public const string TOURNAMENT = "tournament";
    public const string MULTIPLAYER = "multyplayer";
    public const string LANGUAGE = "language";
    public const string SYNC = "sync";
    public const string DELETE_ACCOUNT = "delete_account";

    /// <summary>
    /// A set, not a counter: activating one name twice is undone by a single Deactivate. If "sync"
    /// and "language" both hold, releasing "sync" leaves the overlay up and releasing "language"
    /// hides it.
    /// </summary>
    private static readonly HashSet<string> _activeSenders = new(StringComparer.Ordinal);
    private static SplashScreen? _instance;

    private readonly Image _lightTheme;
    private readonly Image _darkTheme;
    private readonly Spinner _spinner;
    private readonly Label _label;

    public SplashScreen() : base("SplashScreen")
    {
        Stretch();
        RaycastTarget = true;
        BlocksRaycasts = true;
        _lightTheme = Add(new Image("LightTheme", Theme.LightOverlay) { RaycastTarget = true });
        _lightTheme.Stretch();
        _darkTheme = Add(new Image("DarkTheme", Theme.DarkOverlay) { RaycastTarget = true, Active = false });
        _darkTheme.Stretch();
        _spinner = Add(new Spinner());
        _spinner.Place(new Vector2(0.5f), new Vector2(0, -20), new Vector2(64, 64));
        _label = Add(Theme.BodyLabel("WaitText", ScriptLocalization.Get("Please wait") ?? ""));
        _label.Place(new Vector2(0.5f), new Vector2(0, 44), new Vector2(400, 32));
        // Starts hidden; only Activate shows it.
        Active = false;
        _instance = this;
        // Holders of an overlay that no longer exists do not hold this one.
        _activeSenders.Clear();
    }

    /// <summary>
    /// A destroyed overlay counts as none, so the static methods never touch a dead widget.
    /// </summary>
    public static SplashScreen? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    public static bool IsActive => Instance?.Active ?? false;

    /// <summary>The holders now (tests, diagnostics).</summary>
    public static IReadOnlyCollection<string> ActiveSenders => _activeSenders;

    /// <summary>
    /// The two theme images are switched as a pair, so the dark one alone tells which theme is on.
    /// </summary>
    public bool IsDark => _darkTheme.Active;

    public static void Activate(string sender, ThemeType themeType)
    {
        var s = Instance;
        // Theme, text and order are set only when the overlay comes up. A second sender joining
        // while it is visible does not change the theme the first one chose.
        if (s != null && !s.Active)
        {
            s.SetThemeType(themeType);
            // Read again at each showing, since the language may have changed after construction.
            s._label.Text = ScriptLocalization.Get("Please wait") ?? "";
            s.Active = true;
            s.BringToFront();
        }
        _activeSenders.Add(sender);
        Debugging.Console.Log("Splash activated, sender is " + sender);
    }

    public static void Deactivate(string sender)
    {
        Debugging.Console.Log("Splash disactivated, sender is " + sender);
        _activeSenders.Remove(sender);
        // Releasing a name that is not held removes nothing, and the overlay stays while others
        // remain.
        if (_activeSenders.Count == 0 && Instance is { } s) s.Active = false;
    }

    public void SetThemeType(ThemeType themeType)
    {
        if (themeType == ThemeType.dark) SetDarkTheme();
        else SetLightTheme();
    }

    public void SetDarkTheme()
    {
        _lightTheme.Active = false;
        _darkTheme.Active = true;
        _label.Color = Theme.TextOnDark;
    }

    public void SetLightTheme()
    {
        _lightTheme.Active = true;
        _darkTheme.Active = false;
        _label.Color = Theme.TextOnPanel;
    }

    protected override void OnDestroyed()
    {
        // If a newer overlay has already taken over, destroying the old one must not unregister
        // it.
        if (_instance == this) _instance = null;
    }

    /// <summary>A turning arc.</summary>
    private sealed class Spinner : Widget
    {
        private float _angle;

        public Spinner() : base("Spinner") { }

        /// <summary>
        /// Unscaled time keeps the arc turning while the game's time scale is 0. At 300 degrees a
        /// second a full turn takes 1.2 seconds, and the remainder keeps the angle below 360.
        /// </summary>
        protected override void OnUpdate(UiFrame frame) => _angle = (_angle + frame.UnscaledDeltaTime * 300f) % 360f;

        protected override void OnDraw(IRenderer r, float alpha)
        {
            var rect = Rect;
            float rad = Math.Min(rect.Width, rect.Height) / 2;
            // A faint full ring lies under the bright 100-degree arc. In the 64 by 64 box the
            // outer radius is 32 and the inner 22.4.
            r.FillArc(rect.Center, rad * 0.7f, rad, 0, 360, Theme.Secondary.Fade(0.2f * alpha));
            r.FillArc(rect.Center, rad * 0.7f, rad, _angle, _angle + 100, Theme.Secondary.Fade(alpha));
        }
    }
}
