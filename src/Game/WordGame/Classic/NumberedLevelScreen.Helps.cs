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

    public void ShowHintDialog()
    {
        var candidates = CandidateWords(true);
        if (candidates.Count == 0)
        {
            ShowNothingLeft(HintReplacesConfirmation);
            return;
        }
        string word = ChooseAndRemember(candidates);
        OpenMessage(new ClassicMessage(null, Term("Hint title"), WordsLogic.getDescription(word), HintReplacesConfirmation), null);
        Data.IncCoins(-RCManager.GetInt(RCManager.HINT_PRICE, 3), "hint_used");
    }

    public void OnHelpClicked()
    {
        int price = RCManager.GetInt(RCManager.HELP_PRICE, 9);
        if (Data.Coins < price)
        {
            OpenScreen(DialogType.SHOP);
            return;
        }
        OpenConfirmation(new ClassicMessage(ClassicMessage.HELP_CONFIRM, Term("Attention"),
            ClassicHints.FormatSafe(Term("Use help confirm message"), price)), ShowHelpDialog);
    }

    public void ShowHelpDialog()
    {
        var candidates = CandidateWords(DescriptionsMatter);
        if (candidates.Count == 0)
        {
            ShowNothingLeft(true);
            return;
        }
        string word = ChooseAndRemember(candidates);
        string text = ClassicHints.HelpText(Term("Try word"), WordCase.Display(word), WordsLogic.getDescription(word), Term("Description error message"));
        OpenMessage(new ClassicMessage(null, Term("Help"), text, HideConfirmation: true), null);
        Data.IncCoins(-RCManager.GetInt(RCManager.HELP_PRICE, 9), "help_used");
    }
}
