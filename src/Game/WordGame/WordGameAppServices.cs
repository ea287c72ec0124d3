/*
 * Assigns static hooks of WordGameServices, most as delegates and analytics as an adapter object,
 * so that calls through them reach the app's managers.
 */
using Engine.Localization;
using Game.Online.Analytics;
using Game.Online.Crash;
using Game.Online.RemoteConfig;

namespace Game.WordGame;

/// <summary>Points the word game's hooks at the app's managers; start-up calls it once.</summary>
public static class WordGameAppServices
{
    public static void Install()
    {
        // Current is read inside the lambda on each call, so the hook follows a later change of
        // service or language.
        WordGameServices.CurrentLanguage = () => LocalizationService.Current.CurrentLanguage;
        WordGameServices.Term = term => LocalizationService.Current.Get(term);
        WordGameServices.Analytics = new SinkAnalytics();
        WordGameServices.ReportException = FirebaseCrashlytics.LogExceptionAsync;
        WordGameServices.Trace = Foundation.Debugging.Console.Log;
        // The second argument is dropped, so a missing key yields whatever RCManager returns for
        // it.
        WordGameServices.RemoteString = (key, _) => RCManager.GetString(key);
        WordGameServices.RemoteFloat = (key, _) => RCManager.GetFloat(key);
    }

    private sealed class SinkAnalytics : IWordGameAnalytics
    {
        public void SendEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
        {
            // A repeated name keeps its last value, where Add would throw; names differing only in
            // case stay separate.
            var map = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var (key, value) in parameters) map[key] = value;
            AndroidIosFirebaseAnalyticsManager.LogEvent(name, true, map);
        }

        public void SendEventHit(string category, string action, string label, long value) =>
            AndroidIosFirebaseAnalyticsManager.SendEventHit(category, action, label, value);

        public void SetUserProperty(string name, string value) => AndroidIosFirebaseAnalyticsManager.SetUserProperty(name, value);
    }
}
