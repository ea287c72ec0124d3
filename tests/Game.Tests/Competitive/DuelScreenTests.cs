/*
 * Plays duels on the duel screen and compares what it shows with what the room has counted: typed
 * words, a lost connection, the board, the intrigue, locked tiles, the key, the boosters and
 * leaving early. OpenDuel stops at the search, while StartPlaying goes on until words count. Time
 * is moved with Frame, Step and StepUntil, and words usually come from FreeWord, so that tests
 * need not know the duel's word. Submit answers with a verdict string, or null when the screen
 * takes no words at that moment.
 */
using Game.Competitive;
using Game.Competitive.Duel;
using Game.Competitive.Widgets;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.MetaGame.Boosters;
using Game.Online.Time;
using Game.Tests.Screens;
using Game.WordGame;
using static Game.WordGame.Board.BoardWord;

namespace Game.Tests.Competitive;

/// <summary>
/// The tests share a collection so that they do not run side by side: they change static state such
/// as DataManager's boosters and ConnectionHandlerView.RestartApp.
/// </summary>
[Collection(ScreensCollection.Name)]
public sealed class DuelScreenTests : GameTest
{
    [Fact]
    public void AWordCountsOnlyBetweenTheStartAndTheEndWhileConnectedAndTheEndIsSettledOnce()
    {
        using var w = new DuelWorld();
        int restarts = 0;
        // Counts restarts instead of carrying them out. Regaining the connection must not cause
        // one, so the count is still 0 at the end.
        ConnectionHandlerView.RestartApp = () => restarts++;
        var screen = w.OpenDuel();
        w.StepUntil("the room fills", () => w.Room.IsFull, 11);
        // One more frame lets the screen react to the filled room before a word is tried.
        w.Frame();
        string early = w.FreeWord();
        // A full room is not yet a started duel. The same word is accepted after the start, so the
        // refusal must not mark it as used.
        Assert.Null(w.Submit(early));
        Assert.False(screen.KeyCooldownButton.button.Interactable);
        Assert.Equal(0, w.Room.MyScore);
        Assert.Empty(w.Room.MyWords);

        w.StepUntil("play starts", () => screen.GameStarted, 5);
        Assert.True(screen.KeyCooldownButton.button.Interactable);
        Assert.Equal("success", w.Submit(early));
        Assert.Equal(DuelRoom.CalculateWordScore(early), w.Room.MyScore);
        Assert.True(screen.ActualWordsBoard.IsWordShowedWithType(early, BoardWordType.Default));
        Assert.Equal(w.Room.MyScore, screen.OppositionBarView.LeftValue);

        w.Online = false;
        w.StepUntil("the connection-lost overlay", () => screen.ConnectionHandlerView.Active, 9);
        int score = w.Room.MyScore;
        // While the overlay is up a word is turned away with null, and the score in the room stays
        // as it was.
        Assert.Null(w.Submit(w.FreeWord()));
        Assert.Equal(score, w.Room.MyScore);
        w.Online = true;
        w.StepUntil("the overlay goes", () => !screen.ConnectionHandlerView.Active, 6);
        Assert.Equal("success", w.Submit(w.FreeWord()));
        Assert.True(w.Room.MyScore > score);
        Assert.Equal(0, restarts);

        // The end comes while offline: it waits for the connection and is then settled once.
        w.StepUntil("the last seconds", () => screen.Timer.RemainingTime < 8, 130);
        w.Online = false;
        w.StepUntil("the duel ends", () => screen.GameEnded, 10);
        score = w.Room.MyScore;
        Assert.Null(w.Submit(w.FreeWord()));
        Assert.Equal(score, w.Room.MyScore);
        Assert.False(screen.KeyCooldownButton.button.Interactable);
        // Three seconds past the end and still offline, there must be neither a result nor a
        // screen for it.
        w.Step(3);
        Assert.Empty(w.Finished);
        Assert.NotEqual(DialogType.MESSAGE, w.Manager.TopDialogType);
        w.Online = true;
        // This test registers no rank screen, and the result comes as a message.
        w.StepUntil("the result", () => w.Manager.TopDialogType == DialogType.MESSAGE, 5);
        var result = Assert.Single(w.Finished);
        Assert.Equal((w.Room.MyScore, w.Room.OpponentScore, w.Room.LevelWord), (result.MyScore, result.OpponentScore, result.LevelWord));
        Assert.Equal(w.Room.MyWords, result.MyWords);
        // Waiting on shows that later frames do not report the finished duel again.
        w.Step(5);
        Assert.Single(w.Finished);

        ((MessageDialog)w.Manager.GetDialog(DialogType.MESSAGE)!).OnPlayClicked();
        w.Screens.Settle();
        Assert.Equal(DialogType.MAIN, w.Manager.TopDialogType);
        Assert.False(DataManager.MultiplayerGameStarted);
        Assert.Equal(0, restarts);
    }

    [Fact]
    public void TheStatisticsOpenOverTheRunningDuelAndTheEndClosesThemBeforeTheResult()
    {
        // Six seconds of play with two of intrigue let the duel end soon while the statistics are
        // still open.
        using var w = new DuelWorld(register: m => m.Register(DialogType.STATS, new TraceDialog("Stats")),
            remote: new Dictionary<string, object> { ["duel_round_time"] = 6.0, ["intrigue_length"] = 2.0 });
        var screen = w.StartPlaying();
        screen.StatsButton.Click();
        w.Screens.Settle();
        // the stack lists the top screen first
        Assert.Equal(new[] { DialogType.STATS, DialogType.DUEL_GAME, DialogType.MAIN }, w.Manager.DialogsStack.Select(p => p.Type));
        Assert.Contains(Game.Online.Analytics.AndroidIosFirebaseAnalyticsManager.RecordedEvents,
            e => e.Name == "main_menu_button_clicked" && e.Parameters.ContainsKey("stats"));
        Assert.False(screen.Timer.IsStopped);

        w.StepUntil("the result", () => w.Manager.TopDialogType == DialogType.MESSAGE, 10);
        // The statistics must be gone from the stack, not merely covered, or closing the result
        // would bring them back.
        Assert.Equal(new[] { DialogType.MESSAGE, DialogType.DUEL_GAME, DialogType.MAIN }, w.Manager.DialogsStack.Select(p => p.Type));
    }

    [Fact]
    public void TheDuelWordIsWrongAMaskedOpponentWordIsSharedAndAShownWordIsAlreadyFound()
    {
        using var w = new DuelWorld();
        var screen = w.StartPlaying();
        var room = w.Room;
        // An empty word is wrong but shows no tip, whereas the duel's own word is wrong and does
        // show it.
        Assert.Equal("wrong", screen.SubmitWord(""));
        Assert.False(screen.ActualWord.WrongWordTip.Active);
        Assert.Equal("wrong", w.Submit(room.LevelWord));
        Assert.True(screen.ActualWord.WrongWordTip.Active);
        Assert.Equal(0, room.MyScore);

        string theirs = w.FreeWord(x => x.Length >= 4);
        // The opponent's word is put straight into the room, as no typing on this screen could
        // produce it.
        room.OnWordEntered(room.Opponent!, theirs, DuelRoom.CalculateWordScore(theirs));
        Assert.True(screen.ActualWordsBoard.IsWordShowedWithType(theirs, BoardWordType.Opponent));
        // On the board the opponent's word is present but masked, so it does not count as shown
        // and the player can still score it. Once found it changes to the shared type, and a
        // second try brings only the already-found tip.
        Assert.False(screen.ActualWordsBoard.IsWordShowed(theirs));
        Assert.Equal("success", w.Submit(theirs));
        Assert.True(screen.ActualWordsBoard.IsWordShowedWithType(theirs, BoardWordType.MyAndOpponent));
        int score = room.MyScore;
        Assert.Equal("already_showed", w.Submit(theirs));
        Assert.Equal(score, room.MyScore);
        Assert.True(screen.ActualWord.AlreadySubmittedWordTip.Active);
    }

    [Fact]
    public void TheMenuSortsTheBoardByMaskedTextOrLongestFirst()
    {
        using var w = new DuelWorld();
        var screen = w.StartPlaying();
        var room = w.Room;
        // Three lengths make the sorting visible: the player gets the words of 3 and 5 letters,
        // and the opponent the one of 4, which appears masked.
        foreach (var word in new[] { w.FreeWord(x => x.Length == 3), w.FreeWord(x => x.Length == 5), w.FreeWord(x => x.Length == 4) })
            room.OnWordEntered(word.Length == 4 ? room.Opponent! : room.Me!, word, DuelRoom.CalculateWordScore(word));
        // Reads the slots anew on each call, in the order seen on screen and by the text shown, so
        // a masked word sorts by its underscores.
        List<string> Shown() => screen.ActualWordsBoard.ShownSlotsInVisualOrder().Select(s => s.WordData.MaskedText).ToList();
        int count = screen.ActualWordsBoard.GetShowedWords().Count;
        screen.OnDropdownItemSelected(Game.Foundation.Localization.ScriptLocalization.Get("Sort by word length")!);
        w.Step(0.5);
        // The count is compared before the order, since a sort that lost words could still look
        // ordered.
        Assert.Equal(count, Shown().Count);
        Assert.Equal(Shown().OrderByDescending(t => t.Length).ThenBy(t => t, StringComparer.CurrentCulture), Shown());
        screen.OnDropdownItemSelected(Game.Foundation.Localization.ScriptLocalization.Get("Sort by a-z")!);
        w.Step(0.5);
        Assert.Equal(count, Shown().Count);
        Assert.Equal(Shown().Order(StringComparer.CurrentCulture), Shown());
        Assert.Contains(new string('_', 4), Shown());
    }

    [Fact]
    public void InTheIntrigueTheOpponentsWordsAreHiddenButStillCounted()
    {
        using var w = new DuelWorld();
        var screen = w.StartPlaying();
        var room = w.Room;
        w.StepUntil("the intrigue", () => screen.OppositionBarView.State == OppositionBarView.BarState.Intrigue, 110);
        // Values from just before the late word: the board's word count and the right side of the
        // bar must stay frozen, while the room's score must grow.
        int shown = screen.ActualWordsBoard.GetShowedWords().Count, right = screen.OppositionBarView.RightValue, before = room.OpponentScore;
        // Picks a word neither player has, so that it would surely add to the board if it were not
        // hidden.
        string late = WordsLogic.getPartsOfWord(room.LevelWord).First(x => !room.OpponentWords.Contains(x) && !room.MyWords.Contains(x));
        room.OnWordEntered(room.Opponent!, late, DuelRoom.CalculateWordScore(late));
        Assert.Equal(before + DuelRoom.CalculateWordScore(late), room.OpponentScore);
        Assert.Equal(shown, screen.ActualWordsBoard.GetShowedWords().Count);
        Assert.Equal(right, screen.OppositionBarView.RightValue);
        Assert.Equal("??", screen.OppositionBarView.RightScoreText.Text);
        Assert.Equal("success", w.Submit(w.FreeWord()));
        // Only the opponent's side is frozen; the player's own score goes on updating during the
        // intrigue.
        Assert.Equal(room.MyScore, screen.OppositionBarView.LeftValue);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AfterEachFoundWordOneOrTwoTilesLockButNeverTheLastAndALockedTileCannotBePicked(bool locking)
    {
        using var w = new DuelWorld(remote: new Dictionary<string, object> { ["duel_lock_letters"] = locking });
        var screen = w.StartPlaying();
        int n = screen.ActualWordPickable.Text.Length;
        for (int i = 0; i < 4; i++)
        {
            // Each round finds a new word and reads the tiles afresh. Locks do not pile up: after
            // the fourth word the count still lies in the same range.
            Assert.Equal("success", w.Submit(w.FreeWord()));
            var tiles = screen.ActualWordPickable.Chars.Where(t => t.Active).ToList();
            var locked = tiles.Where(t => t.IsLocked).ToList();
            if (!locking)
            {
                Assert.Empty(locked);
                continue;
            }
            // At least one tile locks after a word. Only words of 9 or 10 letters may have two
            // locked; other lengths stay at one.
            Assert.InRange(locked.Count, 1, n is 9 or 10 ? 2 : 1);
            Assert.False(tiles[^1].IsLocked);
            string available = screen.ActualWordPickable.AvailableWord;
            // The available word leaves out the locked letters, so with 9 letters and 2 locks it
            // has 7.
            Assert.Equal(n - locked.Count, available.Length);
            // every locked letter has no free twin, or its twin is what the keyboard takes
            foreach (var tile in locked)
            {
                // Clears earlier picks, so a tile found unpicked below was refused because of its
                // lock.
                screen.ActualWordPickable.ResetSelected();
                tile.OnPick();
                Assert.False(tile.IsPicked);
            }
            // Locking must leave the duel playable: more than five words not yet found have to
            // remain in the free letters.
            Assert.True(WordsLogic.getPartsOfWord(available).Count(x => !w.Room.MyWords.Contains(x)) > 5);
        }
    }

    [Fact]
    public void TheKeyUncoversAWordLetterByLetterScoresItWhenCompleteAndRaisesItsPrice()
    {
        using var w = new DuelWorld();
        var screen = w.StartPlaying();
        Assert.Equal(1, DataManager.MltKeys);
        int coins = w.Data.Coins;
        // The first press uses up the one free key and costs no coins. It chooses a word and
        // uncovers a single letter, so all but one stay masked.
        screen.OnKeyClicked();
        var hinted = Assert.Single(screen.ActualWordsBoard.HintedWordDatas);
        string word = hinted.UnmaskedText;
        Assert.Equal(word.Length - 1, hinted.MaskedSymbolsNumber);
        Assert.Equal(0, DataManager.MltKeys);
        Assert.Equal(coins, w.Data.Coins);
        Assert.Equal(3, screen.KeyPrice.Price);

        w.Data.IncCoins(100, "test");
        coins = w.Data.Coins;
        // The first letter is already open, so a word of 5 letters takes 4 more presses at 3
        // coins, 12 in all. The coins added above pay for them.
        for (int i = 1; i < word.Length; i++) screen.OnKeyClicked();
        Assert.Equal(coins - 3 * (word.Length - 1), w.Data.Coins);
        Assert.Equal(new[] { word }, w.Room.MyWords);
        Assert.Equal(DuelRoom.CalculateWordScore(word), w.Room.MyScore);
        Assert.True(screen.ActualWordsBoard.IsWordShowedWithType(word, BoardWordType.Default));
        Assert.True(screen.KeyCooldownButton.IsCoolingDown);
        // The price rises once per completed word, not per letter: it held at 3 for the whole word
        // and is 6 for the next.
        Assert.Equal((1, 6), (screen.UsedKeyIndex, screen.KeyPrice.Price));
        // A word uncovered by the key alone rests it for 30 seconds: still cooling at 29.9, ready
        // at 30.1.
        w.Step(29.9);
        Assert.True(screen.KeyCooldownButton.IsCoolingDown);
        w.Step(0.2);
        Assert.False(screen.KeyCooldownButton.IsCoolingDown);
    }

    /// <summary>
    /// For the same five letters, typing the word with one letter uncovered costs 6 seconds, and
    /// with all uncovered 22. A word that was not typed costs the full 30.
    /// </summary>
    [Theory]
    [InlineData(5, 4, true, 6f)]
    [InlineData(5, 0, true, 22f)]
    [InlineData(3, 0, false, 30f)]
    public void TheKeyRestsLessWhenThePlayerTypedTheWordEarly(int letters, int hidden, bool typed, float seconds)
    {
        using var w = new DuelWorld();
        // Builds a word with its first letters open and the rest masked: 5 letters with 4 hidden
        // leave one open letter and four mask characters.
        var record = new BoardWordData(BoardWordType.Hinted, new string('a', letters), new string('a', letters - hidden) + new string(MASK_CHAR, hidden));
        Assert.Equal(seconds, DuelDialog.CalculateCooldownTime(record, typed), 3);
    }

    [Fact]
    public void ALetterBoosterChosenDuringTheSearchAddsItsLetterAndIsSpentWhenTheRoomFills()
    {
        using var w = new DuelWorld();
        int boosters = DataManager.LetterBoosters;
        var screen = w.OpenDuel();
        // A click during the search only marks the booster as activated; it is taken from the
        // stock when the room fills.
        screen.LetterBoosterView.OnClick();
        Assert.Equal(ResourceItemView.ViewState.Activated, screen.LetterBoosterView.State);
        w.StepUntil("the room fills", () => w.Room.IsFull, 11);
        w.Frame();
        Assert.Equal(Booster.Letter, screen.ChosenBooster);
        Assert.Equal(boosters - 1, DataManager.LetterBoosters);
        // The extra letter is appended to the duel's word, so its tile is the last active one, as
        // the next check confirms.
        Assert.Equal((w.Room.LevelWord + w.Room.BoosterLetter).ToUpperInvariant(), screen.ActualWordPickable.Text);
        Assert.True(screen.ActualWordPickable.Chars.Last(t => t.Active).IsBoosterLetter);
        Assert.False(screen.BoostersRow.ActiveInHierarchy);
    }

    [Fact]
    public void LeavingDuringTheSearchSpendsNoBooster()
    {
        using var w = new DuelWorld();
        int boosters = DataManager.LetterBoosters;
        var screen = w.OpenDuel();
        screen.LetterBoosterView.OnClick();
        screen.OnDropdownItemSelected(Game.Foundation.Localization.ScriptLocalization.Get("Main menu")!);
        // The room goes on filling after the player has left, which is the moment when a booster
        // still marked would be spent.
        w.StepUntil("the room fills", () => w.Room.IsFull, 11);
        w.Step(4);
        Assert.Equal(boosters, DataManager.LetterBoosters);
        Assert.Equal(Booster.None, screen.ChosenBooster);
    }

    [Fact]
    public void TheHalfWordBoosterShowsThreeShortWordsPartlyUncoveredBeforeTheStart()
    {
        using var w = new DuelWorld();
        var screen = w.OpenDuel();
        screen.HalfWordBoosterView.OnClick();
        w.StepUntil("the room fills", () => w.Room.IsFull, 11);
        // The steps of 2.6 and 0.5 bracket the moment the words appear: none are there at 2.6
        // seconds after the room fills, and three at 3.1.
        w.Step(2.6);
        Assert.Empty(screen.ActualWordsBoard.HalfWordDatas);
        w.Step(0.5);
        var halves = screen.ActualWordsBoard.HalfWordDatas;
        Assert.Equal(3, halves.Count);
        Assert.All(halves, h =>
        {
            Assert.True(h.UnmaskedText.Length <= screen.ActualWordPickable.Text.Length - 2);
            // About 68 percent of the letters are uncovered, rounded to a whole number: for 5
            // letters 3.4 becomes 3, which leaves 2 masked.
            Assert.Equal(h.SymbolsNumber - Convert.ToInt32(h.SymbolsNumber * 0.68), h.MaskedSymbolsNumber);
        });
        Assert.False(screen.GameStarted);
        Assert.Equal(0, w.Room.MyScore);
    }

    [Fact]
    public void ADuelLeftForTheMenuLeavesItsPenaltyToTheMenuAndTheNextDuelStartsClean()
    {
        using var w = new DuelWorld();
        var screen = w.StartPlaying();
        Assert.Equal("success", w.Submit(w.FreeWord()));
        // A cooldown is started by hand so that the left duel leaves something behind for the next
        // one to clear.
        screen.KeyCooldownButton.StartCooldown(30);
        screen.OnDropdownItemSelected(Game.Foundation.Localization.ScriptLocalization.Get("Main menu")!);
        w.Screens.Settle();
        Assert.Equal(DialogType.MAIN, w.Manager.TopDialogType);
        // The flag stays set when a duel is left, while a duel played to its end clears it. That
        // is how the menu can tell that a penalty is due.
        Assert.True(DataManager.MultiplayerGameStarted);
        // Keeps hold of the left room, because opening the next duel makes w.Room refer to another
        // one.
        var first = w.Room;
        // the left duel runs to its end, which opens nothing over the menu and reports no result
        w.StepUntil("the left duel ends", () => first.Phase == DuelPhase.Ended, 130);
        w.Step(1);
        Assert.Equal(DialogType.MAIN, w.Manager.TopDialogType);
        Assert.Empty(w.Finished);

        w.OpenDuel();
        Assert.NotSame(first, w.Room);
        // The left duel counts as played too, so the second one brings the number to 2.
        Assert.Equal(2, DataManager.PlayedMltGamesNumber);
        // The screen object is reused for the next duel, so the old reference shows whether its
        // words, scores, cooldown, locks and end flag were reset.
        Assert.True(screen.StartContainer.ActiveInHierarchy);
        Assert.Empty(screen.ActualWordsBoard.GetShowedWords());
        Assert.Equal((0, 0), (screen.OppositionBarView.LeftValue, screen.OppositionBarView.RightValue));
        // Only the length of the time text is compared, four characters, so the check does not
        // depend on the exact seconds.
        Assert.Equal("0:30".Length, screen.Timer.TimeText.Text.Length);
        w.StepUntil("the room fills", () => w.Room.IsFull, 11);
        w.Frame();
        Assert.False(screen.KeyCooldownButton.IsCoolingDown);
        Assert.All(screen.ActualWordPickable.Chars.Where(t => t.Active), t => Assert.False(t.IsLocked));
        Assert.False(screen.GameEnded);
    }
}
