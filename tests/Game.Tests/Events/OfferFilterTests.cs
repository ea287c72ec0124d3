/*
 * Checks when an offer gated by remote configuration may appear and what is stored once it has.
 * Offer builds the record's JSON, EnableOffers sets its switch, DeviceClock fixes the time and
 * Prefs holds the player's values and the times of earlier offers. The theory loads an offer and
 * asks CanBeProcessed directly, while the two facts send a record through FirebaseEventsManager
 * and step the clock until the queue ticks. DeviceClock is static, so the tests that set it reset
 * it in a finally block.
 */
using System.Globalization;
using Engine.Storage;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Online.Events;
using Game.Online.RemoteConfig;
using Game.Tests.Screens;

namespace Game.Tests.Events;

[Collection(ScreensCollection.Name)]
public sealed class OfferFilterTests : GameTest
{
    /// <summary>
    /// The object is left open here: Offer appends further fields and the closing brace.
    /// </summary>
    private const string Base = """{"type":"FREE_OFFER","title":"Coins","message":"For you","reward_Coin":"40" """;
    private const string Listed = ""","supported_dialogs":"MAIN SETTINGS" """;

    /// <summary>
    /// The default screen list is added only if extra doesn't bring its own, so the key can't occur
    /// twice. A non-empty extra must start with a comma, because it is appended straight after a
    /// field.
    /// </summary>
    private static string Offer(string extra) => Base + (extra.Contains("supported_dialogs", StringComparison.Ordinal) ? "" : Listed) + extra + "}";

    /// <summary>
    /// Reads the text as UTC whatever the machine's time zone, so "1970-01-01 00:01" gives 60000.
    /// </summary>
    private static long Millis(string utc) => (long)(DateTime.Parse(utc, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal) - DateTime.UnixEpoch).TotalMilliseconds;

    private static void EnableOffers(bool enabled)
    {
        // Can be called again within a test to change the switch, since it builds a full set of
        // defaults each time. The "offer" suffix of the key must match the record key the tests
        // pass to Record.
        var rc = new RCManager();
        rc.FillDefaults();
        RCManager.RC.SetDefaultsAsync(rc.Defaults.Append(new KeyValuePair<string, object>(RCFilteredOfferEventArgs.EnabledKeyPrefix + "offer", enabled)).ToList()).Wait();
    }

    // 2026-01-01 is day 20454 since 1970 (20454 mod 7 = 0); days start at 03:00 UTC.
    public static TheoryData<string, string, string, string, bool, bool> Rows => new()
    {
        { "shown over a listed screen", "", "2026-01-01 12:00", "", true, true },
        { "off in remote configuration", "", "2026-01-01 12:00", "", false, false },
        { "no listed screens", ""","supported_dialogs":"" """, "2026-01-01 12:00", "", true, false },
        { "stored value at min", ""","pp_condition_key_0":"LEVEL","pp_condition_value_min_0":5,"pp_condition_value_max_0":10""", "2026-01-01 12:00", "LEVEL=5", true, true },
        { "stored value below max", ""","pp_condition_key_0":"LEVEL","pp_condition_value_min_0":5,"pp_condition_value_max_0":10""", "2026-01-01 12:00", "LEVEL=9", true, true },
        { "stored value at max", ""","pp_condition_key_0":"LEVEL","pp_condition_value_min_0":5,"pp_condition_value_max_0":10""", "2026-01-01 12:00", "LEVEL=10", true, false },
        { "stored value absent reads 0", ""","pp_condition_key_3":"LEVEL","pp_condition_value_min_3":5,"pp_condition_value_max_3":10""", "2026-01-01 12:00", "", true, false },
        { "a condition missing its max is not used", ""","pp_condition_key_0":"LEVEL","pp_condition_value_min_0":5""", "2026-01-01 12:00", "", true, true },
        { "day 0 of 7", ""","schedule_cycle":7,"schedule_days":"0,3" """, "2026-01-01 12:00", "", true, true },
        { "day 1 of 7", ""","schedule_cycle":7,"schedule_days":"0,3" """, "2026-01-02 12:00", "", true, false },
        { "day 3 of 7", ""","schedule_cycle":7,"schedule_days":[0,3]""", "2026-01-04 12:00", "", true, true },
        { "before 03:00 is the day before", ""","schedule_cycle":7,"schedule_days":"0,3" """, "2026-01-01 02:59", "", true, false },
        { "a cycle without days has no day rule", ""","schedule_cycle":7""", "2026-01-02 12:00", "", true, true },
        { "59 minutes after any offer", ""","process_offset_minutes":60""", "2026-01-01 12:59", "CO_LastProcessTime=2026-01-01 12:00", true, false },
        { "60 minutes after any offer", ""","process_offset_minutes":60""", "2026-01-01 13:00", "CO_LastProcessTime=2026-01-01 12:00", true, true },
        { "group pause after another group", ""","offer_group":"a","process_group_offset_minutes":60""", "2026-01-01 12:30", "CO_LastProcessTime=2026-01-01 12:00;CO_LastProcessGroupTime_b=2026-01-01 12:00", true, true },
        { "group pause after its own group", ""","offer_group":"a","process_group_offset_minutes":60""", "2026-01-01 12:30", "CO_LastProcessTime=2026-01-01 12:00;CO_LastProcessGroupTime_a=2026-01-01 12:00", true, false },
        { "pause after an accepted offer", ""","click_offset_minutes":30""", "2026-01-01 12:20", "O_LastAcceptTime=2026-01-01 12:00", true, false },
        { "group pause after an accepted offer of the group", ""","offer_group":"a","click_group_offset_minutes":30""", "2026-01-01 12:40", "O_LastAcceptGroupTime_a=2026-01-01 12:15", true, false },
    };

    /// <summary>
    /// The text in why names the row when it fails. The minimum counts and the maximum doesn't:
    /// with 5 to 10, levels 5 and 9 show and 10 doesn't. For the schedule, 2026-01-04 is day 20457,
    /// and 20457 mod 7 = 3, which is listed; 02:59 on 2026-01-01 still belongs to day 20453, which
    /// gives 6 and is not. In the last row the pause runs from 12:15 to 12:45, so 12:40 is too
    /// early.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void AnOfferShowsOnlyWhenEveryFilterPasses(string why, string extra, string now, string stored, bool enabled, bool shows)
    {
        using var f = new EventsFixture(DialogType.FREE_OFFER);
        EnableOffers(enabled);
        // The row's time has no zone, so it is parsed as it stands and then marked as UTC, without
        // any shift.
        DeviceClock.Set(() => DateTime.SpecifyKind(DateTime.Parse(now, CultureInfo.InvariantCulture), DateTimeKind.Utc));
        try
        {
            foreach (var pair in stored.Split(';', StringSplitOptions.RemoveEmptyEntries))
            {
                // Splits at the first equals sign. LEVEL is stored as an int, while the other keys
                // hold times and are stored as long milliseconds.
                var (key, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
                if (key.StartsWith("LEVEL", StringComparison.Ordinal)) Prefs.SetInt(key, int.Parse(value, CultureInfo.InvariantCulture));
                else Prefs.SetLong(key, Millis(value));
            }
            var offer = new RCFilteredFreeOfferEventArgs(EventsFixture.Record("offer", Offer(extra)));
            offer.Load();
            // Without this check, a record that failed to load could pass for one that a filter
            // had refused.
            Assert.True(offer.LoadSucceeded, why);
            Assert.True(offer.CanBeProcessed(DialogType.MAIN) == shows, why);
            // GAME is in no row's screen list, so the offer must be refused there even when the
            // other filters pass.
            Assert.False(offer.CanBeProcessed(DialogType.GAME), why);
        }
        finally
        {
            DeviceClock.Reset();
        }
    }

    [Fact]
    public void AFreeOfferOpensItsScreenStampsItsTimeAndComesBackOnlyInTheNextRun()
    {
        using var f = new EventsFixture(DialogType.FREE_OFFER);
        EnableOffers(true);
        DeviceClock.Set(() => new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc));
        try
        {
            var record = EventsFixture.Record("offer", Offer(""","offer_group":"a","altruistic":true,"url":"https://wordweave.example/x" """));
            FirebaseEventsManager.HandleNewEventArgs(record);
            f.Seconds(1.05f);
            f.Screens.Settle();
            Assert.Equal(DialogType.FREE_OFFER, f.Top);
            var bundle = f.StandIns[DialogType.FREE_OFFER].ShowBundle!;
            // The reward is the text "40" in the JSON and must reach the screen as the number 40.
            Assert.Equal(("offer", "a", 40, true, "https://wordweave.example/x"),
                (bundle.GetString("offer_id"), bundle.GetString("offer_group"), bundle.GetInt("coins_reward", 0), bundle.GetBool("altruistic", false), bundle.GetString("url")));
            // The clock stands still at 12:00, so the stamp can be compared exactly, though more
            // than a second of frames has passed.
            Assert.Equal(Millis("2026-01-01 12:00"), Prefs.GetLong(RCFilteredOfferEventArgs.LastProcessGroupTimeKey + "a", 0));

            f.CloseTop();
            f.Seconds(1);
            // The id joins the record key and the launch count, which limits the "processed" mark
            // to one run.
            var id = "offer_" + DataManager.StartedAmount;
            Assert.True(FirebaseEventsManager.WasProcessed(id));
            // The same record in the same run gets the same id, which is already processed, so it
            // isn't queued.
            FirebaseEventsManager.HandleNewEventArgs(record);
            Assert.Empty(FirebaseEventsManager.Pending);

            // Raising the stored launch count stands for the next run: the record now gets a fresh
            // id and is queued again.
            Prefs.SetInt("StartedAmount", DataManager.StartedAmount + 1);
            FirebaseEventsManager.HandleNewEventArgs(record);
            Assert.Equal("offer_" + DataManager.StartedAmount, Assert.Single(FirebaseEventsManager.Pending).ID);
        }
        finally
        {
            DeviceClock.Reset();
        }
    }

    [Fact]
    public void AnOfferEnabledByALaterFetchShowsInTheSameRun()
    {
        using var f = new EventsFixture(DialogType.FREE_OFFER);
        EnableOffers(false);
        FirebaseEventsManager.HandleNewEventArgs(EventsFixture.Record("offer", Offer("")));
        // Three ticks pass with the offer switched off. It must stay queued, not be dropped,
        // because the record is handed over only once.
        f.Seconds(3);
        Assert.Equal(DialogType.MAIN, f.Top);
        EnableOffers(true);
        f.Seconds(1);
        f.Screens.Settle();
        Assert.Equal(DialogType.FREE_OFFER, f.Top);
    }
}
