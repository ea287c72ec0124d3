using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Storage;
using Engine.UI;
using Game.Ads;
using Game.Foundation;
using Game.Foundation.Localization;
using Game.Foundation.UI;
using Game.Online.RemoteConfig;

namespace Game.MetaGame;

/// <summary>
/// The watch-a-video-for-coins offer that pops up on a screen from time to time. It shows only when a rewarded
/// video is ready, stays for its duration with a countdown and hides by itself; after a tap it does not come back
/// on this view before the minimum interval. The coins are staged as a pending delivery at the tap, paid with the
/// delivery cleared in one store transaction when the video completes, and dropped when it is interrupted.
/// Times are seconds of the game's real time, in 64 bits; a new schedule replaces the earlier one.
/// </summary>
public class RewardView : Widget
{
    public const string DefaultPlacement = "game_reward_button";
    private const float FadeSeconds = 0.2f;

    private Action? _onClick, _onCompleted, _onInterrupted;
    private double _duration;
    private double _nextShow = double.PositiveInfinity;
    private bool _showed;
    private long _startTime = -1;
    private long _setTime = -1;
    private double _lastClickedTime = -3.4028235e38;
    private double _now;

    public RewardView(string? name = null, string placement = DefaultPlacement) : base(name ?? "RewardView")
    {
        SetSize(96, 44);
        Body = Add(new Widget("RewardBody"));
        Body.Stretch();
        _rewardedVideoButton = Body.Add(new RewardedVideoButton(Name + "Button", placement) { FixedText = "", CornerRadius = Theme.PillRadius });
        _rewardedVideoButton.Stretch();
        _rewardedVideoButton.WatchStarting += OnClick;
        _rewardedVideoButton.OnRewardedVideoCompleted += OnRewardedVideoCompletedHandler;
        _rewardedVideoButton.OnRewardedVideoInterrupted += OnRewardedVideoInterruptedHandler;
        var icon = _rewardedVideoButton.Add(new IconView("RewardCoin", IconKind.Coin));
        icon.Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(26, 26), new Vector2(0, 0.5f));
        CoinsLabel = _rewardedVideoButton.Add(new Label("RewardCoins", "", Theme.Body, Theme.TextOnAction) { Bold = true, Align = TextAlign.Left });
        CoinsLabel.Stretch(42, 0, 6, 0);
        _remainingTimeText = Body.Add(new Label("RewardTimer", "", Theme.Caption, Theme.TextOnDark) { Bold = true });
        // Beside the pill, on its left, so the offer takes no more height than the pill.
        _remainingTimeText.Place(new Vector2(0, 0.5f), new Vector2(-Theme.GapSmall, 0), new Vector2(56, 20), new Vector2(1, 0.5f));
        _remainingTimeText.Align = TextAlign.Right;
        Body.Active = false;
    }

    private readonly RewardedVideoButton _rewardedVideoButton;
    private readonly Label _remainingTimeText;

    public Widget Body { get; }
    public Label CoinsLabel { get; }
    public RewardedVideoButton VideoButton => _rewardedVideoButton;
    public Label RemainingTimeText => _remainingTimeText;
    public bool Showed => _showed;
    /// <summary>Seconds of real time at which the next showing is tried.</summary>
    public double NextShowTime => _nextShow;

    /// <summary>A rewarded video can be shown now (tests and holders without an ad manager may set it).</summary>
    public static Func<RewardedVideoButton, bool> VideoReady { get; set; } = DefaultReady;

    public static void ResetHooks() => VideoReady = DefaultReady;

    private static bool DefaultReady(RewardedVideoButton button) => button.IsReady;

    private static double Now => EngineHost.Current?.Clock.UnscaledTime ?? 0;

    /// <summary>Coin form: a tap stages <paramref name="coinsNumber"/> coins, a completed video pays them with the placement as purpose.</summary>
    public void ShowDelayed(float delay, float duration, float minIntervalFromClick, int coinsNumber)
    {
        string placement = _rewardedVideoButton.Placement;
        CoinsLabel.Text = "+" + coinsNumber.ToString(CultureInfo.InvariantCulture);
        ShowDelayed(delay, duration, minIntervalFromClick,
            () =>
            {
                DataManager.SetItemPendingDelivery(ResourceItem.Coin, coinsNumber, placement);
                Hide();
            },
            () => Prefs.Atomically(() =>
            {
                RewardsManager.RewardCoinsAnimated(Rect.Center, coinsNumber, placement);
                DataManager.ResetItemPendingDelivery(ResourceItem.Coin);
            }),
            () => DataManager.ResetItemPendingDelivery(ResourceItem.Coin));
    }

    /// <summary>The coin form with the remote duration, interval and coins, as the screens that offer coins schedule it.</summary>
    public void ShowCoinOfferDelayed(float delay) =>
        ShowDelayed(delay, RCManager.GetInt(RCManager.REWARD_BUTTON_DURATION, 45), RCManager.GetInt(RCManager.REWARD_BUTTON_INTERVAL, 120),
            RCManager.GetInt(RCManager.REWARD_BUTTON_REWARD, 20));

    /// <summary>General form: the holder's own handlers; the first showing is tried after the delay, but not sooner than the interval after a tap.</summary>
    public void ShowDelayed(float delay, float duration, float minIntervalFromClick, Action? onClick, Action? onRewardedVideoCompletedHandler,
        Action? onRewardedVideoInterruptedHandler)
    {
        _onClick = onClick;
        _onCompleted = onRewardedVideoCompletedHandler;
        _onInterrupted = onRewardedVideoInterruptedHandler;
        _duration = duration;
        _showed = false;
        Body.Active = false;
        _now = Now;
        double first = Math.Max(delay, _lastClickedTime + minIntervalFromClick - _now);
        _nextShow = _now + first;
    }

    private static double Interval => Math.Max(1, RCManager.GetInt(RCManager.REWARD_BUTTON_INTERVAL, 120));

    public void Show()
    {
        if (!VideoReady(_rewardedVideoButton)) return;
        _startTime = (long)_now;
        _showed = true;
        Body.Active = true;
        Body.Alpha = 0;
        Body.Tweens.Float(() => Body.Alpha, a => Body.Alpha = a, 1f, FadeSeconds, Body);
        _rewardedVideoButton.UpdateView();
    }

    public void Hide()
    {
        _showed = false;
        Body.Active = false;
    }

    /// <summary>The tap, as the video starts: remembered for the interval, then the holder's handler.</summary>
    public void OnClick()
    {
        _lastClickedTime = _now;
        _onClick?.Invoke();
    }

    public void OnRewardedVideoCompletedHandler() => _onCompleted?.Invoke();

    public void OnRewardedVideoInterruptedHandler() => _onInterrupted?.Invoke();

    protected override void OnUpdate(UiFrame frame)
    {
        _now = frame.UnscaledTime;
        if (_now >= _nextShow)
        {
            // Periods missed while the view was away are skipped, not caught up.
            while (_nextShow <= _now) _nextShow += Interval;
            Show();
        }
        long secs = Math.Max(0, (long)Math.Floor(_duration + _startTime - _now));
        if (secs == _setTime) return;
        if (secs == 0 && _showed) Hide();
        _setTime = secs;
        var format = ScriptLocalization.Get("Simple timer");
        _remainingTimeText.Text = string.Format(CultureInfo.InvariantCulture, string.IsNullOrEmpty(format) ? "{0}:{1:00}" : format, secs / 60, secs % 60);
    }

    protected override void OnActiveChanged()
    {
        if (Active) return;
        _nextShow = double.PositiveInfinity;
        _showed = false;
        Body.Active = false;
    }
}
