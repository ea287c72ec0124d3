/*
 * Exercises LocalizationService and TermsTable, the CSV parser behind it, mostly against the small
 * table held in this class. Service creates an instance for a given system language and loads that
 * table; the tests then look up terms, switch languages and read LoadError or the log. A lookup
 * tries the current language, then English, then answers with the key itself. The chosen language
 * is kept in a preferences store, so a second service on the same store starts with it. The last
 * class loads the packaged table instead, and shares a collection with the tests that redirect
 * PackageFiles.Root.
 */
using Engine.Core;
using Engine.Localization;
using Engine.Resources;
using Engine.Storage;

namespace Engine.Tests;

public class LocalizationTests
{
    /// <summary>
    /// Each row sets up one case: full text, English alone, no text, doubled quotes with a comma, a
    /// line break inside quotes, and a row that stops after the ru column. The missing trailing
    /// columns of that short row count as empty.
    /// </summary>
    private const string Table =
        "key,category,ru,en,de,pt,es-ES\r\n" +
        "Level,,Уровень,Level,Stufe,Nível,Nivel\r\n" +
        "Only english,,,Just English,,,\r\n" +
        "No text,,,,,,\r\n" +
        "SHARE_TEXTS/SHARE_LEVEL,,\"Уровень \"\"{0}\"\", да?\",\"Level \"\"{0}\"\", right?\",,,\r\n" +
        "MEMO/MEMO_1,MEMO,,\"Line one,\r\nline two\",,,\r\n" +
        "Short row,Misc,ru\r\n";

    private static LocalizationService Service(string language, IPreferencesStore? prefs = null)
    {
        // A fresh memory store holds no remembered language, which would otherwise win over the
        // system language given here.
        var service = new LocalizationService(prefs ?? new MemoryPreferencesStore(), systemLanguage: language);
        Assert.True(service.LoadFromText(Table), service.LoadError);
        return service;
    }

    /// <summary>
    /// The last argument is true for an English fallback as well; it is false just when nothing but
    /// the key can be shown. The MEMO case also shows that a CRLF inside quotes is read as a single
    /// \n.
    /// </summary>
    [Theory]
    [InlineData("de", "Level", "Stufe", true)]
    [InlineData("de", "Only english", "Just English", true)]
    [InlineData("de", "No text", "No text", false)]
    [InlineData("de", "Not in the table", "Not in the table", false)]
    [InlineData("en", "No text", "No text", false)]
    [InlineData("ru", "SHARE_TEXTS/SHARE_LEVEL", "Уровень \"{0}\", да?", true)]
    [InlineData("es-ES", "MEMO/MEMO_1", "Line one,\nline two", true)]
    [InlineData("ru", "Short row", "ru", true)]
    public void AMissingTextFallsBackToEnglishThenToTheKey(string language, string term, string shown, bool found)
    {
        var service = Service(language);
        Assert.Equal(shown, service.Get(term));
        Assert.Equal(found, service.TryGet(term, out var text));
        // On a miss TryGet hands out an empty string, whereas Get answers with the key.
        Assert.Equal(found ? shown : "", text);
    }

    [Fact]
    public void EachMissIsLoggedOncePerTermAndLanguage()
    {
        var service = Service("de");
        using var log = new LogRecorder();
        for (int i = 0; i < 3; i++)
        {
            service.Get("Only english");
            service.Get("Absent term");
            service.Get("Level");
        }
        // Three rounds of lookups leave one warning each, because misses are remembered by term
        // and language together. That is why switching to pt below logs 'Only english' again.
        Assert.Single(log.Matching(LogLevel.Warning, "'Only english' has no text in 'de'; showing English"));
        Assert.Single(log.Matching(LogLevel.Warning, "'Absent term'"));
        Assert.Empty(log.Matching(LogLevel.Warning, "'Level'"));

        service.SetLanguage("pt");
        service.Get("Only english");
        Assert.Single(log.Matching(LogLevel.Warning, "'Only english' has no text in 'pt'"));
    }

    [Fact]
    public void ChangingTheLanguageRaisesTheEventOnceAndIsRemembered()
    {
        var prefs = new MemoryPreferencesStore();
        var service = Service("en", prefs);
        var seen = new List<string>();
        service.LanguageChanged += seen.Add;

        Assert.True(service.SetLanguage("de"));
        Assert.Equal("Stufe", service.Get("Level"));
        // Choosing the current language again succeeds but raises no event, and the unknown "fr"
        // returns false and changes nothing. "es_MX" matches es-ES by its language part, so two
        // events are seen in total.
        Assert.True(service.SetLanguage("de"));
        Assert.False(service.SetLanguage("fr"));
        service.CurrentLanguage = "es_MX";
        Assert.Equal(new[] { "de", "es-ES" }, seen);
        Assert.Equal("Nivel", service.Get("Level"));

        Assert.Equal("es-ES", prefs.GetString(LocalizationService.LanguagePreferenceKey));
        // The remembered es-ES wins over the system's ru.
        Assert.Equal("es-ES", new LocalizationService(prefs, systemLanguage: "ru").CurrentLanguage);
    }

    /// <summary>
    /// Matching ignores case and falls back on the language part: pt-BR gives pt, and a bare es
    /// gives es-ES. An unsupported or empty system language gives en.
    /// </summary>
    [Theory]
    [InlineData("ru-RU", "ru")]
    [InlineData("pt-BR", "pt")]
    [InlineData("es", "es-ES")]
    [InlineData("DE", "de")]
    [InlineData("fr-FR", "en")]
    [InlineData("", "en")]
    public void TheFirstLanguageComesFromTheSystemWhenTheGameOffersIt(string system, string expected)
    {
        Assert.Equal(expected, new LocalizationService(new MemoryPreferencesStore(), system).CurrentLanguage);
    }

    [Fact]
    public void TermsAreGroupedByCategoryColumnOrKeyPrefix()
    {
        var service = Service("en");
        Assert.Equal(new[] { "SHARE_TEXTS/SHARE_LEVEL" }, service.GetTermsOfCategory("SHARE_TEXTS"));
        Assert.Equal(new[] { "MEMO/MEMO_1" }, service.GetTermsOfCategory("MEMO"));
        // A term without a category column or a slash in its key belongs to the empty category.
        // "Short row" is absent because its column says Misc.
        Assert.Equal(new[] { "Level", "Only english", "No text" }, service.GetTermsOfCategory(""));
        Assert.Empty(service.GetTermsOfCategory("Nothing"));
    }

    [Theory]
    [InlineData("key,category,en\nA,,\"never closed\n", "line 2")]
    [InlineData("key,category,en\nA,,x\nB,,te\"xt\n", "line 3")]
    [InlineData("key,category,en\nA,,\"x\"y\n", "line 2")]
    [InlineData("key,category,en\nA,,x,extra\n", "line 2")]
    [InlineData("key,category,en\nA,,x\nA,,y\n", "line 3")]
    [InlineData("name,category,en\nA,,x\n", "line 1")]
    [InlineData("key,category,en\n,,x\n", "line 2")]
    [InlineData("key,category,en,en\n", "twice")]
    [InlineData("", "empty")]
    public void AMalformedTableIsReportedAndTheServiceAnswersWithKeys(string csv, string where)
    {
        var service = new LocalizationService(new MemoryPreferencesStore(), "en");
        using var log = new LogRecorder();
        Assert.False(service.LoadFromText(csv, "test.csv"));
        Assert.Contains(where, service.LoadError);
        Assert.Single(log.Matching(LogLevel.Error, "test.csv is malformed"));
        Assert.Equal("A", service.Get("A"));
        // With no table loaded each lookup would miss, so the single load error takes the place of
        // a warning per term.
        Assert.Empty(log.Matching(LogLevel.Warning, "'A'"));
    }

    [Fact]
    public void AFailedReloadKeepsTheTableAlreadyLoaded()
    {
        var service = Service("de");
        // The unclosed quote makes parsing fail, and the earlier table must stay in use rather
        // than be emptied first.
        Assert.False(service.LoadFromText("key,category,de\n\"x"));
        Assert.Equal("Stufe", service.Get("Level"));
    }

    [Fact]
    public void QuotedFieldsKeepCommasQuotesAndLineBreaks()
    {
        // Mixes CRLF and LF row ends, a blank line, a row of empty fields and a last row without a
        // line end. The two empty rows are skipped instead of failing for lack of a key, and a
        // quoted empty field counts as no text.
        var csv = "key,category,en\n\"a,b\",,\"say \"\"hi\"\"\"\n\"multi\",,\"one\r\ntwo\nthree\"\r\n\n,,\nlast,,\"\"";
        Assert.True(TermsTable.TryParse(csv, out var table, out var error), error);
        Assert.Equal(new[] { "a,b", "multi", "last" }, table.Keys);
        Assert.True(table.TryGetText("a,b", "en", out var quoted));
        Assert.Equal("say \"hi\"", quoted);
        Assert.True(table.TryGetText("multi", "en", out var lines));
        Assert.Equal("one\ntwo\nthree", lines);
        Assert.False(table.TryGetText("last", "en", out _));
    }
}

[Collection(EngineSharedStateCollection.Name)]
public class ShippedTermsTableTests
{
    [Fact]
    public void TheShippedTableLoadsAndEveryTermHasEnglish()
    {
        var service = new LocalizationService(new MemoryPreferencesStore(), "en");
        Assert.True(service.Load(), service.LoadError);
        foreach (var lang in LocalizationService.SupportedLanguages) Assert.Contains(lang.Code, service.Table.Languages);
        Assert.NotEmpty(service.Table.Keys);
        // English is the fallback for the other languages, so a gap here would show players the
        // raw key.
        foreach (var key in service.Table.Keys) Assert.True(service.Table.TryGetText(key, "en", out _), $"'{key}' has no English text");
        Assert.True(PackageFiles.Exists(LocalizationService.DefaultTablePath));
    }
}
