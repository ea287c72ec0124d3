/*
 * Plays random duels against the generated opponent in a seeded DuelWorld that is stepped frame by
 * frame, and checks the opponent's formulas directly. PlayOut runs one whole duel with a Timeline
 * subscribed to the room and returns the level word, search time, word plan and timed events,
 * which a test then compares with one another. The other duel tests interrupt a running round by
 * going offline or stopping the timer. Times are seconds of server time since just before the duel
 * was requested, while a plan's seconds count from the opponent's arrival, so the search time has
 * to be added.
 */
using Game.Competitive;
using Game.Online.Time;
using Game.Tests.Screens;
using Game.WordGame;

namespace Game.Tests.Competitive;

[Collection(ScreensCollection.Name)]
public sealed class SimulatedOpponentTests : GameTest
{
    /// <summary>
    /// Stamps room events with the server time elapsed since the given moment. Disconnections and
    /// messages are ignored.
    /// </summary>
    private sealed class Timeline : IRoomListener
    {
        private readonly DateTime _created;
        public readonly List<(string What, double At)> Events = new();
        public Timeline(DateTime created) => _created = created;
        private double Now => (FirebaseSyncer.ServerNow - _created).TotalSeconds;
        public void OnPlayerConnected(Player player) => Events.Add((player is FakePlayer ? "opponent" : "me", Now));
        public void OnPlayerDisconnected(Player player) { }
        public void OnRoomFilled() => Events.Add(("filled", Now));
        public void OnGameStarted() => Events.Add(("start", Now));
        public void OnGameEnded() => Events.Add(("end", Now));
        public void OnWordEntered(Player player, string word, int score) => Events.Add(("word " + word, Now));
        public void OnMessageSent(Player player, string message) { }
        public void OnStartIntrigue() => Events.Add(("intrigue", Now));
    }

    private static (string Word, float Search, List<(float, string)> Plan, List<(string What, double At)> Events) PlayOut(int seed)
    {
        // The world is disposed on return, so the plan is copied into a list first.
        using var w = new DuelWorld(seed: seed);
        FirebaseSyncer.KeepConnectionStatusActual = true;
        var created = FirebaseSyncer.ServerNow;
        Assert.True(MultiplayerManager.PlayRandomDuel(null));
        var room = w.Room;
        var timeline = new Timeline(created);
        // Subscribed before the first step, so no event of the stepped frames is missed.
        room.Subscribe(timeline);
        w.StepUntil("the duel ends", () => room.Phase == DuelPhase.Ended, 140);
        var plan = ((FakePlayer)room.Opponent!).Plan.Select(p => (p.Seconds, p.Word)).ToList();
        return (room.LevelWord, room.SearchSeconds, plan, timeline.Events);
    }

    [Fact]
    public void ForAFixedSeedTheOpponentArrivesPlaysItsPlanAndTheRoundRunsByTheServerClock()
    {
        var (word, r, plan, events) = PlayOut(seed: 7);
        const double frame = 1.0 / 60;
        // Single throws when an event is missing or occurs twice, so each lookup also proves that
        // it happened exactly once.
        double At(string what) => events.Single(e => e.What == what).At;
        // Each action runs on the first frame strictly after its instant.
        var expected = new (string What, double At)[]
        {
            ("me", 0), ("opponent", r), ("filled", r), ("start", r + 4), ("intrigue", r + 4 + 120 - 15), ("end", r + 4 + 120),
        };
        foreach (var (what, at) in expected) Assert.InRange(At(what), at, at + 2 * frame);
        // The opponent's arrival and the filling share the instant r, so the time ranges can't
        // tell their order; this check does.
        Assert.Equal(new[] { "me", "opponent", "filled", "start" }, events.Where(e => !e.What.StartsWith("word")).Take(4).Select(e => e.What));

        Assert.InRange(plan.Count, 1, 49);
        Assert.Equal(plan.Count, plan.Select(p => p.Item2).Distinct().Count());
        for (int i = 0; i < plan.Count; i++)
        {
            var (seconds, planned) = plan[i];
            // A planned word is at least three letters shorter than the level word, so a
            // seven-letter level word allows at most four letters.
            Assert.True(planned.Length <= word.Length - 3 && planned != word, planned);
            Assert.True(WordsLogic.isPartOfWord(word, planned), planned);
            // The first word can't come before the countdown, a short pause and its own typing
            // time. The 1e-4 absorbs float rounding.
            Assert.InRange(seconds, 4.3 + FakePlayer.CalculateMinTimeToEnter(planned.Length) - 1e-4, 120 - 0.1 + 1e-4);
            if (i > 0) Assert.True(seconds - plan[i - 1].Item1 >= FakePlayer.CalculateMinTimeToEnter(planned.Length) - 1e-4, $"{planned} too soon");
            // Each word comes at its planned second after the opponent's arrival, the intrigue's words too.
            Assert.InRange(At("word " + planned), r + seconds, r + seconds + 2 * frame);
        }

        var again = PlayOut(seed: 7);
        Assert.Equal((word, r), (again.Word, again.Search));
        Assert.Equal(plan, again.Plan);
    }

    [Fact]
    public void WhileTheConnectionIsLostTheOpponentWaitsAndThenCatchesUpOneWordAFrameButTheRoundEndsOnTime()
    {
        using var w = new DuelWorld(seed: 11);
        Game.Foundation.DataManager.PlayedMltGamesNumber = 10;
        FirebaseSyncer.KeepConnectionStatusActual = true;
        var created = FirebaseSyncer.ServerNow;
        Assert.True(MultiplayerManager.PlayRandomDuel(null));
        var room = w.Room;
        w.StepUntil("play starts", () => room.Phase == DuelPhase.Playing, 16);
        var opponent = (FakePlayer)room.Opponent!;
        double arrival = room.SearchSeconds;

        w.Online = false;
        w.Step(60);
        double now = (FirebaseSyncer.ServerNow - created).TotalSeconds;
        int due = opponent.Plan.Count(p => arrival + p.Seconds < now);
        // The last check aged past 1.3 intervals within 3 s of going offline: at most the words due by then came.
        int dueByStale = opponent.Plan.Count(p => arrival + p.Seconds < now - 60 + 3);
        // Guards the test itself: unless at least two words fell due while the connection was
        // stale, the catch-up below would prove nothing.
        Assert.True(due - dueByStale >= 2, $"{due} words due, {dueByStale} of them before the check went stale");
        Assert.InRange(room.OpponentWords.Count, 0, dueByStale);

        w.Online = true;
        w.StepUntil("a check succeeds", () => FirebaseSyncer.ConnectedMillis < 100, 4);
        int before = room.OpponentWords.Count;
        // Several words are overdue, but one frame may release only one.
        w.Frame();
        Assert.Equal(before + 1, room.OpponentWords.Count);
        w.StepUntil("the duel ends", () => room.Phase == DuelPhase.Ended, 80);
        // The end stays at 4 + 120 seconds after the arrival, so the time offline does not
        // lengthen the round.
        Assert.InRange((FirebaseSyncer.ServerNow - created).TotalSeconds, arrival + 124, arrival + 124 + 0.05);
    }

    /// <summary>
    /// The cases sit on both sides of a change: 3 games give rank 12 and 4 give 11, while 554 give
    /// 4 and 555 give 3, which then holds.
    /// </summary>
    [Theory]
    [InlineData(0, 12)]
    [InlineData(3, 12)]
    [InlineData(4, 11)]
    [InlineData(554, 4)]
    [InlineData(555, 3)]
    [InlineData(100000, 3)]
    public void TheExpectedRankFollowsTheGamesPlayed(int games, int rank) => Assert.Equal(rank, FakePlayer.ShouldHaveRank(games));

    /// <summary>
    /// With ad = 2 the factor goes from 1/2 through 1 at the midpoint to 2. With ad = 1 both ends
    /// are 1, so a has no effect.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0.5f)]
    [InlineData(0.5f, 2f, 1f)]
    [InlineData(1f, 2f, 2f)]
    [InlineData(0f, 1f, 1f)]
    [InlineData(0.8f, 1f, 1f)]
    public void TheAdaptationRunsFromOneOverADToAD(float a, float ad, float factor) => Assert.Equal(factor, FakePlayer.AdaptationFactor(a, ad), 4);

    /// <summary>
    /// The factor rises by 0.35 per 30 words up to 1 at 60, then by 0.15 per 30, and stays at 1.3
    /// from 120 on.
    /// </summary>
    [Theory]
    [InlineData(0, 0.3f)]
    [InlineData(30, 0.65f)]
    [InlineData(60, 1f)]
    [InlineData(90, 1.15f)]
    [InlineData(120, 1.3f)]
    [InlineData(400, 1.3f)]
    public void FewFindableWordsLowerTheCountAndManyRaiseIt(int possible, float factor) =>
        Assert.Equal(factor, FakePlayer.PossibleWordsFactor(possible), 4);

    [Fact]
    public void AStoppedRoomNeverEndsButTheOpponentsWordsKeepComing()
    {
        using var w = new DuelWorld(seed: 7);
        FirebaseSyncer.KeepConnectionStatusActual = true;
        Assert.True(MultiplayerManager.PlayRandomDuel(null));
        var room = w.Room;
        w.StepUntil("play starts", () => room.Phase == DuelPhase.Playing, 16);
        MultiplayerManager.Instance!.StopTimer();
        var opponent = (FakePlayer)room.Opponent!;
        // The wait is on the opponent's remaining words, because a stopped room never reaches the
        // ended phase.
        w.StepUntil("the opponent's plan is played", () => opponent.PendingWords == 0, 130);
        w.Step(10);
        Assert.Equal(opponent.Plan.Count, room.OpponentWords.Count);
        Assert.Equal(DuelPhase.Playing, room.Phase);
        // Two actions stay pending, in line with the intrigue and the end, the two events that
        // follow the start in a full duel.
        Assert.Equal(2, room.PendingActions);
    }

    [Fact]
    public void ALongWordNeedsItsTypingTimeAndTheOpponentLooksLikeAPlayer()
    {
        Assert.Equal(5.778f, FakePlayer.CalculateMinTimeToEnter(9), 3);
        using var w = new DuelWorld(seed: 3);
        var info = FakePlayer.CreateFakeUserInfo(7);
        Assert.StartsWith(FakePlayer.IdPrefix, info.ID);
        Assert.All(info.ID[^6..], c => Assert.Contains(c, Game.Foundation.Utils.IdAlphabet));
        Assert.Contains(info.NickName, new[] { "Oleg", "Tom", "Anna", "Mia", "Sarah" });
        Assert.Equal(7, info.Rank);
        Assert.InRange(info.Diplomas, 0, 2);
        Assert.InRange(info.TournamentsWin, 0, 60);
        Assert.False(info.IsMe);
        // Digits start at "A" for zero and the highest place comes first, so 60 = 1 * 60 + 0 is
        // written "BA".
        Assert.Equal("A", FakePlayer.Base60(0));
        Assert.Equal("BA", FakePlayer.Base60(60));
    }
}
