using System.Globalization;
using Engine.Core;
using Game.Foundation;
using Game.Foundation.Localization;
using Game.Online.Analytics;
using Game.WordGame;
using Game.WordGame.Board;

namespace Game.Online.Share;

/// <summary>Composes the texts the player shares: a fact or result with the game's link, or the last level's result.</summary>
public static class ShareManager
{
    /// <summary>The game's universal short link, used in fact shares.</summary>
    public static string UNIVERSAL_GAME_URL => CXSettings.Instance.universalGameUrl ?? "";

    public static void ShareTextDefault(string text, bool addLink)
    {
        text = FactText(text, addLink);
        CXShareManager.Share(ScriptLocalization.Get("SHARE_TEXTS/SHARE_FACT_CAPTION") ?? "", text);
        Log.Info(text);
        AndroidIosFirebaseAnalyticsManager.SendShareDefaultHit("fact_" + DataManager.StartedAmount.ToString(CultureInfo.InvariantCulture),
            DataManager.Instance?.GetLastAvailableLevel() ?? 0, text);
    }

    /// <summary>The fact text, with a second line inviting to play through the game's link when asked.</summary>
    public static string FactText(string text, bool addLink)
    {
        if (!addLink) return text;
        var play = ScriptLocalization.Get("Play LINK") ?? "{0}";
        return text + "\n" + SafeFormat(play, UNIVERSAL_GAME_URL);
    }

    /// <summary>Shares the previous level's result; a picture is not offered on the desktop.</summary>
    public static void ShareDefault(bool withImage) => ShareLevel();

    public static void ShareGame() => ShareLevel();

    private static void ShareLevel()
    {
        int level = LevelManager.PrevLevelNumber;
        var word = WordsLogic.getWord(level) ?? "";
        int found = word.Length == 0 || DataManager.Instance is not { } store ? 0
            : store.GetLevelWords(word).Count(w => w.Type == BoardWord.BoardWordType.Default);
        var text = LevelText(found, word, CXShareManager.GetShareGameURLText());
        Log.Info(text);
        CXShareManager.Share(ScriptLocalization.Get("SHARE_TEXTS/SHARE_LEVEL_CAPTION") ?? "", text);
        AndroidIosFirebaseAnalyticsManager.SendShareDefaultHit("level", level, "words_" + found.ToString("D4", CultureInfo.InvariantCulture));
    }

    /// <summary>The level share: found words (with the plural forms for the number), the word in capitals and the game's link.</summary>
    public static string LevelText(int found, string word, string gameUrl)
    {
        var template = ScriptLocalization.Get("SHARE_TEXTS/SHARE_LEVEL_WORDS") ?? "";
        var text = SafeFormat(template, found, word.ToUpper(CultureInfo.CurrentCulture), gameUrl);
        return WordsDeclinatorUtil.Declinate(text, found);
    }

    private static string SafeFormat(string template, params object[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, template, args);
        }
        catch (FormatException)
        {
            Log.Warning("share text template is malformed: " + template);
            return template;
        }
    }
}
