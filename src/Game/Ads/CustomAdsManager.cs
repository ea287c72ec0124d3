using Engine.Storage;

namespace Game.Ads;

/// <summary>House promo banners: readiness and show counts; the banners themselves come with the ad subsystem.</summary>
public static class CustomAdsManager
{
    public static bool Inited { get; private set; }

    public static void Init() => Inited = true;

    public static int GetBannerShowedTimes(string placement, string name) =>
        Prefs.GetInt(string.Format("banner_showed_{0}_{1}", placement, name), 0);

    public static void ResetForTests() => Inited = false;
}
