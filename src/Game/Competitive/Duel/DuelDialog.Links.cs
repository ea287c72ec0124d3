using System.Globalization;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.MetaGame.Menu;
using Game.WordGame.Classic;
using static Game.WordGame.Board.BoardWord;

namespace Game.Competitive.Duel;

/// <summary>The screen on the screen stack: the menu, the end of the duel and the screens it opens.</summary>
public sealed partial class DuelDialog
{
    public const float ResultDelay = 0.6f;
    public const string GoToResult = "go_to_result";

    public void OnDropdownItemSelected(string label)
    {
        if (label == Term("Main menu"))
        {
            ClassicSounds.ButtonClick();
            Manager?.Show(DialogType.MAIN, 1, false);
        }
        else if (label == Term("Sort by a-z")) SortBoard(BoardRecords().OrderBy(d => d.MaskedText, StringComparer.CurrentCulture).ToList());
        else if (label == Term("Sort by word length"))
            SortBoard(BoardRecords().OrderByDescending(d => d.MaskedText.Length).ThenBy(d => d.MaskedText, StringComparer.CurrentCulture).ToList());
        MenuDropdown.Close();
    }

    private List<BoardWordData> BoardRecords() => ActualWordsBoard.GetShowedWords().Concat(ActualWordsBoard.GetWordsToShow()).ToList();

    private void SortBoard(List<BoardWordData> ordered)
    {
        var magic = ActualWordsBoard.SortByBoardMagic(ordered);
        ActualWordsBoard.ResetBoard();
        ActualWordsBoard.ShowAll(magic, false);
    }

    public void OnShopClicked() => OpenScreen(DialogType.SHOP, "Shop");

    /// <summary>The statistics over the duel, which goes on underneath; they are those of the level last played.</summary>
    public void OnStatsClicked()
    {
        Manager?.Show(DialogType.STATS, 0, false);
        Online.Analytics.AndroidIosFirebaseAnalyticsManager.SendEventHit("main_menu", "button_clicked", "stats", -1);
    }

    private void OpenScreen(DialogType type, string titleTerm)
    {
        if (Manager != null) ComingScreens.Open(Manager, type, 0, null, titleTerm);
    }

    private void OpenMessage(string title, string message) =>
        Manager?.Show(DialogType.MESSAGE, 0, true, new DialogDataBundle()
            .Add(AnimatableUI.ANIMATION, AnimatableUI.DEFAULT_SHOW_ANIMATION).Add("title", title).Add("message", message));

    /// <summary>
    /// The end goes to the rank screen, which settles diplomas and rank and comes back here for the result screen.
    /// Until those screens exist a message tells the result, and closing it ends the duel at the main menu.
    /// </summary>
    private void OpenFinish(DuelResult result)
    {
        if (Manager == null) return;
        if (Manager.TopDialogType != DialogType.DUEL_GAME) Manager.Hide(1, false, null, null);
        if (Manager.HasDialog(DialogType.RANK_TAKE))
        {
            Manager.Show(DialogType.RANK_TAKE, 0, true, new DialogDataBundle()
                .Add("MULTIPLAYER_MODE", (int)MultiplayerMode.Duel).Add("myScore", result.MyScore)
                .Add("opponentScore", result.OpponentScore).Add(GoToResult, true));
            return;
        }
        string title = result.Outcome switch
        {
            DuelOutcome.Win => Term("You won"),
            DuelOutcome.Lose => Term("You lost"),
            _ => Term("Duel draw"),
        };
        string message = string.Format(CultureInfo.InvariantCulture, Term("Duel result message"), result.MyScore, result.OpponentScore,
            result.MyWords.Count, result.OpponentWords.Count);
        Manager.Show(DialogType.MESSAGE, 0, true, new DialogDataBundle()
            .Add(AnimatableUI.ANIMATION, AnimatableUI.DEFAULT_SHOW_ANIMATION).Add("source", "duel_result")
            .Add("title", title).Add("message", message));
    }

    public override void OnResume(DialogDataBundle? bundle)
    {
        FollowConnection(true);
        if (bundle != null && bundle.GetBool(GoToResult, false))
        {
            Delays.Start(nameof(OpenResult), ResultDelay, OpenResult);
            base.OnResume(bundle);
            return;
        }
        if (bundle != null && bundle.HasString("messageDialogClose"))
        {
            Active = true;
            if (_roundFinishProcessed && bundle.GetString("source", "") == "duel_result") LeaveFinishedDuel();
            return;
        }
        base.OnResume(bundle);
    }

    private void OpenResult()
    {
        if (Manager == null) return;
        if (Manager.HasDialog(DialogType.DUEL_RESULT))
            Manager.Show(DialogType.DUEL_RESULT, 1, false, new DialogDataBundle().Add("MULTIPLAYER_MODE", (int)MultiplayerMode.Duel));
        else LeaveFinishedDuel();
    }

    /// <summary>The duel was played to its end: nothing is left to settle for a left duel, and the menu comes back.</summary>
    private void LeaveFinishedDuel()
    {
        DataManager.MultiplayerGameStarted = false;
        DataManager.ImmuneActivated = false;
        Manager?.Show(DialogType.MAIN, 1, false);
    }
}
