using Engine.Storage;

namespace Game.Ads;

/// <summary>The top ad banner's permission flag; showing the banner comes with the ad subsystem.</summary>
public class TopBannerActivator
{
    public static bool ShowingBannerAllowed
    {
        get => Prefs.GetBool("ShowingBannerAllowed", false);
        set => Prefs.SetBool("ShowingBannerAllowed", value);
    }
}
