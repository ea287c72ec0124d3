/*
 * Plays tournament rounds through TournamentHarness, which steps the frames and records the server
 * calls in _t.Calls. A test edits the tournament record, starts a round, submits words and steps
 * the clock, then checks score, timer, open screens and the pushed attempt. PushedWords reads that
 * push back, and the stepped clock makes every time limit a count of frames, 60 to the second. The
 * tournament manager's state is static, so the class belongs to the shared tournament collection
 * and disposes of its harness after each test.
 */
using System.Text.Json.Nodes;
using Engine.Scenes;
using Game.Competitive.Tournaments;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Online.Auth;

namespace Game.Tests.Competitive;

/// <summary>The round screen on the hand-driven clock: scoring by kind, survive time, the push at time-up and on leaving.</summary>
[Collection(TournamentTest.Name)]
public sealed class TournamentRoundTests : GameTest, IDisposable
{
    private readonly TournamentHarness _t;

    // After the base class has reset the hooks, which the harness then points at itself.
    public TournamentRoundTests() => _t = new TournamentHarness();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Single throws unless exactly one push was recorded, so each use also proves that the attempt
    /// was not sent twice. The field holds JSON text that maps the round's word to the array of
    /// words found.
    /// </summary>
    private JsonObject PushedWords() =>
        JsonNode.Parse(_t.Calls.Single(c => c.Name == "pushTournamentAttemptRequest").Fields["words"])!.AsObject();

    [Fact]
    public void ARoundOnScreenWhenTheGameComesBackAfterALongPauseIsPushedWithWhatWasFound()
    {
        // The limit of 1000 s is far above the 301 s pause below, so the push cannot come from
        // time running out.
        _t.Tournament(r => r["game_info"]!["time"] = 1000);
        SceneManager.Register(CXSettings.DefaultLoadingSceneName, _ => { });
        TournamentManager.EnsureInstance();
        AuthenticateManager.Authenticated = true;
        try
        {
            var round = _t.StartRound();
            _t.Submit(round, "grade");
            // One frame of 301 s stands for the pause; the five ordinary frames after it give the
            // return time to be handled.
            _t.Screens.Host.StepFrames(1, 301f);
            _t.Screens.Step(5);
            Assert.Equal(new[] { "grade" }, PushedWords()["garden"]!.AsArray().Select(w => w!.GetValue<string>()));
        }
        finally
        {
            // The flag is static and would stay set for later tests if an assertion failed before
            // this point.
            AuthenticateManager.Authenticated = false;
        }
    }

    [Fact]
    public void ASurviveRoundGainsFourSecondsAWordAndEndsWithThePushOnTheHandDrivenClock()
    {
        _t.Tournament(r =>
        {
            r["type"] = "WORD_SURVIVE";
            r["game_info"]!["time"] = 10;
        });
        var round = _t.StartRound();
        // 300 frames are 5 s, half of the 10 s limit, so the round is still running when the words
        // come in.
        _t.Screens.Step(5 * 60);
        _t.Submit(round, "grade");
        _t.Submit(round, "red");
        // The timer's time is the whole limit, not what is left: 10 + 4 + 4 = 18, although more
        // than 5 s have already passed.
        Assert.Equal(18f, round.Timer.time);
        Assert.Equal(8 + 3, round.CurrentScore);
        // 18 s from the start: one frame short of it the round runs on, and the frame that reaches it ends it.
        _t.Screens.Step(13 * 60 - 1 - 40);
        // The frames so far are 300, then 40 allowed for the two submits, then 739, which makes
        // 1079 against the 1080 of 18 s.
        Assert.False(round.RoundFinished);
        Assert.DoesNotContain(_t.Calls, c => c.Name == "pushTournamentAttemptRequest");
        _t.Screens.Step(2);
        Assert.True(round.RoundFinished);
        Assert.Equal(new[] { "grade", "red" }, PushedWords()["garden"]!.AsArray().Select(w => w!.GetValue<string>()));
        // The call's fields are strings, so the attempt number is compared as text.
        Assert.Equal("0", _t.Calls.Single(c => c.Name == "pushTournamentAttemptRequest").Fields["attempt"]);
        _t.Screens.Settle();
        Assert.Equal(DialogType.TOURNAMENT_ATTEMPT_FINISHED, _t.Manager.TopDialogType);
        // 11 is the round's total, 8 for "grade" and 3 for "red".
        Assert.Contains("11", _t.Screen<TournamentAttemptFinishedDialog>(DialogType.TOURNAMENT_ATTEMPT_FINISHED).Message.Text);
        // Closing the message leads back to the details.
        _t.Screen<TournamentAttemptFinishedDialog>(DialogType.TOURNAMENT_ATTEMPT_FINISHED).OnBackPressed();
        _t.Screens.Settle();
        Assert.Equal(DialogType.TOURNAMENT_DETAILS, _t.Manager.TopDialogType);
    }

    [Fact]
    public void OnlyNewFindableWordsScoreAndLeavingEarlyStillSendsThem()
    {
        _t.Tournament(r => r["type"] = "KEY_LETTER_TIME");
        var round = _t.StartRound();
        // "GRADE" is accepted here and "grade" is then refused as already shown, so words are
        // compared without regard to case. The same word that gives 8 in the survive round gives
        // 12 in this kind.
        Assert.Equal("success", round.SubmitWord("", "GRADE", true));
        Assert.Equal(12, round.CurrentScore);
        Assert.Equal("already_showed", round.SubmitWord("", "grade", true));
        Assert.Equal("wrong", round.SubmitWord("", "gardenz", true));
        Assert.Equal("wrong", round.SubmitWord("", "", true));
        // The word itself is not a word of the round.
        Assert.Equal("wrong", round.SubmitWord("", "garden", true));
        Assert.Equal(12, round.CurrentScore);
        // Only the survive round gains time from words; here the limit is still 90 after a scored
        // one.
        Assert.Equal(90f, round.Timer.time);

        // Leaving by the menu pushes at once, with 90 s not yet used up. The repeated and wrong
        // words are not among those sent.
        round.OnMenuClicked();
        Assert.Equal(new[] { "grade" }, PushedWords()["garden"]!.AsArray().Select(w => w!.GetValue<string>()));
        Assert.True(TournamentManager.EnsureInstance().HasCachedScore("t1"));
    }

    [Fact]
    public void ARoundTheGameDidNotLiveToFinishIsSentAtTheNextStart()
    {
        _t.Tournament();
        var round = _t.StartRound(attempt: 0);
        _t.Submit(round, "danger");
        // The process ends here; the next one starts with the device's store only.
        TournamentManager.ResetForTests();
        // The reset dropped the tournament list along with the manager, so the record has to be
        // supplied again before the unsent attempt is looked up.
        _t.Tournament();
        // This recorder stores the call and invokes neither callback, so the push below is never
        // answered.
        TournamentManager.CallFunction = (name, fields, ok, _) => _t.Calls.Add((name, fields.ToDictionary(f => f.Key, f => f.Value)));
        var manager = TournamentManager.EnsureInstance();
        manager.SendUnsentAttempt();
        Assert.Equal(new[] { "danger" }, PushedWords()["garden"]!.AsArray().Select(w => w!.GetValue<string>()));
        // A second request sends nothing more, even though the first one had no answer.
        manager.SendUnsentAttempt();
        Assert.Single(_t.Calls, c => c.Name == "pushTournamentAttemptRequest");
    }

    [Fact]
    public void TheKeyRevealsALetterAndSpendsAMultiplayerKeyBeforeCoins()
    {
        _t.Tournament();
        var round = _t.StartRound();
        int coins = _t.Data.Coins;
        DataManager.MltKeys = 1;
        // The first click finds one multiplayer key and takes it, leaving the coins alone; the
        // second finds none and pays the coin price.
        round.OnKeyClicked();
        var hinted = Assert.Single(round.ActualWordsBoard.HintedWordDatas);
        Assert.Equal(0, DataManager.MltKeys);
        Assert.Equal(coins, _t.Data.Coins);
        round.OnKeyClicked();
        Assert.Equal(coins - DataManager.GetTrnmKeyPrice(0), _t.Data.Coins);
        // With no keys and too few coins the shop opens and nothing is charged.
        _t.Data.SetCoins(0, "test");
        round.OnKeyClicked();
        _t.Screens.Settle();
        Assert.Equal(DialogType.INGAME_SHOP, _t.Manager.TopDialogType);
        Assert.Equal(0, _t.Data.Coins);
        Assert.NotNull(hinted);
    }

    [Fact]
    public void TheStatisticsOpenOverTheRunningRoundAndTimeUpClosesThemBeforeTheFinishedMessage()
    {
        // The limit of 3 s is short enough to run out while the statistics are still open.
        _t.Tournament(r => r["game_info"]!["time"] = 3);
        var round = _t.StartRound();
        round.StatsButton.Click();
        _t.Screens.Settle();
        // the stack lists the top screen first
        Assert.Equal(new[] { DialogType.STATS, DialogType.TOURNAMENT_GAME }, _t.Manager.DialogsStack.Select(p => p.Type).Take(2));
        Assert.Contains(Game.Online.Analytics.AndroidIosFirebaseAnalyticsManager.RecordedEvents,
            e => e.Name == "main_menu_button_clicked" && e.Parameters.ContainsKey("stats"));
        // A word still counts while another screen covers the round, and opening the statistics
        // has not ended it.
        _t.Submit(round, "grade");
        Assert.False(round.RoundFinished);

        // 240 frames are 4 s, past the 3 s limit, so the clock has to keep running beneath the
        // statistics for the round to finish.
        _t.Screens.Step(4 * 60);
        _t.Screens.Settle();
        Assert.True(round.RoundFinished);
        var stack = _t.Manager.DialogsStack.Select(p => p.Type).ToList();
        // Only the top two entries are compared; the next check covers the whole stack, since the
        // statistics could otherwise remain lower down.
        Assert.Equal(new[] { DialogType.TOURNAMENT_ATTEMPT_FINISHED, DialogType.TOURNAMENT_GAME }, stack.Take(2));
        Assert.DoesNotContain(DialogType.STATS, stack);
        Assert.Contains("8", _t.Screen<TournamentAttemptFinishedDialog>(DialogType.TOURNAMENT_ATTEMPT_FINISHED).Message.Text);
    }
}
