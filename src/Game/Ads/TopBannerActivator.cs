using Engine.Storage;
using Game.Foundation;

namespace Game.Ads;

/// <summary>
/// The strip above the play screens where an ad banner would go. This build shows no banner, so nothing is ever
/// made room for: the show calls change nothing and the hide calls only make sure the mediation's banner is down.
/// </summary>
public class TopBannerActivator
{
    public static TopBannerActivator Instance { get; } = new();

    /// <summary>Set at the first start by the player-data store.</summary>
    public static bool ShowingBannerAllowed
    {
        get => Prefs.GetBool("ShowingBannerAllowed", false);
        set => Prefs.SetBool("ShowingBannerAllowed", value);
    }

    public void ShowBanner(DialogType type) { }

    public bool BannerIsGoingToBeShown(DialogType type) => false;

    public void PauseBanner() => AdsManager.Instance?.HideBanner();

    public void HideBanner() => AdsManager.Instance?.HideBanner();
}
