using Game.Foundation;
using Game.Online.RemoteConfig;

namespace Game.WordGame.Classic;

/// <summary>The hint and the help both variants sell: a word's meaning, or the word itself after a confirmation.</summary>
public abstract partial class NumberedLevelScreen
{
    protected static bool DescriptionsMatter => GameLanguage.Code is "en" or "ru";

    /// <summary>Whether the hint is sold after a confirmation, which its answer then replaces.</summary>
    protected virtual bool HintReplacesConfirmation => false;

    /// <summary>The level's findable words not yet on the board, most frequent first.</summary>
    public List<string> CandidateWords(bool requireDescription)
    {
        string levelWord = LevelWordOf(LevelManager.CurrentLevelNumber);
        var onBoard = ActualWordsBoard.GetShowedWords().Select(d => d.UnmaskedText)
            .Concat(ActualWordsBoard.GetWordsToShow().Select(d => d.UnmaskedText));
        return ClassicHints.CandidateWords(WordsLogic.getPartsOfWord(levelWord), onBoard, requireDescription, WordsLogic.hasDescription);
    }

    private string ChooseAndRemember(List<string> candidates)
    {
        string levelWord = LevelWordOf(LevelManager.CurrentLevelNumber);
        var (word, revealed) = ClassicHints.ChooseNext(candidates, Data.getWordsAlreadyUsedHintOrHelp(levelWord));
        Data.setWordsAlreadyUsedHintOrHelp(levelWord, revealed);
        return word;
    }

    protected void ShowNothingLeft(bool hideConfirmation) =>
        OpenMessage(new ClassicMessage(null, Term("Level completed"), Term("All words on level entered"), hideConfirmation), null);

    public virtual void OnHintClicked()
    {
        if (Data.Coins < RCManager.GetInt(RCManager.HINT_PRICE, 3))
        {
            OpenScreen(DialogType.SHOP);
            return;
        }
        ShowHintDialog();
    }

    public void ShowHintDialog() =>
        Reveal(true, HintReplacesConfirmation, word => new ClassicMessage(null, Term("Hint title"), WordsLogic.getDescription(word), HintReplacesConfirmation),
            RCManager.GetInt(RCManager.HINT_PRICE, 3), "hint_used");

    public void OnHelpClicked() =>
        SellAfterConfirmation(RCManager.GetInt(RCManager.HELP_PRICE, 9), ClassicMessage.HELP_CONFIRM, "Use help confirm message", ShowHelpDialog);

    /// <summary>Shop when the coins are short, else a confirmation naming the price; nothing is charged here.</summary>
    protected void SellAfterConfirmation(int price, int layout, string confirmTerm, Action onConfirmed)
    {
        if (Data.Coins < price)
        {
            OpenScreen(DialogType.SHOP);
            return;
        }
        OpenConfirmation(new ClassicMessage(layout, Term("Attention"), CountedText(confirmTerm, price)), onConfirmed);
    }

    public void ShowHelpDialog() =>
        Reveal(DescriptionsMatter, true, word => new ClassicMessage(null, Term("Help"),
                ClassicHints.HelpText(Term("Try word"), WordCase.Display(word), WordsLogic.getDescription(word), Term("Description error message")), HideConfirmation: true),
            RCManager.GetInt(RCManager.HELP_PRICE, 9), "help_used");

    /// <summary>Reveals the next word still to find, remembered for the level, and charges for it; with none left, tells so for free.</summary>
    private void Reveal(bool requireDescription, bool hideConfirmation, Func<string, ClassicMessage> message, int price, string purpose)
    {
        var candidates = CandidateWords(requireDescription);
        if (candidates.Count == 0)
        {
            ShowNothingLeft(hideConfirmation);
            return;
        }
        OpenMessage(message(ChooseAndRemember(candidates)), null);
        Data.IncCoins(-price, purpose);
    }
}
