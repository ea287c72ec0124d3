namespace Game.Online.Analytics;

/// <summary>The analytics sink as the start-up hooks add it to the online managers' object.</summary>
public class FirebaseAnalyticsManager : AndroidIosFirebaseAnalyticsManager
{
}
