using System.Globalization;
using Engine.Core;
using Engine.Scenes;
using Engine.UI;
using Game.Foundation.Loading;
using Game.Foundation.Localization;
using Game.Foundation.UI;
using Game.Online.Time;

namespace Game.Competitive.Widgets;

/// <summary>
/// The connection-lost overlay: it counts 15 seconds on the server clock while the connection is lost (or, when
/// forced by a lost match, whatever the clock reports) and then restarts the game through the loading scene,
/// unless it is hidden first. Each show starts a fresh count.
/// </summary>
public sealed class ConnectionHandlerView : Widget
{
    public const int DisconnectTime = 15;
    public const float HideSeconds = 0.5f;

    private bool _isFriendMatchDisconnected;
    private DateTime _showDateTime;
    private float _hideLeft = -1;
    private bool _expired;

    /// <summary>What the overlay does when its count runs out: load the loading scene, which starts the game again.</summary>
    public static Action RestartApp { get; set; } = LoadLoadingScene;

    public static void ResetHooks() => RestartApp = LoadLoadingScene;

    private static void LoadLoadingScene() => SceneManager.LoadScene(LoadingScene.LoadingSceneName);

    public ConnectionHandlerView(string name = "ConnectionHandlerView") : base(name)
    {
        Stretch();
        RaycastTarget = true;
        Add(Theme.Dim(name + "Dim"));
        var card = Add(Theme.Card(name + "Card", Theme.PopupWidth, 220));
        Title = card.Add(Theme.TitleLabel(name + "Title", ""));
        Title.StretchTop(48, 24, Theme.MarginLarge, Theme.MarginLarge);
        TimerText = card.Add(Theme.BodyLabel(name + "TimerText", ""));
        TimerText.StretchTop(100, 88, Theme.MarginLarge, Theme.MarginLarge);
        Active = false;
    }

    public Label Title { get; }
    public Label TimerText { get; }
    public bool IsForced => _isFriendMatchDisconnected;
    public bool IsShown => Active && _hideLeft < 0;

    public void Show()
    {
        Active = true;
        _hideLeft = -1;
        _expired = false;
        _showDateTime = FirebaseSyncer.ServerNow;
        Title.Text = ScriptLocalization.Get("Connection lost") ?? "";
        Alpha = 0;
        Tweens.Float(() => Alpha, a => Alpha = a, 1f, Theme.ScreenEnter, this);
        UpdateCountdown();
    }

    /// <summary>Fades out and deactivates half a second later; nothing when the overlay is not up.</summary>
    public void Hide()
    {
        if (!ActiveInHierarchy || _hideLeft >= 0) return;
        _hideLeft = HideSeconds;
        Tweens.Float(() => Alpha, a => Alpha = a, 0f, HideSeconds, this);
    }

    public void SetToForceDisconnected()
    {
        _isFriendMatchDisconnected = true;
        Show();
    }

    public void Deactivate() => Active = false;

    protected override void OnActiveChanged()
    {
        if (!Active) _isFriendMatchDisconnected = false;
    }

    protected override void OnUpdate(UiFrame frame)
    {
        if (_hideLeft >= 0)
        {
            _hideLeft -= frame.DeltaTime;
            if (_hideLeft < 0) Deactivate();
            return;
        }
        UpdateCountdown();
    }

    private void UpdateCountdown()
    {
        if (_expired || (FirebaseSyncer.Connected && !_isFriendMatchDisconnected)) return;
        double left = (_showDateTime.AddSeconds(DisconnectTime) - FirebaseSyncer.ServerNow).TotalSeconds;
        TimerText.Text = string.Format(CultureInfo.InvariantCulture, ScriptLocalization.Get("Connection timer") ?? "{0}", Math.Max(0, (int)left));
        if (left > 0) return;
        _expired = true;
        Log.Warning("Connection lost completely");
        FirebaseSyncer.KeepConnectionStatusActual = false;
        MultiplayerManager.Disconnect();
        RestartApp();
    }
}
