using System.Globalization;
using Engine.Storage;
using Game.Foundation;
using Game.Online.RemoteConfig;

namespace Game.Ads;

/// <summary>
/// When a rewarded video may be shown: its placement is not switched off, and the videos started today (local
/// date) and in this run are below their remote limits. Both limits count videos started, rewarded or not.
/// </summary>
public sealed partial class AdsManager
{
    public const string ShowVideoCounterKey = "ShowVideoCounter", LastShowVideoDateKey = "LastShowVideoDate";
    private static readonly char[] PlacementSeparators = { '\n', '\r', ' ', '|', ',' };

    /// <summary>
    /// Rewarded videos started on the counter's day. The day is the local date as yyyymmdd, so the same day of the
    /// year in another year is a new day.
    /// </summary>
    public static int ShowVideoCounter
    {
        get
        {
            int today = Today;
            if (Prefs.GetInt(LastShowVideoDateKey, -1) != today)
                Prefs.Atomically(() =>
                {
                    Prefs.SetInt(LastShowVideoDateKey, today);
                    Prefs.SetInt(ShowVideoCounterKey, 0);
                });
            return Prefs.GetInt(ShowVideoCounterKey, 0);
        }
        private set => Prefs.SetInt(ShowVideoCounterKey, value);
    }

    private static int Today
    {
        get
        {
            var d = DeviceClock.Now.Date;
            return d.Year * 10000 + d.Month * 100 + d.Day;
        }
    }

    /// <summary>The names in remote "disabled_placements", split at newlines, spaces, "|" and ",".</summary>
    public static IReadOnlyList<string> DisabledPlacements =>
        RCManager.GetString(RCManager.DISABLED_PLACEMENTS).Split(PlacementSeparators, StringSplitOptions.RemoveEmptyEntries);

    public bool CanShow(AdConfig.AdType type, string placement)
    {
        if (DisabledPlacements.Contains(placement, StringComparer.Ordinal)) return false;
        switch (type)
        {
            case AdConfig.AdType.REWARDED_VIDEO:
                return ShowVideoCounter < RCManager.GetInt(RCManager.PROMO_SHOW_MAX_VIDEOS_ON_DAY, 0)
                       && InSessionShowIndexes[AdConfig.AdType.REWARDED_VIDEO] < RCManager.GetInt(RCManager.PROMO_SHOW_MAX_VIDEOS_SESSION, 0)
                       && !string.IsNullOrEmpty(RequestedRewardedAdUnit)
                       && _mediation.IsRewardedReady;
            case AdConfig.AdType.INTERSTITIAL:
                return false;
            case AdConfig.AdType.BANNER:
                return !string.IsNullOrEmpty(RequestedBannerAdUnit);
            default:
                return true;
        }
    }

    /// <summary>Starts a rewarded video for <paramref name="placement"/> when one may be shown; the outcome comes as events.</summary>
    public void ShowRewardedVideoIfLoaded(string placement)
    {
        if (!CanShow(AdConfig.AdType.REWARDED_VIDEO, placement)) return;
        ShowVideoCounter += 1;
        InSessionShowIndexes[AdConfig.AdType.REWARDED_VIDEO] += 1;
        Engine.Core.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"rewarded video for {placement}: {ShowVideoCounter} today, {InSessionShowIndexes[AdConfig.AdType.REWARDED_VIDEO]} this run"));
        _mediation.ShowRewarded(placement);
    }
}
