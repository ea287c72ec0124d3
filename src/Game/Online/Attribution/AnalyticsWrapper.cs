/*
 * Forwards both calls to static methods of AndroidIosFirebaseAnalyticsManager, so that callers can
 * hold an IAnalytics instance.
 */
using Game.Online.Analytics;

namespace Game.Online.Attribution;

/// <summary>The typed-event front of the analytics sink.</summary>
public sealed class AnalyticsWrapper : IAnalytics
{
    public void UpdateFilters() => AndroidIosFirebaseAnalyticsManager.UpdateFilters();
    public void SendEvent(IAnalyticEvent analyticEvent) => AndroidIosFirebaseAnalyticsManager.SendEvent(analyticEvent);
}
