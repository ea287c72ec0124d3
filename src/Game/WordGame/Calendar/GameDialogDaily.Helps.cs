using Game.Foundation;
using Game.Online.RemoteConfig;
using Game.WordGame.Classic;
using static Game.WordGame.Board.BoardWord;

namespace Game.WordGame.Calendar;

/// <summary>Hint, help and key over the day's words, with the classic screen's word choices.</summary>
public sealed partial class GameDialogDaily
{
    public void UpdatePrices() => PlayRules.UpdatePrices(HintPrice, KeyPrice);

    /// <summary>The day's findable words not yet on the board, most frequent first.</summary>
    public List<string> CandidateWords(bool requireDescription)
    {
        if (_loadedLevelWord.Length == 0) return new List<string>();
        return PlayRules.CandidateWords(ActualWordsBoard, WordsLogic.getCalendarPartsOfWord(LevelIndex, _loadedLevelWord), requireDescription);
    }

    private PlayRules.HelpsHost? _helps;

    /// <summary>The day's side of the hint and help the level screens share: its words and its revealed list.</summary>
    private PlayRules.HelpsHost Helps => _helps ??= new PlayRules.HelpsHost(CandidateWords,
        () => Data.getWordsAlreadyUsedHintOrHelpInCalendar(LevelIndex, _loadedLevelWord),
        revealed => Data.setWordsAlreadyUsedHintOrHelpInCalendar(LevelIndex, _loadedLevelWord, revealed),
        OpenMessage, (m, _) => OpenConfirmation(m), () => OpenScreen(DialogType.SHOP));

    public void OnHintClicked() => PlayRules.OnHintClicked(Helps);

    public void ShowHintDialog() => PlayRules.ShowHintDialog(Helps, false);

    public void OnHelpClicked() => PlayRules.OnHelpClicked(Helps, ShowHelpDialog);

    public void ShowHelpDialog() => PlayRules.ShowHelpDialog(Helps);

    /// <summary>
    /// One more letter of the day's key word, or a new key word when none is open; a word the key completes is
    /// found with the candies on its letters. With nothing left to open the key does nothing and costs nothing.
    /// </summary>
    public void OnKeyClicked()
    {
        if (PlayRules.KeyPrice(() => OpenScreen(DialogType.SHOP)) is not { } price) return;
        var keyWord = ActualWordsBoard.HintedWordDatas.FirstOrDefault();
        if (keyWord == null)
        {
            PlayRules.StartKeyWord(ActualWordsBoard, CandidateWords(PlayRules.DescriptionsMatter), Random, price, SaveWordsBoard);
            return;
        }
        string word = keyWord.UnmaskedText;
        if (!PlayRules.OpenKeyLetter(ActualWordsBoard, keyWord, price))
        {
            SaveWordsBoard();
            return;
        }
        CandyOnChar.CollectCandyFromChars(word, CountCandy, UpdateCandyCount);
        AddAndSaveWord(word);
        StartKeyCooldown();
    }

    private void StartKeyCooldown() => PlayRules.StartKeyCooldown(KeyCooldownButton);

}
