using System.Numerics;
using Engine.Routines;
using Engine.Scenes;
using Engine.UI;
using Game.Foundation.Localization;
using Game.Foundation.UI;

namespace Game.Ads;

/// <summary>
/// The button through which a screen offers a rewarded video for one placement. It can be pressed only while a
/// video can be shown there ("Watch" then, "Loading" otherwise, checked every half second), and turns what the
/// ad manager reports into exactly one outcome per press: completed when the reward came (also when it comes
/// within a second after the video closed), interrupted otherwise.
/// </summary>
public sealed class RewardedVideoButton : Button
{
    public const float RefreshSeconds = 0.5f, LateRewardSeconds = 1f;
    public const string WatchTerm = "Watch shop button", LoadingTerm = "Loading";

    private AdsManager? _subscribed;
    private TimerHandle? _pendingInterruption;
    private float _sinceRefresh;

    public RewardedVideoButton(string name, string placement) : base(name, "", Theme.Primary, Theme.PrimaryPressed)
    {
        Placement = placement;
        CornerRadius = Theme.ButtonRadius;
        SizeDelta = new Vector2(200, Theme.SecondaryButtonHeight);
        Text = ScriptLocalization.Get(LoadingTerm) ?? "";
        Clicked += OnRewardedVideoWatchPressed;
    }

    /// <summary>The placement handed to the ad manager.</summary>
    public string Placement { get; }

    /// <summary>
    /// The video is about to start: the holder stages its reward here. Raised only when a video really starts,
    /// so a press that shows nothing stages nothing.
    /// </summary>
    public event Action? WatchStarting;

    /// <summary>The reward of this press came.</summary>
    public event Action? OnRewardedVideoCompleted;

    /// <summary>The video of this press ended or failed without its reward.</summary>
    public event Action? OnRewardedVideoInterrupted;

    public bool CanShowVideo => AdsManager.Instance?.CanShow(AdConfig.AdType.REWARDED_VIDEO, Placement) ?? false;

    public bool IsReady => CanShowVideo;

    /// <summary>A caption of the holder's own, kept in place of "Watch" and "Loading".</summary>
    public string? FixedText { get; set; }

    /// <summary>A video of this button is running.</summary>
    public bool Waiting => _subscribed != null;

    /// <summary>Label and interactivity; left as they are until the ad manager has started.</summary>
    public void UpdateView()
    {
        if (!AdsManager.Initialized) return;
        bool can = CanShowVideo;
        Interactable = can;
        Text = FixedText ?? ScriptLocalization.Get(can ? WatchTerm : LoadingTerm) ?? "";
    }

    public void OnRewardedVideoWatchPressed()
    {
        if (!CanShowVideo || _subscribed != null) return;
        var ads = AdsManager.Instance!;
        WatchStarting?.Invoke();
        _subscribed = ads;
        ads.RewardReceivedEvent += OnRewardedVideoCompletedHandler;
        ads.RewardedAdHiddenEvent += OnRewardedVideoHiddenHandler;
        ads.RewardedAdInterruptedEvent += OnRewardedVideoInterruptedHandler;
        ads.ShowRewardedVideoIfLoaded(Placement);
    }

    public void OnRewardedVideoHiddenHandler()
    {
        CancelPendingInterruption();
        _pendingInterruption = SceneSystem.Current?.Timers.After(LateRewardSeconds, OnRewardedVideoInterruptedHandler, unscaled: true);
    }

    public void OnRewardedVideoCompletedHandler()
    {
        CancelPendingInterruption();
        if (!Unsubscribe()) return;
        OnRewardedVideoCompleted?.Invoke();
    }

    public void OnRewardedVideoInterruptedHandler()
    {
        CancelPendingInterruption();
        if (!Unsubscribe()) return;
        OnRewardedVideoInterrupted?.Invoke();
    }

    private bool Unsubscribe()
    {
        var ads = _subscribed;
        if (ads == null) return false;
        _subscribed = null;
        ads.RewardReceivedEvent -= OnRewardedVideoCompletedHandler;
        ads.RewardedAdHiddenEvent -= OnRewardedVideoHiddenHandler;
        ads.RewardedAdInterruptedEvent -= OnRewardedVideoInterruptedHandler;
        return true;
    }

    private void CancelPendingInterruption()
    {
        if (_pendingInterruption is { } h) SceneSystem.Current?.Timers.Cancel(h);
        _pendingInterruption = null;
    }

    protected override void OnUpdate(UiFrame frame)
    {
        base.OnUpdate(frame);
        _sinceRefresh += frame.UnscaledDeltaTime;
        if (_sinceRefresh < RefreshSeconds) return;
        _sinceRefresh = 0;
        UpdateView();
    }

    protected override void OnActiveChanged()
    {
        base.OnActiveChanged();
        if (!Active) return;
        _sinceRefresh = 0;
        UpdateView();
    }

    protected override void OnDestroyed()
    {
        CancelPendingInterruption();
        Unsubscribe();
        base.OnDestroyed();
    }
}
