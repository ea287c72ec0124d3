namespace Game.Foundation;

/// <summary>
/// The current language of the game's texts and word data, and the term lookup of the localization table.
/// </summary>
public static class GameLanguage
{
    public static readonly string[] Supported = { "ru", "en", "de", "pt", "es-ES" };

    private static string _code = "en";

    public static string Code
    {
        get => _code;
        set
        {
            if (string.IsNullOrEmpty(value) || value == _code) return;
            _code = value;
            LanguageChanged(value);
        }
    }

    public static event Action<string> LanguageChanged = delegate { };

    /// <summary>The term's text in the current language; empty when the table has no such term.</summary>
    public static Func<string, string> Term { get; set; } = _ => "";
}
