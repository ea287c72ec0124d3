/*
 * Selects the tip ActualWord.ShowTip displays; None hides them all.
 */
namespace Game.WordGame.LetterRow;

public enum TipType
{
    None = 0,
    WrongWord = 1,
    AlreadySubmittedWord = 2,
}
