using Engine.Core;
using Engine.Storage;
using Game.Online.Analytics;

namespace Game.Foundation.Screens;

/// <summary>
/// What the screen framework asks of the rest of the game (the player-data store, links, sharing, sync, the
/// consent switches). The start-up code points these at the real services; the defaults read the same stored
/// values the player-data store keeps, or do nothing, so the framework runs alone in tests and tools.
/// </summary>
public static class ScreenServices
{
    public static Func<bool> FirstTutorialCompleted { get; set; } = () => Prefs.GetBool("FirstTutorialCompleted", false);
    public static Action MarkFirstTutorialCompleted { get; set; } = () => Prefs.SetBool("FirstTutorialCompleted", true);
    public static Func<int> LastAvailableLevel { get; set; } = () => 0;
    public static Action<int, string> IncCoins { get; set; } = (_, _) => { };
    public static Action ResetPlayData { get; set; } = () => { };
    public static Action<int> ResetLevelData { get; set; } = _ => { };

    /// <summary>Opens an address in the system browser; only called with http and https addresses.</summary>
    public static Action<string> OpenUrl { get; set; } = url => Log.Info("open url " + url);

    /// <summary>Processes a link cached while the game was not running; true when it opened a screen.</summary>
    public static Func<bool> ProcessCachedDeepLink { get; set; } = () => false;

    public static Action<bool> SetGdprConsent { get; set; } = consent => CX.DataManager.HasGDPRConsent = consent;
    /// <summary>Tells the ad and attribution stand-ins the player's answer.</summary>
    public static Action<bool> ApplyConsentToSdks { get; set; } = _ => { };
    public static Action<Action, Action> PushProgress { get; set; } = (start, finish) => { start(); finish(); };
    public static Action<Action, Action> PullProgress { get; set; } = (start, finish) => { start(); finish(); };
    public static Action ReloadFriends { get; set; } = () => { };
    public static Action ShareRecord { get; set; } = () => { };
    public static Action<string> ShareText { get; set; } = _ => { };
    /// <summary>Reloads the word data after a language change (with the busy overlay when asked).</summary>
    public static Action<bool> ReloadLanguageData { get; set; } = _ => { };

    /// <summary>A screen shown or resumed, through the analytics sink's own screen hit (which no filter drops).</summary>
    public static Action<string> SendScreenHit { get; set; } = AndroidIosFirebaseAnalyticsManager.SendScreenHit;

    public static Action<string, string, string, long> SendEventHit { get; set; } = AndroidIosFirebaseAnalyticsManager.SendEventHit;
    public static Action<string> SendEvent { get; set; } = name => AndroidIosFirebaseAnalyticsManager.SendEvent(name);
}
