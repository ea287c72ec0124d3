/*
 * Checks how tournament records are read from the server's JSON and how the game uses them
 * afterwards: prices, rewards, running time, word scores and order in the list. Record builds a
 * valid default that a test alters through an edit callback, and Parse turns it into a
 * TournamentInfo. Malformed records are expected to throw FormatException, while smaller faults
 * are added to a report list and the record still reads. The device clock is pinned in the
 * constructor, since the running state and the list order depend on it.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Game.Competitive.Tournaments;
using Game.Foundation;
using Game.Online.Time;

namespace Game.Tests.Competitive;

/// <summary>Tournament records as the server writes them: what reads, what fails, when a record counts as running, and how words score.</summary>
[Collection(TournamentTest.Name)]
public sealed class TournamentRecordTests : GameTest, IDisposable
{
    /// <summary>
    /// The same instant as TournamentHarness.Now. The two must stay equal, because tests on the
    /// harness clock use Record and expect its default to be running.
    /// </summary>
    private static readonly DateTime Now = new(2030, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    public TournamentRecordTests()
    {
        // Clears any server time left by another test, so the time used is the pinned device
        // clock.
        FirebaseSyncer.ResetForTests();
        DeviceClock.Set(() => Now);
        TournamentManager.ResetForTests();
    }

    public void Dispose()
    {
        DeviceClock.Reset();
        TournamentManager.ResetForTests();
    }

    /// <summary>
    /// The dates passed in derive from a UTC value and keep that kind; a DateTime of another kind
    /// would be shifted by the machine's time zone here.
    /// </summary>
    private static long Ms(DateTime t) => new DateTimeOffset(t).ToUnixTimeMilliseconds();

    /// <summary>
    /// Builds a new object on each call, so an edit cannot leak into another test. The word and key
    /// letter mix upper and lower case on purpose of the checks below, and the edit runs last, so
    /// it can replace or remove any field.
    /// </summary>
    internal static JsonObject Record(Action<JsonObject>? edit = null)
    {
        var r = new JsonObject
        {
            ["type"] = "word_time", ["version"] = 2, ["lang"] = "en", ["title"] = "Cup",
            ["start_date"] = Ms(Now.AddDays(-1)), ["end_date"] = Ms(Now.AddDays(1)), ["visible_from_date"] = Ms(Now.AddDays(-2)),
            ["max_attempts"] = 3, ["room_size"] = 20, ["attempt_prices"] = new JsonArray(10, 20), ["place_rewards"] = new JsonArray(500, 300, 100),
            ["game_info"] = new JsonObject
            {
                ["words"] = new JsonArray(new JsonObject { ["Garden"] = new JsonObject { ["G"] = 3, ["a"] = 1, ["r"] = 1, ["d"] = 2, ["e"] = 1, ["n"] = 1 } }),
                ["key_letter"] = new JsonArray("G"), ["key_letter_multiplier"] = 1.5, ["time"] = 90,
            },
        };
        edit?.Invoke(r);
        return r;
    }

    private static TournamentInfo Parse(Action<JsonObject>? edit = null, List<string>? reports = null) =>
        TournamentInfo.FromDataSnapshot("t1", Record(edit).ToJsonString(), reports);

    [Fact]
    public void RecordsReadByTheirTablesAndMalformedOnesFail()
    {
        // A null type means that the record must fail to read. A missing title or a bad key letter
        // is tolerated, but a missing version, a score given as text or a missing round time is
        // not.
        var cases = new (string What, Action<JsonObject> Edit, TournamentType? Type)[]
        {
            ("name in another case", r => r["type"] = "Key_Letter_Time", TournamentType.KEY_LETTER_TIME),
            ("plain number", r => r["type"] = "3", TournamentType.LETTERS_SCORE_SURVIVE),
            ("a hyphen", r => r["type"] = "WORD-TIME", null),
            ("a number beyond the kinds", r => r["type"] = 6, null),
            ("no version", r => r.Remove("version"), null),
            ("a version with a fraction", r => r["version"] = 2.5, null),
            ("no title", r => r.Remove("title"), TournamentType.WORD_TIME),
            ("a score written as text", r => r["game_info"]!["words"]![0]!["Garden"]!["G"] = "3", null),
            ("a letter key of two letters", r => r["game_info"]!["words"]![0]!["Garden"]!["ab"] = 1, null),
            ("no round time", r => r["game_info"]!.AsObject().Remove("time"), null),
            ("a round time as text", r => r["game_info"]!["time"] = "90", null),
            ("a bad key letter", r => r["game_info"]!["key_letter"] = new JsonArray("A", "bc"), TournamentType.WORD_TIME),
        };
        foreach (var (what, edit, type) in cases)
        {
            TournamentInfo? info = null;
            // Only FormatException counts as the expected failure; another exception type escapes
            // and fails the test.
            try { info = Parse(edit); }
            catch (FormatException) { }
            Assert.True(type == info?.Type, $"{what}: expected {type?.ToString() ?? "a failure"}, got {info?.Type.ToString() ?? "a failure"}");
        }
    }

    [Fact]
    public void ARecordWithARepeatedKeyFailsAsMalformed()
    {
        // A JsonObject cannot hold the same key twice, so the repeat is written into the text.
        // This relies on the compact form without spaces; if the text did not match, the record
        // would stay valid and the test would fail.
        var json = Record().ToJsonString().Replace("\"version\":2", "\"version\":2,\"version\":3");
        Assert.Throws<FormatException>(() => TournamentInfo.FromDataSnapshot("t1", json));
    }

    [Fact]
    public void PricesRewardsWordsAndKeyLettersReadAsTheGameUsesThem()
    {
        var previous = CultureInfo.CurrentCulture;
        // German writes decimals with a comma, so reading 10.9 or 90.5 by the current culture
        // would go wrong here.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var reports = new List<string>();
            var info = Parse(r =>
            {
                r["attempt_prices"] = new JsonArray(10.9, 20);
                r["game_info"]!["key_letter"] = new JsonArray("A", "bc");
                r["game_info"]!["time"] = 90.5;
                r["game_info"]!["words"] = new JsonArray(new JsonObject { ["Карта"] = new JsonObject { ["к"] = 1 }, ["другое"] = new JsonObject() });
            }, reports);
            // The fraction is cut, 10.9 giving 10, and attempts past the end of the price list
            // keep paying the last price: indexes 1, 2 and 5 all give 20.
            Assert.Equal(new int?[] { 10, 20, 20, 20 }, new[] { 0, 1, 2, 5 }.Select(info.GetAttemptPrice));
            // Places past the reward list earn 0, unlike prices, where the last entry carries on.
            Assert.Equal(new[] { 500, 300, 100, 0 }, new[] { 0, 1, 2, 3 }.Select(info.GetRewardForPlace));
            Assert.Equal(90.5, info.GameInfo.RoundTime);
            Assert.Equal('a', info.GameInfo.KeyLetter(0));
            // "bc" is not a single letter, so attempt 1 gets the null character and the fault
            // appears as the one entry in the reports.
            Assert.Equal('\0', info.GameInfo.KeyLetter(1));
            Assert.Single(reports);
            // The word comes back in lower case. Attempts past the word list give an empty word,
            // no score map and a score of 0, without an exception.
            Assert.Equal("карта", info.GameInfo.GetWordForAttempt(0));
            Assert.Equal("", info.GameInfo.GetWordForAttempt(5));
            Assert.Null(info.GameInfo.GetScoreMap(5));
            Assert.Equal(0, info.GameInfo.GetSymbolScoreForAttempt(5, 'к'));
            // No prices at all: nothing to buy, and no exception.
            Assert.Null(Parse(r => r["attempt_prices"] = new JsonArray()).GetAttemptPrice(0));
        }
        finally
        {
            // The culture belongs to the thread, so it is restored for whatever runs there next.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void ARecordRunsFromItsStartToItsEndBothIncluded()
    {
        var start = Now.AddHours(-1);
        var end = Now.AddHours(1);
        var info = Parse(r =>
        {
            r["start_date"] = Ms(start);
            r["end_date"] = Ms(end);
        });
        // Probes one millisecond outside and exactly on each end. Before the start a record is
        // neither active nor over, so the two flags are not opposites.
        var cases = new (DateTime At, bool Active, bool Over)[]
        {
            (start.AddMilliseconds(-1), false, false), (start, true, false), (end, true, false), (end.AddMilliseconds(1), false, true),
        };
        foreach (var (at, active, over) in cases)
        {
            DeviceClock.Set(() => at);
            Assert.True((active, over) == (info.Active, info.IsOver), $"at {at:O}");
        }
        Assert.True(Parse().VersionSupported);
        // Version 3 still reads without an exception; it is merely marked as not supported.
        Assert.False(Parse(r => r["version"] = 3).VersionSupported);
    }

    [Fact]
    public void OneMalformedRecordIsSkippedAndReportedAndTheOthersLoad()
    {
        var reports = new List<string>();
        var list = TournamentManager.ParseList(new[]
        {
            ("a", Record().ToJsonString()), ("bad", Record(r => r.Remove("version")).ToJsonString()), ("c", Record().ToJsonString()),
        }, reports);
        Assert.Equal(new[] { "a", "c" }, list.Select(t => t.ID));
        // The report names the record's id, which is how a skipped record can be traced.
        Assert.Contains(reports, r => r.Contains("bad"));
    }

    [Fact]
    public void EachKindScoresItsWords()
    {
        // The default kind scores by length alone, and strings of "x" show that ScoreWord does not
        // check whether a word exists.
        var lengths = Enumerable.Range(1, 15).Select(n => Parse().ScoreWord(0, new string('x', n)));
        Assert.Equal(new[] { 1, 2, 3, 5, 8, 12, 17, 22, 28, 34, 41, 49, 57, 65, 74 }, lengths);
        // The key letter is "g". "grade" has 5 letters for 8 points, times 1.5 gives 12; "dare"
        // lacks the letter and keeps 5; "gear" gives 5 x 1.25 = 6.25, cut to 6. WORD_SURVIVE
        // ignores the multiplier, and the letter kind adds the map's values g 3, r 1, a 1, d 2, e
        // 1.
        var cases = new (string Type, double Multiplier, string Word, int Score)[]
        {
            ("WORD_SURVIVE", 1.5, "grade", 8),
            ("KEY_LETTER_TIME", 1.5, "grade", 12),
            ("KEY_LETTER_SURVIVE", 1.5, "dare", 5),
            ("KEY_LETTER_TIME", 1.25, "gear", 6),
            ("LETTERS_SCORE_TIME", 1, "grade", 3 + 1 + 1 + 2 + 1),
        };
        foreach (var (type, multiplier, word, score) in cases)
        {
            var info = Parse(r =>
            {
                r["type"] = type;
                r["game_info"]!["key_letter_multiplier"] = multiplier;
            });
            Assert.True(score == info.ScoreWord(0, word), $"{type} x{multiplier} {word}");
        }
        // A letter the map lacks counts 0 and is named; a kind without a key letter for the attempt multiplies nothing.
        var problems = new List<string>();
        // "g" gives 3 and "a" gives 1, while "z" is not in the map of "garden".
        Assert.Equal(3 + 1, Parse(r => r["type"] = "LETTERS_SCORE_TIME").ScoreWord(0, "gaz", problems));
        Assert.Single(problems);
        Assert.Equal(8, Parse(r => { r["type"] = "KEY_LETTER_TIME"; r["game_info"]!["key_letter"] = new JsonArray(); }).ScoreWord(0, "grade", problems));
    }

    [Fact]
    public void TheNextAttemptAnswerAndThePushedWordsReadAsTheServerWritesThem()
    {
        // A refusal is a readable answer with no attempt, even if a number comes with it. Text
        // forms of the flag and the number are accepted, and 0 is a real attempt that must not be
        // confused with null.
        var replies = new (string Reply, bool Readable, int? Attempt)[]
        {
            ("{\"canPlay\": false, \"attemptNumber\": 3}", true, null),
            ("{\"canPlay\": \"True\", \"attemptNumber\": \"2\"}", true, 2),
            ("{\"canPlay\": true, \"attemptNumber\": 0}", true, 0),
            ("{\"canPlay\": true}", false, null),
            ("{\"canPlay\": \"maybe\", \"attemptNumber\": 1}", false, null),
            ("not json", false, null),
        };
        foreach (var (reply, readable, attempt) in replies)
        {
            Assert.True(readable == TournamentManager.TryReadNextAttempt(reply, out var got), reply);
            Assert.True(attempt == got, reply);
        }
        var words = TournamentManager.WordsField(new Dictionary<string, string[]> { ["карта"] = new[] { "кит", "a\"b\\c" } });
        // Cyrillic letters stay as they are, while the quote and the backslash are escaped; the
        // next line reads the text back to confirm that the word survives.
        Assert.Equal("{\"карта\":[\"кит\",\"a\\\"b\\\\c\"]}", words);
        Assert.Equal("a\"b\\c", JsonNode.Parse(words)!["карта"]![1]!.GetValue<string>());
    }

    [Fact]
    public void TheListShowsUpcomingThenRunningThenEnteredOnesThatAreOver()
    {
        // Makes a record whose start and end are given in days from the pinned time, negative for
        // the past.
        TournamentInfo At(string id, double startDays, double endDays) => TournamentInfo.FromDataSnapshot(id, Record(r =>
        {
            r["start_date"] = Ms(Now.AddDays(startDays));
            r["end_date"] = Ms(Now.AddDays(endDays));
        }).ToJsonString());
        TournamentManager.SetListForTests(new[]
        {
            At("running", -1, 1), At("over-entered", -3, -1), At("soon", 1, 3), At("later", 2, 4), At("over", -3, -1),
        }, participant: new[] { "over-entered" });
        // Among the upcoming ones the later start comes first. "over" and "over-entered" have the
        // same dates, so entering is what keeps the second in the list.
        Assert.Equal(new[] { "later", "soon", "running", "over-entered" }, TournamentManager.TournamentsInfoUnstable.Select(t => t.ID));
        // Fails if the answer is false: an entered tournament that is over still has a result to
        // fetch, while an unknown id on the next line has none.
        Assert.False(TournamentManager.ResultShouldBeReceived("over-entered") == false);
        Assert.False(TournamentManager.ResultShouldBeReceived("nowhere"));
    }
}
