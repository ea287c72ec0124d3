/*
 * Lets callers send typed events without naming the sink behind them.
 */
namespace Game.Online.Attribution;

public interface IAnalytics
{
    void UpdateFilters();
    void SendEvent(IAnalyticEvent analyticEvent);
}
