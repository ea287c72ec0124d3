using System.Text;
using System.Web;
using Engine.Core;
using Engine.UI;
using Game.Foundation.Loading;
using Game.Foundation.Localization;
using Game.Foundation.Screens;
using Game.Foundation.UI;
using Game.Online.Analytics;
using Game.Online.RemoteConfig;

namespace Game.Online.Share;

/// <summary>
/// What sends the player out of the game: the share chooser (on the desktop the text goes to the clipboard and a
/// short confirmation says so), the store and maker pages, the feedback mail and any web address.
/// </summary>
public static class CXShareManager
{
    public const string SHARE_GAME_URL_TEXT = "share_game_url_text";
    public const string CopiedTerm = "Share copied message";

    public static event Action OnRate = delegate { };
    public static event Action<int> OnLike = delegate { };

    /// <summary>The text last handed to the share chooser (tests, the log).</summary>
    public static string? LastShared { get; private set; }

    /// <summary>Shares a plain-text message; nothing reports whether the player shared it.</summary>
    public static void Share(string title, string message)
    {
        LastShared = message;
        var clipboard = UiSystem.Current?.Root.Events.Clipboard;
        if (clipboard == null)
        {
            Log.Warning("share: no clipboard");
            return;
        }
        clipboard.SetText(message);
        ShortMessage.Show(ScriptLocalization.Get(CopiedTerm) ?? "");
        Log.Info($"share \"{title}\": copied to the clipboard");
    }

    /// <summary>The game's link in level shares: the remote text when set, else the share link.</summary>
    public static string GetShareGameURLText() =>
        RCManager.GetString(SHARE_GAME_URL_TEXT) is { Length: > 0 } text ? text : RCManager.GetString(RCManager.SHARE_LINK);

    public static void RateGameImmediately(string dialog)
    {
        OpenURL(RCManager.GetString(RCManager.GOOGLE_PLAY_URL));
        OnRate();
        AndroidIosFirebaseAnalyticsManager.RateHit(dialog);
    }

    public static void GoToStore() => OpenURL(RCManager.GetString(RCManager.GOOGLE_PLAY_URL));

    public static void MoreGames() => OpenURL(RCManager.GetString(RCManager.ANDROID_DEVELOPER_URL));

    public static void LikeGamePressed(int like)
    {
        OnLike(like);
        AndroidIosFirebaseAnalyticsManager.SendEvent("like_game_pressed", "like", like);
    }

    /// <summary>Opens a web address in the system browser; anything but http and https is refused.</summary>
    public static void OpenURL(string url)
    {
        if (!MessageDialog.IsWebAddress(url))
        {
            Log.Warning("not opening an address that is not http or https");
            return;
        }
        CustomLoading.OpenUrl(url.Trim());
    }

    public static void SendFeedbackEmail() => SendFeedbackEmail("", "");

    /// <summary>The one mail link the game opens: to the support address, with the subject and body escaped.</summary>
    public static void SendFeedbackEmail(string subject, string body)
    {
        var address = RCManager.GetString(RCManager.SUPPORT_EMAIL).Trim();
        if (address.Length == 0 || address.IndexOfAny(new[] { '?', '&', '/', ':', ' ' }) >= 0 || !address.Contains('@'))
        {
            Log.Warning("no usable support mail address");
            return;
        }
        CustomLoading.OpenUrl(FeedbackMailAddress(address, subject, body));
    }

    public static string FeedbackMailAddress(string address, string subject, string body) =>
        "mailto:" + address + "?subject=" + MyEscapeURL(subject) + "&body=" + MyEscapeURL(body);

    /// <summary>Form-style escaping in UTF-8 with every blank written as %20, never "+".</summary>
    public static string MyEscapeURL(string url) => HttpUtility.UrlEncode(url, Encoding.UTF8).Replace("+", "%20");

    public static void ResetForTests()
    {
        OnRate = delegate { };
        OnLike = delegate { };
        LastShared = null;
    }
}
