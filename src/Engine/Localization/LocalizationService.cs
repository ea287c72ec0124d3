using System.Globalization;
using Engine.Core;
using Engine.Resources;
using Engine.Storage;

namespace Engine.Localization;

/// <summary>
/// The terms table in the player's language. A text missing in the current language falls back to English and
/// then to the term's key; each miss is logged once per term and language. The language is kept in the
/// preferences and a change is announced through <see cref="LanguageChanged"/>.
/// </summary>
public sealed class LocalizationService
{
    public const string LanguagePreferenceKey = "LocalizationLanguage";
    public const string DefaultTablePath = "localization/terms.csv";
    public const string FallbackLanguage = "en";

    public static IReadOnlyList<LanguageInfo> SupportedLanguages { get; } =
    [
        new("ru", "Русский"),
        new("en", "English"),
        new("de", "Deutsch"),
        new("pt", "Português"),
        new("es-ES", "Español"),
    ];

    /// <summary>The service the game reads; the host loads its table at start.</summary>
    public static LocalizationService Current { get; set; } = new();

    private readonly IPreferencesStore? _prefs;
    private readonly string? _systemLanguage;
    private readonly HashSet<(string Term, string Language)> _reportedMisses = new();
    private string? _current;

    /// <param name="prefs">Where the chosen language is kept; null means the process-wide <see cref="Prefs"/>.</param>
    /// <param name="systemLanguage">The system's language or culture name; null reads the user interface culture.</param>
    public LocalizationService(IPreferencesStore? prefs = null, string? systemLanguage = null)
    {
        _prefs = prefs;
        _systemLanguage = systemLanguage;
    }

    /// <summary>Raised with the new code after the current language changed.</summary>
    public event Action<string> LanguageChanged = delegate { };

    public TermsTable Table { get; private set; } = TermsTable.Empty;

    /// <summary>Why the last load failed, or null after a good load.</summary>
    public string? LoadError { get; private set; }

    private IPreferencesStore Store => _prefs ?? Prefs.Store;

    /// <summary>Loads the table from the package; on failure the previous table (at first none) keeps answering.</summary>
    public bool Load(string relativePath = DefaultTablePath)
    {
        var text = PackageFiles.ReadText(relativePath);
        if (!text.Ok)
        {
            LoadError = text.Error;
            Log.Error($"Localization table not loaded: {text.Error}");
            return false;
        }
        return LoadFromText(text.Value!, relativePath);
    }

    public bool LoadFromText(string csv, string source = "terms table")
    {
        if (!TermsTable.TryParse(csv, out var table, out var error))
        {
            LoadError = $"{source}: {error}";
            Log.Error($"Localization table {source} is malformed, {error}; texts show their keys until it is fixed");
            return false;
        }
        Table = table;
        LoadError = null;
        _reportedMisses.Clear();
        foreach (var lang in SupportedLanguages)
            if (!table.Languages.Contains(lang.Code))
                Log.Warning($"Localization table {source} has no column for '{lang.Code}'; it shows English texts");
        return true;
    }

    /// <summary>The current language code: the one chosen before, else the system's when offered, else English.</summary>
    public string CurrentLanguage
    {
        get => _current ??= NormalizeLanguageCode(Store.GetString(LanguagePreferenceKey, ""))
                            ?? NormalizeLanguageCode(_systemLanguage ?? CultureInfo.CurrentUICulture.Name)
                            ?? FallbackLanguage;
        set => SetLanguage(value);
    }

    /// <summary>Switches to a supported language (also written "es", "pt-BR", "de-AT" and so on); false for others.</summary>
    public bool SetLanguage(string code)
    {
        var normalized = NormalizeLanguageCode(code);
        if (normalized == null)
        {
            Log.Warning($"Localization: '{code}' is not a language of the game; staying with {CurrentLanguage}");
            return false;
        }
        var before = CurrentLanguage;
        _current = normalized;
        Store.SetString(LanguagePreferenceKey, normalized);
        if (normalized != before) LanguageChanged(normalized);
        return true;
    }

    /// <summary>The game's code for a language or culture name, or null when the game does not offer it.</summary>
    public static string? NormalizeLanguageCode(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return null;
        code = code.Trim().Replace('_', '-');
        foreach (var lang in SupportedLanguages)
            if (string.Equals(lang.Code, code, StringComparison.OrdinalIgnoreCase)) return lang.Code;
        var primary = code.Split('-')[0].ToLowerInvariant();
        return primary switch
        {
            "ru" => "ru",
            "en" => "en",
            "de" => "de",
            "pt" => "pt",
            "es" => "es-ES",
            _ => null,
        };
    }

    public bool HasTerm(string term) => Table.Contains(term);

    /// <summary>
    /// The term's text in the current language, else its English text. False when neither exists (a term the table
    /// lacks, or one with no text in either); the text is then empty.
    /// </summary>
    public bool TryGet(string term, out string text)
    {
        var lang = CurrentLanguage;
        if (Table.TryGetText(term, lang, out text)) return true;
        bool english = lang != FallbackLanguage && Table.TryGetText(term, FallbackLanguage, out text);
        // With no table at all the load error already said why every text shows its key.
        bool tableMissing = Table.Count == 0 && LoadError != null;
        if (!tableMissing && _reportedMisses.Add((term, lang)))
        {
            Log.Warning(Table.Contains(term)
                ? $"Localization: term '{term}' has no text in '{lang}'; showing {(english ? "English" : "its key")}"
                : $"Localization: no term '{term}' in the table");
        }
        return english;
    }

    /// <summary>The term's text in the current language, else in English, else the key itself.</summary>
    public string Get(string term) => TryGet(term, out var text) ? text : term;

    /// <summary>The keys of the terms in a category, in table order.</summary>
    public IReadOnlyList<string> GetTermsOfCategory(string category) => Table.GetTermsOfCategory(category);

    public IReadOnlyList<string> GetCategories() => Table.GetCategories();
}
