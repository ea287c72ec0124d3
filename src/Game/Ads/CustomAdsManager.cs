using System.Globalization;
using Engine.Storage;
using Game.Online.RemoteConfig;

namespace Game.Ads;

/// <summary>
/// The house promo banners as remote configuration defines them: the banner names of each placement, each banner's
/// texts, colours, picture, link and coins, and the show and click counts kept per placement and banner.
/// </summary>
public static class CustomAdsManager
{
    public const int DefaultMaxTimes = 1000000;
    private static readonly char[] Separators = { ',', '|', ' ' };

    /// <summary>Remote configuration is in; banners may load.</summary>
    public static bool Inited { get; private set; }

    public static void Init() => Inited = true;

    public static IReadOnlyList<string> GetBannersName(string placement) =>
        RCManager.GetString("promo_placement_banners_" + placement).Split(Separators, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>One text of a banner, by its suffix ("img", "title", "url" ...); empty when missing.</summary>
    public static string BannerValue(string name, string suffix) => RCManager.GetString("promo_banner_" + name + "_" + suffix);

    public static int BannerCoins(string name) => RCManager.GetInt("promo_banner_" + name + "_coins", 0);

    public static int BannerMaxTimes(string name) => RCManager.GetInt("promo_banner_" + name + "_max_times", DefaultMaxTimes);

    private static string ShowedKey(string placement, string name) => string.Format(CultureInfo.InvariantCulture, "banner_showed_{0}_{1}", placement, name);
    private static string ClickedKey(string placement, string name) => string.Format(CultureInfo.InvariantCulture, "banner_clicked_{0}_{1}", placement, name);

    public static int GetBannerShowedTimes(string placement, string name) => Prefs.GetInt(ShowedKey(placement, name), 0);

    public static int GetBannerClickedTimes(string placement, string name) => Prefs.GetInt(ClickedKey(placement, name), 0);

    public static void IncreaseBannerShowedTimes(string placement, string name) =>
        Prefs.SetInt(ShowedKey(placement, name), GetBannerShowedTimes(placement, name) + 1);

    public static void IncreaseBannerClickedTimes(string placement, string name) =>
        Prefs.SetInt(ClickedKey(placement, name), GetBannerClickedTimes(placement, name) + 1);

    public static Dictionary<string, int> GetBannerShowedTimesMap(string placement) =>
        GetBannersName(placement).Distinct().ToDictionary(n => n, n => GetBannerShowedTimes(placement, n));

    /// <summary>
    /// Banners that may be picked: shown fewer times than their maximum, and never clicked here unless they pay no
    /// coins; those shown fewer than twice come first when there are any.
    /// </summary>
    public static IReadOnlyList<string> EligibleBanners(string placement)
    {
        var eligible = GetBannerShowedTimesMap(placement)
            .Where(p => p.Value < BannerMaxTimes(p.Key) && (GetBannerClickedTimes(placement, p.Key) == 0 || BannerCoins(p.Key) <= 0))
            .ToList();
        var fresh = eligible.Where(p => p.Value < 2).ToList();
        return (fresh.Count > 0 ? fresh : eligible).Select(p => p.Key).ToList();
    }

    public static void ResetForTests() => Inited = false;
}
