using System.Diagnostics.CodeAnalysis;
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
    static ScreenServices() => Reset();

    public static Func<bool> FirstTutorialCompleted { get; set; }
    public static Action MarkFirstTutorialCompleted { get; set; }
    public static Func<int> LastAvailableLevel { get; set; }
    public static Action<int, string> IncCoins { get; set; }
    public static Action ResetPlayData { get; set; }
    public static Action<int> ResetLevelData { get; set; }

    /// <summary>Opens an address in the system browser; only called with http and https addresses.</summary>
    public static Action<string> OpenUrl { get; set; }

    /// <summary>Processes a link cached while the game was not running; true when it opened a screen.</summary>
    public static Func<bool> ProcessCachedDeepLink { get; set; }

    public static Action<bool> SetGdprConsent { get; set; }
    /// <summary>Tells the ad and attribution stand-ins the player's answer.</summary>
    public static Action<bool> ApplyConsentToSdks { get; set; }
    public static Action<Action, Action> PushProgress { get; set; }
    public static Action<Action, Action> PullProgress { get; set; }
    public static Action ReloadFriends { get; set; }
    /// <summary>Shares the last level's record; until sharing is built the player is told it is coming.</summary>
    public static Action ShareRecord { get; set; }
    public static Action<string> ShareText { get; set; }
    /// <summary>Reloads the word data after a language change (with the busy overlay when asked).</summary>
    public static Action<bool> ReloadLanguageData { get; set; }

    /// <summary>A screen shown or resumed, through the analytics sink's own screen hit (which no filter drops).</summary>
    public static Action<string> SendScreenHit { get; set; }
    public static Action<string, string, string, long> SendEventHit { get; set; }
    public static Action<string> SendEvent { get; set; }

    /// <summary>Puts every hook back to its stand-alone default.</summary>
    [MemberNotNull(nameof(FirstTutorialCompleted), nameof(MarkFirstTutorialCompleted), nameof(LastAvailableLevel),
        nameof(IncCoins), nameof(ResetPlayData), nameof(ResetLevelData), nameof(OpenUrl), nameof(ProcessCachedDeepLink),
        nameof(SetGdprConsent), nameof(ApplyConsentToSdks), nameof(PushProgress), nameof(PullProgress),
        nameof(ReloadFriends), nameof(ShareRecord), nameof(ShareText), nameof(ReloadLanguageData),
        nameof(SendScreenHit), nameof(SendEventHit), nameof(SendEvent))]
    public static void Reset()
    {
        FirstTutorialCompleted = () => Prefs.GetBool("FirstTutorialCompleted", false);
        MarkFirstTutorialCompleted = () => Prefs.SetBool("FirstTutorialCompleted", true);
        LastAvailableLevel = () => 0;
        IncCoins = (_, _) => { };
        ResetPlayData = () => { };
        ResetLevelData = _ => { };
        OpenUrl = url => Log.Info("open url " + url);
        ProcessCachedDeepLink = () => false;
        SetGdprConsent = consent => CX.DataManager.HasGDPRConsent = consent;
        ApplyConsentToSdks = _ => { };
        PushProgress = (start, finish) => { start(); finish(); };
        PullProgress = (start, finish) => { start(); finish(); };
        ReloadFriends = () => { };
        ShareRecord = () =>
        {
            Log.Info("share record: sharing is not built yet");
            UI.ShortMessage.ComingSoon();
        };
        ShareText = _ => { };
        ReloadLanguageData = _ => { };
        SendScreenHit = AndroidIosFirebaseAnalyticsManager.SendScreenHit;
        SendEventHit = AndroidIosFirebaseAnalyticsManager.SendEventHit;
        SendEvent = name => AndroidIosFirebaseAnalyticsManager.SendEvent(name);
    }
}
