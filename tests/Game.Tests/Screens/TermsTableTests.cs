/*
 * Checks that the loaded terms table covers each key the code asks for, and that the static
 * accessors follow the current language. The keys are read by reflection from ScriptLocalization
 * and joined with a hand-kept list, so a new string accessor is checked without editing the test,
 * while a term used only by name must be added to that list.
 */
using System.Reflection;
using Engine.Localization;
using Engine.Storage;
using Game.Foundation.Localization;

namespace Game.Tests.Screens;

[Collection(ScreensCollection.Name)]
public class TermsTableTests : GameTest
{
    /// <summary>Terms the screen framework shows besides the accessors.</summary>
    private static readonly string[] FrameworkTerms =
    {
        "OK", "Cancel", "Close", "Accept", "Decline", "Got it", "Replay", "Update", "Sync pull button", "Sync push button",
        "Please wait", "Main menu", "Screen not ready message", "Share button", "Lets play", "First tutorial message",
        "Loading simple",
    };

    /// <summary>
    /// Rebuilds table keys from property names: top-level names turn underscores into spaces, while
    /// nested ones keep them and gain the group as prefix, as in SHARE_TEXTS/SHARE_LEVEL_CAPTION.
    /// The string filter keeps properties of other types from being taken for terms.
    /// </summary>
    private static IEnumerable<string> AccessorTerms()
    {
        foreach (var p in typeof(ScriptLocalization).GetProperties(BindingFlags.Public | BindingFlags.Static).Where(p => p.PropertyType == typeof(string)))
            yield return p.Name.Replace('_', ' ');
        foreach (var group in typeof(ScriptLocalization).GetNestedTypes())
            foreach (var p in group.GetProperties(BindingFlags.Public | BindingFlags.Static))
                yield return group.Name + "/" + p.Name;
    }

    [Fact]
    public void EveryTermTheFrameworkUsesHasAllFiveLanguages()
    {
        var service = new LocalizationService(new MemoryPreferencesStore(), "en");
        Assert.True(service.Load(), service.LoadError);
        // Gaps are collected first, so one failure lists each missing term with its language.
        var missing = new List<string>();
        foreach (var term in AccessorTerms().Concat(FrameworkTerms))
            foreach (var lang in LocalizationService.SupportedLanguages)
                if (!service.Table.TryGetText(term, lang.Code, out var text) || string.IsNullOrWhiteSpace(text))
                    missing.Add($"{term} [{lang.Code}]");
        Assert.Empty(missing);
        // Guards the reflection itself: if it found no nested groups, the check above would pass
        // without looking at them.
        Assert.Contains("SHARE_TEXTS/SHARE_LEVEL_CAPTION", AccessorTerms());
    }

    [Fact]
    public void AccessorsFollowTheLanguageAndAMissingTermReadsAsAbsent()
    {
        var service = new LocalizationService(new MemoryPreferencesStore(), "en");
        service.LoadFromText("key,category,ru,en,de,pt,es-ES\nLevel,,Уровень,Level,Level,Nível,Nivel\nMEMO/MEMO_1,MEMO,р,e,d,p,s\n");
        // The accessors read through this static delegate, so the language change below is seen
        // without setting it again.
        ScriptLocalization.Service = () => service;
        Assert.Equal("Level", ScriptLocalization.Level);
        service.SetLanguage("ru");
        Assert.Equal("Уровень", ScriptLocalization.Level);
        Assert.Equal("р", ScriptLocalization.MEMO.MEMO_1);
        // For a key not in the table, Get returns null but an accessor property returns an empty
        // string.
        Assert.Null(ScriptLocalization.Get("No such term"));
        Assert.Equal("", ScriptLocalization.Hint);
    }
}
