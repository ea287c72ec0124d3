using Engine.Core;

namespace Services.Ads;

/// <summary>
/// The ad mediation stand-in: a rewarded video loads after a short delay on the game clock, is shown as a
/// full-window clip through an <see cref="IAdPresenter"/>, reports its revenue, and completes (reward) or is
/// interrupted. Banners show and hide with their own revenue. All events are raised on the main thread from
/// <see cref="Update"/>; add the mediation to the engine host as a system.
/// </summary>
public sealed class AdMediation : IEngineSystem
{
    private readonly IAdPresenter _presenter;
    private readonly MainThreadDispatcher _dispatcher;
    private readonly Random _random;
    private double _loadLeft = -1;
    private string _adUnit = "";
    private AdInfo? _loaded;
    private bool _showing;

    public AdMediation(IAdPresenter presenter, int seed = 0, MainThreadDispatcher? dispatcher = null)
    {
        _presenter = presenter;
        _dispatcher = dispatcher ?? MainThreadDispatcher.Main;
        _random = seed == 0 ? new Random() : new Random(seed);
    }

    public int Order => 900;

    /// <summary>Seconds of game time a rewarded video takes to load.</summary>
    public float LoadDelaySeconds { get; set; } = 1.5f;
    /// <summary>Length of the clip in seconds.</summary>
    public float ClipSeconds { get; set; } = 5f;
    /// <summary>When set, loads fail with this error text (tests and offline runs).</summary>
    public string? FailLoadsWith { get; set; }
    public string CountryCode { get; set; } = "US";

    public bool Initialized { get; private set; }
    /// <summary>The player's consent to personalised ads, as the game passed it before starting the mediation.</summary>
    public bool HasUserConsent { get; set; }
    public string UserId { get; set; } = "";
    public bool IsRewardedReady => _loaded != null && !_showing;
    public bool BannerVisible { get; private set; }

    public event Action? InitializationCompleted;
    public event Action<AdInfo>? RewardedLoaded;
    public event Action<string, string>? RewardedLoadFailed;
    public event Action<AdInfo>? RewardedDisplayed;
    public event Action<AdInfo, string>? RewardedFailedToDisplay;
    public event Action<AdInfo>? RewardedHidden;
    public event Action<AdInfo>? RewardReceived;
    public event Action<AdInfo>? RevenuePaid;
    public event Action<AdInfo>? BannerShown;

    public void Initialize()
    {
        if (Initialized) return;
        Initialized = true;
        _dispatcher.Enqueue(() => InitializationCompleted?.Invoke());
    }

    /// <summary>Starts loading a rewarded video for the ad unit (nothing when one is loaded or loading).</summary>
    public void LoadRewarded(string adUnitId)
    {
        if (_loaded != null || _loadLeft >= 0) return;
        _adUnit = adUnitId;
        _loadLeft = LoadDelaySeconds;
    }

    /// <summary>Shows the loaded video; without one, reports a display failure.</summary>
    public void ShowRewarded(string placement)
    {
        var info = _loaded;
        if (info == null || _showing)
        {
            var empty = new AdInfo(_adUnit, "REWARDED", "", "", placement, "", 0, CountryCode);
            _dispatcher.Enqueue(() => RewardedFailedToDisplay?.Invoke(empty, "No ad loaded"));
            return;
        }
        info = info with { Placement = placement };
        _showing = true;
        RewardedDisplayed?.Invoke(info);
        RevenuePaid?.Invoke(info);
        _presenter.Present(new AdClip(info, ClipSeconds, true), outcome =>
        {
            _showing = false;
            _loaded = null;
            if (outcome == AdOutcome.FailedToDisplay)
            {
                RewardedFailedToDisplay?.Invoke(info, "Display failed");
                return;
            }
            if (outcome == AdOutcome.Completed) RewardReceived?.Invoke(info);
            RewardedHidden?.Invoke(info);
        });
    }

    public void ShowBanner(string adUnitId, string placement)
    {
        if (BannerVisible) return;
        BannerVisible = true;
        var info = MakeInfo(adUnitId, "BANNER", placement);
        BannerShown?.Invoke(info);
        RevenuePaid?.Invoke(info);
    }

    public void HideBanner() => BannerVisible = false;

    private AdInfo MakeInfo(string unit, string format, string placement)
        => new(unit, format, "local-house", "local-" + format.ToLowerInvariant(), placement, "creative-" + _random.Next(1000, 9999),
            Math.Round(0.001 + _random.NextDouble() * 0.02, 6), CountryCode);

    public void Update(GameClock clock)
    {
        if (_loadLeft >= 0)
        {
            _loadLeft -= clock.UnscaledDeltaTime;
            if (_loadLeft < 0)
            {
                if (FailLoadsWith != null) RewardedLoadFailed?.Invoke(_adUnit, FailLoadsWith);
                else
                {
                    _loaded = MakeInfo(_adUnit, "REWARDED", "");
                    RewardedLoaded?.Invoke(_loaded);
                }
            }
        }
        _presenter.Update(clock);
    }
}
