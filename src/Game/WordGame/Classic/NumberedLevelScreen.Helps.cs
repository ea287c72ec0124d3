using Game.Foundation;
using Game.Online.RemoteConfig;

namespace Game.WordGame.Classic;

/// <summary>The hint and the help both variants sell: a word's meaning, or the word itself after a confirmation.</summary>
public abstract partial class NumberedLevelScreen
{
    protected static bool DescriptionsMatter => PlayRules.DescriptionsMatter;

    /// <summary>Whether the hint is sold after a confirmation, which its answer then replaces.</summary>
    protected virtual bool HintReplacesConfirmation => false;

    /// <summary>The level's findable words not yet on the board, most frequent first.</summary>
    public List<string> CandidateWords(bool requireDescription) =>
        PlayRules.CandidateWords(ActualWordsBoard, WordsLogic.getPartsOfWord(LevelWordOf(LevelManager.CurrentLevelNumber)), requireDescription);

    private PlayRules.HelpsHost? _helps;

    /// <summary>This level's side of the hint and help the level screens share: its words and its revealed list.</summary>
    private PlayRules.HelpsHost Helps => _helps ??= new PlayRules.HelpsHost(CandidateWords,
        () => Data.getWordsAlreadyUsedHintOrHelp(LevelWordOf(LevelManager.CurrentLevelNumber)),
        revealed => Data.setWordsAlreadyUsedHintOrHelp(LevelWordOf(LevelManager.CurrentLevelNumber), revealed),
        m => OpenMessage(m, null), OpenConfirmation, () => OpenScreen(DialogType.SHOP));

    protected void ShowNothingLeft(bool hideConfirmation) => PlayRules.ShowNothingLeft(Helps, hideConfirmation);

    public virtual void OnHintClicked() => PlayRules.OnHintClicked(Helps);

    public void ShowHintDialog() => PlayRules.ShowHintDialog(Helps, HintReplacesConfirmation);

    public void OnHelpClicked() => PlayRules.OnHelpClicked(Helps, ShowHelpDialog);

    /// <summary>Shop when the coins are short, else a confirmation naming the price; nothing is charged here.</summary>
    protected void SellAfterConfirmation(int price, int layout, string confirmTerm, Action onConfirmed) =>
        PlayRules.SellAfterConfirmation(Helps, price, layout, confirmTerm, onConfirmed);

    public void ShowHelpDialog() => PlayRules.ShowHelpDialog(Helps);
}
