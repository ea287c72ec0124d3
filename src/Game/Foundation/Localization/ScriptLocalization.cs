using Engine.Localization;

namespace Game.Foundation.Localization;

public static partial class ScriptLocalization
{
    /// <summary>The service the accessors read; the process-wide one unless a test installs another.</summary>
    public static Func<LocalizationService> Service { get; set; } = ProcessService;

    public static void ResetHooks() => Service = ProcessService;

    private static LocalizationService ProcessService() => LocalizationService.Current;

    /// <summary>The term's text in the current language (English when that language has none); null when the table lacks it.</summary>
    public static string? Get(string term) => Get(term, false, 0);

    public static string? Get(string term, bool fixForRtl) => Get(term, fixForRtl, 0);

    /// <summary>No language of the game is written right to left, so the fixing arguments change nothing.</summary>
    public static string? Get(string term, bool fixForRtl, int maxLineLengthForRtl) =>
        Service().TryGet(term, out var text) ? text : null;
}
