/*
 * Takes a snapshot of the remote settings from which ClassicHints.PlanAutoHints plans a level's
 * half words. LevelStart is inclusive and LevelEnd exclusive. LevelMinPercent and LevelMaxPercent
 * are compared with the level number itself; between them the word and letter shares slide from
 * their Min to their Max values.
 */
using Game.Online.RemoteConfig;

namespace Game.WordGame.Classic;

/// <summary>The remote tunables of the automatic half-word hints, shares in percent as configured.</summary>
public sealed record AutoHintsConfig(
    bool Enabled,
    float LevelStart, float LevelEnd,
    float LevelMinPercent, float LevelMaxPercent,
    float MinWords, float MaxWords,
    float MinFrom, float MaxFrom,
    float MinTo, float MaxTo,
    int WordLengthRestriction, int WordMaxLength)
{
    /// <summary>
    /// Arguments go by position and ten in a row are floats, so a swapped pair would still compile.
    /// With a length restriction of 2, a seven-letter level word allows half words of up to five
    /// letters.
    /// </summary>
    public static AutoHintsConfig FromRemote() => new(
        RCManager.GetBool(RCManager.AUTO_HINTS_ENABLED),
        RCManager.GetLastFetchedFloat(RCManager.AUTO_HINTS_LEVEL_START),
        RCManager.GetLastFetchedFloat(RCManager.AUTO_HINTS_LEVEL_END),
        RCManager.GetLastFetchedFloat(RCManager.AUTO_HINTS_LEVEL_MIN_PERCENT),
        RCManager.GetLastFetchedFloat(RCManager.AUTO_HINTS_LEVEL_MAX_PERCENT),
        RCManager.GetLastFetchedFloat(RCManager.AUTO_HINTS_PERCENT_MIN_WORDS),
        RCManager.GetLastFetchedFloat(RCManager.AUTO_HINTS_PERCENT_MAX_WORDS),
        RCManager.GetLastFetchedFloat(RCManager.AUTO_HINTS_PERCENT_MIN_FROM),
        RCManager.GetLastFetchedFloat(RCManager.AUTO_HINTS_PERCENT_MAX_FROM),
        RCManager.GetLastFetchedFloat(RCManager.AUTO_HINTS_PERCENT_MIN_TO),
        RCManager.GetLastFetchedFloat(RCManager.AUTO_HINTS_PERCENT_MAX_TO),
        RCManager.GetInt(RCManager.AUTO_HINTS_WORD_LENGTH_RESTRICTION, 2),
        RCManager.GetInt(RCManager.AUTO_HINTS_WORD_MAX_LENGTH, 4));
}
