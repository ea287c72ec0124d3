/*
 * Tests the duel room and its timeline directly, with no screens or clock: word scores, seating,
 * listener events, the phases in which words count, and the order of timed actions. PlainRoom lets
 * a test choose the phase, and Recorder turns each callback into a string so that a whole sequence
 * can be compared. UserInfo.Me is shared static state that tells the room which player is the
 * local one, so it is set before seating and cleared in a finally block.
 */
using Game.Competitive;
using Game.Online.Profile;
using Game.Tests.Screens;

namespace Game.Tests.Competitive;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters here
/// because they change the static UserInfo.Me.
/// </summary>
[Collection(ScreensCollection.Name)]
public sealed class DuelRoomTests : GameTest
{
    /// <summary>
    /// Keeps the events in order of arrival. An entered word is written as ID, word and score, for
    /// example "me able 7".
    /// </summary>
    private sealed class Recorder : IRoomListener
    {
        public readonly List<string> Events = new();
        public void OnPlayerConnected(Player player) => Events.Add("connected " + player.Info.ID);
        public void OnPlayerDisconnected(Player player) => Events.Add("disconnected");
        public void OnRoomFilled() => Events.Add("filled");
        public void OnGameStarted() => Events.Add("started");
        public void OnGameEnded() => Events.Add("ended");
        public void OnWordEntered(Player player, string word, int score) => Events.Add($"{player.Info.ID} {word} {score}");
        public void OnMessageSent(Player player, string message) => Events.Add("message");
        public void OnStartIntrigue() => Events.Add("intrigue");
    }

    /// <summary>A room whose phase the test sets, to enter words without a timeline.</summary>
    private sealed class PlainRoom : DuelRoom
    {
        public PlainRoom() : base("tables", "x") { }
        /// <summary>
        /// Has only a setter, as the test just needs to move the room to a phase; Phase itself
        /// remains the place to read it.
        /// </summary>
        public DuelPhase Set { set => Phase = value; }
    }

    /// <summary>
    /// The IDs matter: they show up in the recorded events, and GetPlayerWords looks a player up by
    /// them.
    /// </summary>
    private static readonly UserInfo Me = new("me", "1", "Me", null, 0, 12, 0, true);
    private static readonly UserInfo Other = new("bot_x", "", "Bot", null, 0, 12, 0, false);

    /// <summary>
    /// Two letters score 2, three score 4 and four score 7; each further letter adds 4. Twelve
    /// letters give 7 + 8 * 4 = 39.
    /// </summary>
    [Theory]
    [InlineData("ab", 2)]
    [InlineData("abc", 4)]
    [InlineData("abcd", 7)]
    [InlineData("abcde", 11)]
    [InlineData("abcdef", 15)]
    [InlineData("abcdefg", 19)]
    [InlineData("abcdefgh", 23)]
    [InlineData("abcdefghi", 27)]
    [InlineData("abcdefghij", 31)]
    [InlineData("abcdefghijkl", 39)]
    public void AWordScoresByItsLength(string word, int score) => Assert.Equal(score, DuelRoom.CalculateWordScore(word));

    [Fact]
    public void TheRoomSeatsBothPlayersScoresTheirWordsAndTellsEachListenerInOrder()
    {
        UserInfo.Me = Me;
        try
        {
            var room = new PlainRoom();
            var first = new Recorder();
            room.Subscribe(first);
            // Subscribed twice and removed once, the listener must still be told, and just once
            // per event. Losing it would leave the list empty, and keeping both entries would
            // double each line.
            room.Subscribe(first);
            room.Unsubscribe(first);
            var me = new Player(Me);
            var bot = new Player(Other);
            room.AddPlayer(me);
            room.AddPlayer(bot);
            // The filled event comes after the second player's own connection event, so a listener
            // already knows both players by then.
            Assert.Equal(new[] { "connected me", "connected bot_x", "filled" }, first.Events);
            Assert.Same(me, room.Me);
            Assert.Same(bot, room.Opponent);

            room.Set = DuelPhase.Playing;
            room.OnWordEntered(me, "able", 7);
            room.OnWordEntered(bot, "bale", 7);
            room.OnWordEntered(bot, "tab", 4);
            // Points add up per player: 7 for the local one, 7 + 4 = 11 for the opponent.
            Assert.Equal((7, 11), (room.MyScore, room.OpponentScore));
            Assert.Equal(new[] { "able" }, room.MyWords);
            Assert.Equal(new[] { "bale", "tab" }, room.OpponentWords);
            // The list handed out is a copy. Adding to it must not put a word into the room.
            room.MyWords.Add("changed");
            Assert.Single(room.MyWords);
            // A first argument or an ID that matches nothing gives an empty list, not an
            // exception.
            Assert.Empty(room.GetPlayerWords(3, "me"));
            Assert.Empty(room.GetPlayerWords(0, "nobody"));
        }
        finally { UserInfo.Me = null; }
    }

    [Theory]
    [InlineData(DuelPhase.Waiting, false)]
    [InlineData(DuelPhase.Playing, true)]
    [InlineData(DuelPhase.Intrigue, true)]
    [InlineData(DuelPhase.Ended, false)]
    public void ThePlayersWordCountsOnlyWhileTheDuelIsPlayed(DuelPhase phase, bool counts)
    {
        UserInfo.Me = Me;
        try
        {
            var room = new PlainRoom();
            var listener = new Recorder();
            var me = new Player(Me);
            room.AddPlayer(me);
            room.AddPlayer(new Player(Other));
            room.Subscribe(listener);
            // Set after both players are seated, so that the phase under test is the one in force
            // when the word arrives.
            room.Set = phase;
            room.OnWordEntered(me, "able", 7);
            // A refused word must leave no trace at all: no points, no list entry and no event to
            // the listeners. The intrigue counts as play.
            Assert.Equal(counts ? 7 : 0, room.MyScore);
            Assert.Equal(counts ? new[] { "able" } : Array.Empty<string>(), room.MyWords);
            Assert.Equal(counts, listener.Events.Contains("me able 7"));
        }
        finally { UserInfo.Me = null; }
    }

    [Fact]
    public void ATimelineKeepsEqualInstantsRunsTheLaterAddedFirstAndOneActionPerCall()
    {
        var t0 = new DateTime(2026, 1, 1);
        var ran = new List<string>();
        var timeline = new ActionTimeline();
        // Added first but due last, which shows that time decides before the order of adding does.
        timeline.Add(t0.AddSeconds(2), () => ran.Add("late"));
        timeline.Add(t0.AddSeconds(1), () => ran.Add("first"));
        timeline.Add(t0.AddSeconds(1), () => ran.Add("second, added later"));
        Assert.Equal(3, timeline.Count);
        // An action is not yet due at its exact instant; the time has to be past it. The result
        // tells whether an action was run.
        Assert.False(timeline.RunDue(t0.AddSeconds(1)));
        // All three are overdue at five seconds, yet each call runs a single one, so a caller
        // catching up has to call again until it gets false.
        Assert.True(timeline.RunDue(t0.AddSeconds(5)));
        Assert.True(timeline.RunDue(t0.AddSeconds(5)));
        Assert.Equal(new[] { "second, added later", "first" }, ran);
        Assert.True(timeline.RunDue(t0.AddSeconds(5)));
        Assert.False(timeline.RunDue(t0.AddSeconds(5)));
    }
}
