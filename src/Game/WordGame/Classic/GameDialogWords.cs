using Game.Foundation;
using Game.MetaGame;
using Game.MetaGame.DailyTasks;
using Game.Online.Analytics;
using Game.Online.RemoteConfig;
using Game.WordGame.Tutorials;
using static Game.WordGame.Board.BoardWord;

namespace Game.WordGame.Classic;

/// <summary>
/// The classic level screen: the shared level screen with prices, the key, automatic hints and placeholder rows,
/// the in-game tutorial steps, and a found-word road that also feeds the level tasks' and daily tasks' hooks. The
/// stars shown are the level's stored stars.
/// </summary>
public partial class GameDialogWords
{
    public override string ABKey => "game_words";

    protected override Action? RulesClosed => () => TutorialDialog.ShowIfNeed();

    protected override void OnOpened()
    {
        PlayLayout.ShowRewardButton(RewardView);
        bool navigation = !DataManager.TokenRegistered;
        ActualLevelWidget.PrevLevelButton.Active = navigation;
        ActualLevelWidget.NextLevelButton.Active = navigation;
    }

    // ---- loading a level ----

    protected override void OnBoardReset(bool firstVisit)
    {
        if (!firstVisit || !RCManager.GetBool(RCManager.AUTO_HINTS_ENABLED)) SubscribeEmptyTiles();
    }

    protected override void OnFirstVisit(int level)
    {
        ShowAutoHintsIfNeeded(level);
        ShowEmptyTilesIfNeeded();
    }

    /// <summary>A load first offers the next unseen tutorial step; then a "new record" and the review.</summary>
    public override void ShowDialogsIfNeeded(int prevLevel, int nextLevel, bool fromMenu)
    {
        int count = Data.LoadLevelsCallAmount;
        bool recordPending = TakeNewRecord(prevLevel, nextLevel);
        if (count >= 2 && TutorialDialog.ShowIfNeed()) return;
        ClassicMessage? record = recordPending && !fromMenu ? GetNewRecordDialogBundle(prevLevel) : null;
        bool reviewDue = Bank.LevelLoadMessages.IsReviewLoad(count) && !Data.RateWasPressed;
        if (record != null) OpenMessage(record, reviewDue ? ShowRateMessage : null);
        else if (reviewDue) ShowRateMessage();
    }

    protected override (string Term, int Count) NewRecordFigure(string levelWord) =>
        ("New words record message", Data.CountLevelWords(levelWord, BoardWordType.Default));

    protected override void UnlockLevelIfDue() => IncreaseLastAvailableLevelIfNeeded();

    /// <summary>The frontier level's found words (only those) reach its pass number: the next level opens.</summary>
    public static void IncreaseLastAvailableLevelIfNeeded()
    {
        var data = DataManager.Instance;
        if (data == null) return;
        int last = data.GetLastAvailableLevel();
        if (!LevelManager.IsNewLevelAvailable()) return;
        data.SetLastAvailableLevel(last + 1);
        AndroidIosFirebaseAnalyticsManager.UnlockLevelHit(last + 1);
    }

    // ---- stars and header ----

    protected override void UpdateHeader() => UpdatePrices();

    protected override bool[] StarsOf(int level) => LevelProgress.StarFlags(Data.GetLevelProgress(level).Stars);

    protected override void PayStar(int index, int coins, string purpose) =>
        RewardsManager.RewardCoinsAnimated(StarsRow.StarCentre(index), coins, purpose);

    /// <summary>A level whose progress came from another device without its words starts over when browsed to.</summary>
    protected override void PrepareFrontier(int level, bool allPassed)
    {
        if (!Data.GetLevelProgress(level).IsExternal) return;
        Data.ResetLevelData(level);
        if (allPassed) Data.SetLastAvailableLevel(level);
    }

    // ---- word input ----

    /// <summary>Typing a word the key had opened locks the key, as completing it with the key does.</summary>
    protected override void BeforeNewWord(string lowerWord)
    {
        if (PlayRules.IsKeyWord(ActualWordsBoard, lowerWord)) StartKeyCooldown();
    }

    protected override void OnWordSaved(string word)
    {
        TaskManager.getInstance().OnStarCollected(word);
        DailyTaskManager.OnWordSubmited(word);
    }

    // ---- menu ----

    protected override DialogType TasksCard => DialogType.TASKS_STATS;
    protected override DialogType StatsCard => DialogType.TASKS_STATS;

    protected override void OnMenuCardItem(bool tasks) => OpenCard(DialogType.TASKS_STATS, "tasks_stats");

    /// <summary>Longest words first, equal lengths by their masked text.</summary>
    protected override List<BoardWordData> ByLength(IEnumerable<BoardWordData> records) =>
        PlayRules.SortedByLength(records);
}
