using System.Globalization;
using Engine.Core;
using Engine.Storage;
using Game.Online.Crash;
using Game.Online.RemoteConfig;

namespace Game.Ads;

/// <summary>
/// The revenue estimate per ad type: a moving average of the paid impressions, stored with the in-run scaling
/// taken out ("normalized"), and scaled down again as more ads of the type are shown within the run.
/// </summary>
public sealed partial class AdsManager
{
    private const string NormalizedKeyPattern = "NormilizedECPMSMA_{0}";

    private static AdConfig? _adConfig;
    private static readonly HashSet<AdConfig.AdType> ReportedModifiers = new();

    /// <summary>Ads shown per type in this run; only interstitials and rewarded videos ever count.</summary>
    public static Dictionary<AdConfig.AdType, int> InSessionShowIndexes { get; } = Enum.GetValues<AdConfig.AdType>().ToDictionary(t => t, _ => 0);

    /// <summary>The loading sequence, once per run: every show index back to 0.</summary>
    public static void ResetInSessionStats()
    {
        foreach (var t in Enum.GetValues<AdConfig.AdType>()) InSessionShowIndexes[t] = 0;
    }

    /// <summary>
    /// The configuration from remote "andr_ad_config", read at the first use for the rest of the process. A text
    /// that cannot be read, or that names no unit at all, is reported and the house units apply.
    /// </summary>
    public static AdConfig AdConfig => _adConfig ??= ReadAdConfig(RCManager.GetString(RCManager.ANDROID_PREFIX + "_ad_config"));

    public static AdConfig ReadAdConfig(string text)
    {
        try
        {
            var config = AdConfig.Parse(text);
            if (config.adUnitCeilings.Count > 0) return config;
            Log.Warning("the ad configuration names no ad unit; the house units apply");
        }
        catch (FormatException e)
        {
            FirebaseCrashlytics.LogException(e);
            Log.Error(e.Message + "; the house units apply");
        }
        return AdConfig.HouseDefault();
    }

    public static string? SuitableInterstitialAdUnit => AdConfig.GetAdUnit(AdConfig.AdType.INTERSTITIAL, (float)GetActualECPMSMA(AdConfig.AdType.INTERSTITIAL));
    public static string? SuitableRewardedAdUnit => AdConfig.GetAdUnit(AdConfig.AdType.REWARDED_VIDEO, (float)GetActualECPMSMA(AdConfig.AdType.REWARDED_VIDEO));
    public static string? SuitableBannerAdUnit => AdConfig.GetAdUnit(AdConfig.AdType.BANNER, (float)GetActualECPMSMA(AdConfig.AdType.BANNER));

    private static string NormalizedKey(AdConfig.AdType type) => string.Format(CultureInfo.InvariantCulture, NormalizedKeyPattern, type);

    /// <summary>The stored estimate; a value that is not a finite number reads as none (0).</summary>
    public static float GetNormilizedECPMSMA(AdConfig.AdType type)
    {
        float v = Prefs.GetFloat(NormalizedKey(type), 0);
        return float.IsFinite(v) ? v : 0;
    }

    public static double GetActualECPMSMA(AdConfig.AdType type) =>
        GetNormilizedECPMSMA(type) * GetECPMSMANormalizationFactorForIndex(type, InSessionShowIndexes[type]);

    public static double GetPrevECPMSMA(AdConfig.AdType type) =>
        GetNormilizedECPMSMA(type) * GetECPMSMANormalizationFactorForIndex(type, InSessionShowIndexes[type] - 1);

    /// <summary>
    /// F = (P - 1) * clamp(i / N, 0, 1) + 1: 1 before the first show, P from the N-th show on. Modifiers that would
    /// make F zero or undefined (an index of 0 or less, a percent of 0 or less or unreadable) are reported and the
    /// type's built-in modifiers apply, so no estimate is ever divided by zero or stored undefined.
    /// </summary>
    public static float GetECPMSMANormalizationFactorForIndex(AdConfig.AdType type, int showIndex)
    {
        var (n, p) = Modifiers(type);
        float c = Math.Clamp(showIndex / (float)n, 0f, 1f);
        return (p - 1) * c + 1;
    }

    private static (int Index, float Percent) Modifiers(AdConfig.AdType type)
    {
        int n = RCManager.GetInt(RCManager.GetMediationSMAModifierIndexKey(type), 0);
        string percentText = RCManager.GetString(RCManager.GetMediationSMAModifierPercentKey(type));
        bool readable = float.TryParse(percentText, NumberStyles.Float, CultureInfo.InvariantCulture, out float p);
        if (n > 0 && readable && p > 0 && float.IsFinite(p)) return (n, p);
        var (dn, dp) = DefaultModifiers(type);
        if (ReportedModifiers.Add(type)) FirebaseCrashlytics.LogException(new FormatException(
            $"ad estimate modifiers of {type} (index '{n}', percent '{percentText}') would make the estimate undefined; using {dn} and {dp}"));
        return (n > 0 ? n : dn, readable && p > 0 && float.IsFinite(p) ? p : dp);
    }

    private static (int Index, float Percent) DefaultModifiers(AdConfig.AdType type) => type switch
    {
        AdConfig.AdType.INTERSTITIAL or AdConfig.AdType.REWARDED_VIDEO => (50, 0.6f),
        AdConfig.AdType.BANNER => (100, 0.75f),
        _ => (100, 0.65f),
    };

    /// <summary>One paid impression of <paramref name="revenue"/> (already at least 0) into the type's estimate.</summary>
    public static void UpdateECPMSMA(AdConfig.AdType type, double revenue)
    {
        double x = revenue * 1000;
        double s = GetNormilizedECPMSMA(type);
        double updated;
        if (s <= float.Epsilon) updated = x;
        else
        {
            double length = RCManager.GetFloat(RCManager.MEDIATION_AVG_SMA_LENGTH);
            if (!(length >= 0) || !double.IsFinite(length)) length = 9;
            double f = GetECPMSMANormalizationFactorForIndex(type, InSessionShowIndexes[type]);
            updated = (x / f + s * length) / (length + 1);
        }
        if (!double.IsFinite(updated) || updated < 0) return;
        Prefs.SetFloat(NormalizedKey(type), (float)updated);
    }
}
