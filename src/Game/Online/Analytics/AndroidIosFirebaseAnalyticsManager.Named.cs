/*
 * Builds the payloads of daily-task, classic-level and ad events and hands them to the sink half
 * of this partial class. Most go through SendEvent, which filters them and feeds both analytics
 * and metrics, while the daily-task and ad_impression calls use LogEvent directly and reach
 * analytics only. The ad events share state kept in Prefs for each ad type: a view index that
 * starts at 1 and the ticks of the last view. LogAdView advances both, and the other ad events
 * just read them. LogAdRevenue adds to a stored revenue sum, which the ad events report as
 * ads_ltv.
 */
using System.Globalization;
using Engine.Storage;
using Game.Ads;
using Game.Foundation;
using Game.WordGame;
using Services.Ads;

namespace Game.Online.Analytics;

// Named events that several places send or that keep counters: daily tasks, level loads and unlocks, ads.
public partial class AndroidIosFirebaseAnalyticsManager
{
    /// <summary>
    /// Stored as text, because the sum is a double and is read and written through Prefs strings.
    /// </summary>
    private const string AdsEcpmSumKey = "AdsECPMSum";
    private const string Currency = "USD";
    /// <summary>
    /// Matched exactly against the level number: level 10 is reported to attribution, level 11 is
    /// not.
    /// </summary>
    private static readonly int[] UnlockMilestones = { 1, 5, 10, 50, 100 };
    /// <summary>
    /// Compared with the view index of one ad type, so each type works through these steps on its
    /// own count.
    /// </summary>
    private static readonly int[] AdViewMilestones = { 5, 10, 20, 40, 70, 100, 150, 250, 400, 700, 1100, 1600, 2400 };

    /// <summary>The mediation's country code, for the events that have no ad information.</summary>
    public static Func<string> MediationCountryCode { get; set; } = NoCountryCode;

    /// <summary>
    /// Default for MediationCountryCode until one is assigned; ResetHooks puts it back.
    /// </summary>
    private static string NoCountryCode() => "";

    /// <summary>A daily task changed: analytics only, not filtered and not sent to metrics.</summary>
    public static void LogDailyTaskChanged(IDailyTaskReport dailyTask)
    {
        // This LogEvent overload does not convert values, so the numbers are cast to long here and
        // the rest is made text. A task without a letter holds '\0' and sends "def" instead.
        LogEvent("daily_task_change", new[]
        {
            Param("type", dailyTask.Type.ToString()),
            Param("quantity", (long)dailyTask.Quantity),
            Param("resource", dailyTask.ResourceItem.ToString()),
            Param("reward_quantity", (long)dailyTask.RewardQuantity),
            Param("letter", dailyTask.Letter == '\0' ? "def" : dailyTask.Letter.ToString()),
            Param("word_length", (long)dailyTask.WordLength),
        });
    }

    /// <summary>A classic level was opened.</summary>
    public static void LoadLevelHit(int level)
    {
        // The word can be null; the count is then 0, as it also is without a DataManager instance.
        // A null level_word reaches analytics as the text "null" and metrics as a JSON null.
        var word = WordsLogic.getWord(level);
        int shown = word == null ? 0 : DataManager.Instance?.GetLevelWords(word).Count ?? 0;
        SendEvent("load_level", new Dictionary<string, object?>
        {
            ["lang"] = GameLanguage.Code,
            ["level_number"] = level,
            ["level_word"] = word,
            ["showed_words_number"] = shown,
        }, true);
    }

    /// <summary>A classic level became available; a few milestones also go to attribution.</summary>
    public static void UnlockLevelHit(int level)
    {
        SendEvent("unlock_level", new Dictionary<string, object?>
        {
            ["lang"] = GameLanguage.Code,
            ["level_number"] = level,
            ["level_word"] = WordsLogic.getWord(level),
        }, true);
        // Tested apart from the filters, so attribution gets the milestone even when unlock_level
        // is black-listed. Level 5 sends "level_complete_5" and level 6 sends nothing.
        if (Array.IndexOf(UnlockMilestones, level) >= 0)
            Attribution?.TrackEvent(string.Format(CultureInfo.InvariantCulture, "level_complete_{0}", level), null);
    }

    // ---- ads ----

    private static string ViewIndexKey(AdConfig.AdType type) => string.Format(CultureInfo.InvariantCulture, "FirebaseLogLast{0}ShowAdIndex", type);
    /// <summary>
    /// The enum member's name is part of both stored keys, for example
    /// "FirebaseLogLastBANNERShowAdTicks". Renaming a member would start its index and ticks
    /// afresh.
    /// </summary>
    private static string ViewTicksKey(AdConfig.AdType type) => string.Format(CultureInfo.InvariantCulture, "FirebaseLogLast{0}ShowAdTicks", type);

    /// <summary>The player's ad revenue so far, times 1000.</summary>
    public static double AdsEcpmSum
    {
        // A missing or unreadable text counts as 0, so a new player starts from nothing.
        get => double.TryParse(Prefs.GetString(AdsEcpmSumKey, ""), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
        // The "R" format parses back to the same double, so repeated adding and storing loses
        // nothing to formatting. The invariant culture keeps the decimal point the same under any
        // device language.
        private set => Prefs.SetString(AdsEcpmSumKey, value.ToString("R", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Index and ticks come in as arguments because LogAdView has already overwritten the stored
    /// ones when it builds its payload. A negative revenue is sent as 0, and the stored sum is
    /// divided back to currency units, so 2500 goes out as 2.5.
    /// </summary>
    private static Dictionary<string, object?> AdParameters(AdConfig.AdType type, bool typeAsNumber, AdInfo adInfo, double eCPMSMA,
        double normalizedECPMSMA, int inSessionIndex, int viewIndex, long prevTicks) => new()
    {
        ["ad_type"] = typeAsNumber ? (int)type : type.ToString(),
        ["placement"] = adInfo.Placement,
        ["view_index"] = viewIndex,
        ["session_view_index"] = inSessionIndex,
        ["prev_ticks"] = prevTicks,
        ["cur_ticks"] = DeviceClock.Now.Ticks,
        ["session_length"] = (float)SessionLength,
        ["revenue"] = Math.Max(0, adInfo.Revenue),
        ["ads_ltv"] = AdsEcpmSum / 1000,
        ["ecpm_sma"] = eCPMSMA,
        ["normalized_ecpm_sma"] = normalizedECPMSMA,
        ["ad_country_code"] = adInfo.CountryCode,
        ["network_name"] = adInfo.NetworkName,
        ["ad_unit_id"] = adInfo.AdUnitId,
        ["ad_network_placement"] = adInfo.NetworkPlacement,
        ["creativeId"] = adInfo.CreativeId,
    };

    /// <summary>
    /// Takes index and ticks from Prefs as they stand now. Once LogAdView has handled view 3 the
    /// stored index is 4, so a c_ad_hidden sent after it carries 4.
    /// </summary>
    private static Dictionary<string, object?> AdParameters(AdConfig.AdType type, bool typeAsNumber, AdInfo adInfo, double eCPMSMA,
        double normalizedECPMSMA, int inSessionIndex) =>
        AdParameters(type, typeAsNumber, adInfo, eCPMSMA, normalizedECPMSMA, inSessionIndex,
            Prefs.GetInt(ViewIndexKey(type), 1), Prefs.GetLong(ViewTicksKey(type), 0));

    /// <summary>An ad was shown: milestone event, then the stored view index and time advance, then "c_ad_view".</summary>
    public static void LogAdView(AdConfig.AdType type, AdInfo adInfo, double eCPMSMA, double normalizedECPMSMA, int inSessionIndex)
    {
        // Both values are read before they are overwritten below, so c_ad_view describes this view
        // and the time of the one before. For the first view of a type they are 1 and 0.
        int index = Prefs.GetInt(ViewIndexKey(type), 1);
        long prevTicks = Prefs.GetLong(ViewTicksKey(type), 0);
        // The index still belongs to the view being logged, so the fifth view sends
        // "c_ad_view_conv_5", without parameters.
        if (Array.IndexOf(AdViewMilestones, index) >= 0)
            SendEvent(string.Format(CultureInfo.InvariantCulture, "c_ad_view_conv_{0}", index), null, true);
        // The count advances whether or not the filters let the events through, so changing the
        // black list does not shift later milestones.
        Prefs.SetInt(ViewIndexKey(type), index + 1);
        Prefs.SetLong(ViewTicksKey(type), DeviceClock.Now.Ticks);
        // Sends the ad type as a number, where the loaded, failed and hidden events send its name.
        SendEvent("c_ad_view", AdParameters(type, true, adInfo, eCPMSMA, normalizedECPMSMA, inSessionIndex, index, prevTicks), true);
    }

    /// <summary>
    /// Reads the stored index without advancing it, so repeated loads between two views carry the
    /// same view_index.
    /// </summary>
    public static void LogAdLoaded(AdConfig.AdType type, AdInfo adInfo, double eCPMSMA, double normalizedECPMSMA, int inSessionIndex) =>
        SendEvent("c_ad_loaded", AdParameters(type, false, adInfo, eCPMSMA, normalizedECPMSMA, inSessionIndex), true);

    public static void LogAdFailedToDisplay(AdConfig.AdType type, AdInfo adInfo, double eCPMSMA, double normalizedECPMSMA, int inSessionIndex) =>
        SendEvent("c_ad_failed_display", AdParameters(type, false, adInfo, eCPMSMA, normalizedECPMSMA, inSessionIndex), true);

    public static void LogAdHidden(AdConfig.AdType type, AdInfo adInfo, double eCPMSMA, double normalizedECPMSMA, int inSessionIndex) =>
        SendEvent("c_ad_hidden", AdParameters(type, false, adInfo, eCPMSMA, normalizedECPMSMA, inSessionIndex), true);

    /// <summary>
    /// A failed load has no AdInfo, so the country comes from the mediation hook and the placement,
    /// revenue and network fields are left out.
    /// </summary>
    public static void LogAdLoadFailed(AdConfig.AdType type, string? errorInfo, int inSessionIndex) =>
        SendEvent("c_ad_load_failed", new Dictionary<string, object?>
        {
            ["ad_type"] = type.ToString(),
            ["view_index"] = Prefs.GetInt(ViewIndexKey(type), 1),
            ["session_view_index"] = inSessionIndex,
            ["prev_ticks"] = Prefs.GetLong(ViewTicksKey(type), 0),
            ["cur_ticks"] = DeviceClock.Now.Ticks,
            ["session_length"] = (float)SessionLength,
            ["ads_ltv"] = AdsEcpmSum / 1000,
            ["ad_country_code"] = MediationCountryCode(),
            ["error"] = errorInfo ?? "",
        }, true);

    /// <summary>A paid impression: adds to the lifetime value and reports it to analytics, metrics and attribution. Nothing for no revenue.</summary>
    public static void LogAdRevenue(AdConfig.AdType type, AdInfo? adInfo, double eCPMSMA, double normalizedECPMSMA, int inSessionIndex)
    {
        // Written as a negated comparison so that NaN is turned away too; a plain "<= 0" test
        // would let it through and it would spoil the stored sum for good.
        if (adInfo == null || !(adInfo.Revenue > 0)) return;
        double r = adInfo.Revenue;
        // The sum is kept times 1000: a revenue of 0.002 adds 2. It is stored before anything is
        // sent, so the later steps and events see the new total.
        double sum = AdsEcpmSum + r * 1000;
        AdsEcpmSum = sum;
        // Goes straight to analytics, past the filters, the recorded events and metrics. The
        // values are already long, double or text, as this overload needs.
        LogEvent("ad_impression", new[]
        {
            Param("ad_platform", "applovin_max"),
            Param("ad_source", adInfo.NetworkName),
            Param("ad_unit_name", adInfo.AdUnitId),
            Param("ad_format", (long)(int)type),
            Param("value", r),
            Param("currency", Currency),
        });
        SetUserProperty("e_ads_ltv", (sum / 1000).ToString(CultureInfo.InvariantCulture));
        // One dictionary serves both c_ad_revenue and the event for the ad type below; SendEvent
        // copies it into its own list and does not change it. "revenue" and "value" carry the same
        // number.
        var parameters = new Dictionary<string, object?>
        {
            ["ad_type"] = type.ToString(),
            ["placement"] = adInfo.Placement,
            ["view_index"] = Prefs.GetInt(ViewIndexKey(type), 1),
            ["session_view_index"] = inSessionIndex,
            ["cur_ticks"] = DeviceClock.Now.Ticks,
            ["session_length"] = (float)SessionLength,
            ["revenue"] = r,
            ["ads_ltv"] = sum / 1000,
            ["ecpm_sma"] = eCPMSMA,
            ["normalized_ecpm_sma"] = normalizedECPMSMA,
            ["value"] = r,
            ["currency"] = Currency,
            ["ad_country_code"] = adInfo.CountryCode,
            ["network_name"] = adInfo.NetworkName,
            ["ad_unit_id"] = adInfo.AdUnitId,
            ["ad_network_placement"] = adInfo.NetworkPlacement,
            ["creativeId"] = adInfo.CreativeId,
        };
        SendEvent("c_ad_revenue", parameters, true);
        // When switched on, this adds a second event with the same payload and does not replace
        // c_ad_revenue. Its name passes the filters separately, so either one can be black-listed
        // alone.
        if (CXSettings.Instance.sendExtraAdRevenueEventsByAdTypes)
        {
            var name = type switch
            {
                AdConfig.AdType.INTERSTITIAL => "c_int_revenue",
                AdConfig.AdType.BANNER => "c_ban_revenue",
                AdConfig.AdType.REWARDED_VIDEO => "c_rv_revenue",
                AdConfig.AdType.MREC => "c_mrec_revenue",
                _ => "c_oth_revenue",
            };
            SendEvent(name, parameters, true);
        }
        // These names are for the metrics revenue record, which is sent regardless of the setting
        // above and of the filters.
        var metricsType = type switch
        {
            AdConfig.AdType.INTERSTITIAL => "Interstitial",
            AdConfig.AdType.BANNER => "Banner",
            AdConfig.AdType.REWARDED_VIDEO => "Rewarded",
            AdConfig.AdType.MREC => "Mrec",
            _ => "Other",
        };
        Metrics?.ReportAdRevenue(new MetricsAdRevenue(r, Currency, adInfo.NetworkName, adInfo.AdUnitId, adInfo.Placement, metricsType));
        // Only rewarded and interstitial ads have an attribution event; for other types
        // attribution gets just the revenue call below.
        if (type == AdConfig.AdType.REWARDED_VIDEO) Attribution?.TrackEvent("ad_show_rewarded", null);
        else if (type == AdConfig.AdType.INTERSTITIAL) Attribution?.TrackEvent("ad_show_interstitial", null);
        var extras = new Dictionary<string, string>();
        // Leaves out null and empty values, so a key is present in the extras only when it has
        // something to say.
        void Extra(string key, string? value)
        {
            if (!string.IsNullOrEmpty(value)) extras[key] = value;
        }
        // The mediation's country wins when it is not empty; otherwise the ad's own country code
        // is tried.
        Extra("country", MediationCountryCode() is { Length: > 0 } country ? country : adInfo.CountryCode);
        Extra("ad_unit", adInfo.AdUnitId);
        Extra("ad_type", adInfo.AdFormat);
        Extra("placement", adInfo.Placement);
        // Passes the revenue of this one impression in currency units, not the scaled sum.
        Attribution?.LogAdRevenue(adInfo.NetworkName, "ApplovinMax", Currency, r, extras);
    }

    /// <summary>
    /// Converts nothing: callers choose long, double or text themselves.
    /// </summary>
    private static KeyValuePair<string, object?> Param(string name, object? value) => new(name, value);
}
