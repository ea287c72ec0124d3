namespace Game.Competitive.Tournaments;

/// <summary>
/// The kinds of tournament. The low bit tells the clock (0 fixed round length, 1 every found word adds time);
/// the value with the low bit cleared names the scoring (0 word length, 2 letter scores, 4 key letter). The
/// names are stable: term keys and preference keys are built from them.
/// </summary>
public enum TournamentType
{
    WORD_TIME = 0,
    WORD_SURVIVE = 1,
    LETTERS_SCORE_TIME = 2,
    LETTERS_SCORE_SURVIVE = 3,
    KEY_LETTER_TIME = 4,
    KEY_LETTER_SURVIVE = 5,
}
