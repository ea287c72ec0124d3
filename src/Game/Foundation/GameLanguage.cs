using Engine.Localization;

namespace Game.Foundation;

/// <summary>The current language of the game's texts and word data, through the localization table service.</summary>
public static class GameLanguage
{
    public static string Code
    {
        get => LocalizationService.Current.CurrentLanguage;
        set => LocalizationService.Current.SetLanguage(value);
    }

    /// <summary>The term's text in the current language; empty when the table has no such term.</summary>
    public static string Term(string term) => LocalizationService.Current.TryGet(term, out var text) ? text : "";
}
