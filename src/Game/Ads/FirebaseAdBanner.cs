namespace Game.Ads;

/// <summary>A house promo banner; raises its reward when a configured coin banner is clicked the first time.</summary>
public class FirebaseAdBanner
{
    public static event Action<int, string, string> OnRewardedActionPerformed = delegate { };

    public static void RaiseRewardedActionPerformed(int coins, string placement, string bannerName) =>
        OnRewardedActionPerformed(coins, placement, bannerName);
}
