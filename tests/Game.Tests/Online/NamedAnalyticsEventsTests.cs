/*
 * Checks which events, parameters and revenue reports come out of
 * AndroidIosFirebaseAnalyticsManager for ad, level, daily task and hint calls. Each test installs
 * a TelemetryRecording first, calls the manager, and then reads what the recording caught: Events
 * for analytics, Metrics and MetricsRevenue for metrics, Attribution and AttributionRevenue for
 * attribution. The inputs partly live in process-wide state (Prefs, CXSettings, WordsLogic), so a
 * test sets them before the call that reads them.
 */
using Engine.Storage;
using Game.Ads;
using Game.Foundation;
using Game.Online.Analytics;
using Game.Tests.Foundation;
using Game.WordGame;
using Game.WordGame.Board;
using Services.Ads;

namespace Game.Tests.Online;

/// <summary>
/// Tests of one xunit collection do not run in parallel, which the static state used here depends
/// on.
/// </summary>
[Collection(FoundationWorld.Name)]
public sealed class NamedAnalyticsEventsTests : GameTest, IDisposable
{
    /// <summary>
    /// Revenue is per impression, so 0.002 counts as 2 in AdsEcpmSum, which holds revenue times
    /// 1000. The "INTER" text is the ad's own format and is separate from the AdConfig.AdType
    /// passed beside it.
    /// </summary>
    private static readonly AdInfo Ad = new("unit-1", "INTER", "NetA", "net-place", "level_end", "cr-9", 0.002, "DE");

    /// <summary>
    /// The word lists that tests assign to WordsLogic.mWords are static and would otherwise reach
    /// the next test.
    /// </summary>
    public void Dispose() => WordsLogic.ResetProcessState();

    /// <summary>
    /// Inside this class the name hides System.Threading.Tasks.Task. The fixed quantities reappear
    /// in the expected event, 10 as quantity and 25 as reward_quantity.
    /// </summary>
    private sealed class Task(Enum type, char letter) : IDailyTaskReport
    {
        public Enum Type => type;
        public int Quantity => 10;
        public ResourceItem ResourceItem => ResourceItem.Coin;
        public int RewardQuantity => 25;
        public char Letter => letter;
        public int WordLength => 0;
    }

    private enum TaskKind { WordWithStartLetter = 2, Word = 4 }

    [Fact]
    public void TheFifthViewOfATypeSendsItsMilestoneFirstAndAdvancesTheStoredIndex()
    {
        var r = TelemetryRecording.Install();
        // The stored index is the number of the view about to be logged, not of the last one: 5
        // here is sent as view_index 5 and then stored as 6.
        Prefs.SetInt("FirebaseLogLastINTERSTITIALShowAdIndex", 5);
        Prefs.SetLong("FirebaseLogLastINTERSTITIALShowAdTicks", 1234);

        AndroidIosFirebaseAnalyticsManager.LogAdView(AdConfig.AdType.INTERSTITIAL, Ad, 1.5, 0.5, 2);

        // The milestone event comes before the ordinary view event and carries no parameters.
        Assert.Equal(new[] { "c_ad_view_conv_5", "c_ad_view" }, r.Events.Select(e => e.Name));
        Assert.Empty(r.Events[0].Params);
        var p = r.ParamsOf("c_ad_view");
        // A view sends the type as a number, while c_ad_loaded further down sends its name. The 5
        // and 1234 come from Prefs and the session index 2 from the last argument.
        Assert.Equal(new object?[] { 3L, "level_end", 5L, 2L, 1234L, 1.5, 0.5, "DE", "NetA", "unit-1", "net-place", "cr-9" },
            new[] { "ad_type", "placement", "view_index", "session_view_index", "prev_ticks", "ecpm_sma", "normalized_ecpm_sma",
                "ad_country_code", "network_name", "ad_unit_id", "ad_network_placement", "creativeId" }.Select(k => p[k]));
        Assert.Equal(6, Prefs.GetInt("FirebaseLogLastINTERSTITIALShowAdIndex"));
        Assert.True(Prefs.GetLong("FirebaseLogLastINTERSTITIALShowAdTicks") > 1234);

        // The sixth view is no milestone; other ad events name the type and store nothing.
        AndroidIosFirebaseAnalyticsManager.LogAdView(AdConfig.AdType.INTERSTITIAL, Ad, 1.5, 0.5, 3);
        AndroidIosFirebaseAnalyticsManager.LogAdLoaded(AdConfig.AdType.REWARDED_VIDEO, Ad, 1, 1, 1);
        AndroidIosFirebaseAnalyticsManager.LogAdHidden(AdConfig.AdType.BANNER, Ad, 1, 1, 1);
        AndroidIosFirebaseAnalyticsManager.LogAdFailedToDisplay(AdConfig.AdType.MREC, Ad, 1, 1, 1);
        AndroidIosFirebaseAnalyticsManager.LogAdLoadFailed(AdConfig.AdType.REWARDED_VIDEO, "no fill", 4);
        Assert.Equal(new[] { "c_ad_view_conv_5", "c_ad_view", "c_ad_view", "c_ad_loaded", "c_ad_hidden", "c_ad_failed_display", "c_ad_load_failed" },
            r.Events.Select(e => e.Name));
        Assert.Equal("REWARDED_VIDEO", r.ParamsOf("c_ad_loaded")["ad_type"]);
        // REWARDED_VIDEO has no stored index, and view_index is 1. The 4 passed to LogAdLoadFailed
        // does not appear in that parameter.
        Assert.Equal(1L, r.ParamsOf("c_ad_loaded")["view_index"]);
        Assert.Equal(("no fill", 1L), ((string)r.ParamsOf("c_ad_load_failed")["error"]!, (long)r.ParamsOf("c_ad_load_failed")["view_index"]!));
        // Two interstitial views moved the index from 5 to 7; the load, hide and failure calls
        // left it alone and created no key for their own type.
        Assert.Equal(7, Prefs.GetInt("FirebaseLogLastINTERSTITIALShowAdIndex"));
        Assert.False(Prefs.HasKey("FirebaseLogLastREWARDED_VIDEOShowAdIndex"));
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-1.0)]
    public void NoRevenueSendsNothingAndKeepsTheLifetimeValue(double revenue)
    {
        var r = TelemetryRecording.Install();
        // Zero revenue, negative revenue and a null ad all have to return before anything is sent
        // or added to the sum.
        AndroidIosFirebaseAnalyticsManager.LogAdRevenue(AdConfig.AdType.INTERSTITIAL, Ad with { Revenue = revenue }, 1, 1, 1);
        AndroidIosFirebaseAnalyticsManager.LogAdRevenue(AdConfig.AdType.INTERSTITIAL, null, 1, 1, 1);
        Assert.Empty(r.Events);
        Assert.Empty(r.MetricsRevenue);
        Assert.Empty(r.AttributionRevenue);
        Assert.Equal(0, AndroidIosFirebaseAnalyticsManager.AdsEcpmSum);
    }

    /// <summary>
    /// The rows separate two conditions. The settings flag governs the extra per-type event, and
    /// the type governs the attribution event, so BANNER with the flag on sends c_ban_revenue but
    /// no attribution event, while INTERSTITIAL with it off does the reverse.
    /// </summary>
    [Theory]
    [InlineData(AdConfig.AdType.INTERSTITIAL, false, "Interstitial", "ad_show_interstitial", null)]
    [InlineData(AdConfig.AdType.REWARDED_VIDEO, true, "Rewarded", "ad_show_rewarded", "c_rv_revenue")]
    [InlineData(AdConfig.AdType.BANNER, true, "Banner", null, "c_ban_revenue")]
    public void APaidImpressionAddsToTheLifetimeValueAndReachesEveryService(AdConfig.AdType type, bool extraEvents,
        string metricsType, string? attributionEvent, string? extraEvent)
    {
        var r = TelemetryRecording.Install();
        CXSettings.SetInstance(new CXSettings { sendExtraAdRevenueEventsByAdTypes = extraEvents });
        AndroidIosFirebaseAnalyticsManager.LogAdRevenue(type, Ad, 1, 1, 1);
        AndroidIosFirebaseAnalyticsManager.LogAdRevenue(type, Ad with { Revenue = 0.003 }, 1, 1, 1);

        // 0.002 and 0.003 times 1000 add up to 5, compared to nine decimals because the sum is
        // floating point. The user property holds the same total divided by 1000, hence "0.005".
        Assert.Equal(5, AndroidIosFirebaseAnalyticsManager.AdsEcpmSum, 9);
        Assert.Equal("0.005", r.UserProperties["e_ads_ltv"]);
        // ToDictionary throws on a repeated key, so this also proves that no parameter is sent
        // twice.
        var impression = r.Events.First(e => e.Name == "ad_impression").Params.ToDictionary(kv => kv.Key, kv => kv.Value);
        // The values are compared as boxed objects, where an int never equals a long, so the cast
        // to long is needed. Here ad_format is the type's number, whereas c_ad_revenue carries its
        // name.
        Assert.Equal(("applovin_max", "NetA", "unit-1", (long)(int)type, 0.002, "USD"),
            (impression["ad_platform"], impression["ad_source"], impression["ad_unit_name"], impression["ad_format"], impression["value"], impression["currency"]));
        var revenue = r.Events.Where(e => e.Name == "c_ad_revenue").Select(e => e.Params.ToDictionary(kv => kv.Key, kv => kv.Value)).ToList();
        // ads_ltv is the running total including the current impression: 0.002, then 0.002 + 0.003
        // = 0.005.
        Assert.Equal(new object?[] { 0.002, 0.005 }, revenue.Select(p => p["ads_ltv"]));
        Assert.Equal(type.ToString(), revenue[0]["ad_type"]);
        Assert.Equal(extraEvent == null ? 0 : 2, r.Events.Count(e => e.Name == extraEvent));
        Assert.Equal(new MetricsAdRevenue(0.002, "USD", "NetA", "unit-1", "level_end", metricsType), r.MetricsRevenue[0]);
        Assert.Equal(attributionEvent == null ? Array.Empty<string>() : new[] { attributionEvent, attributionEvent }, r.Attribution.Select(a => a.Name));
        var (network, mediation, currency, amount, extras) = r.AttributionRevenue[0];
        Assert.Equal(("NetA", "ApplovinMax", "USD", 0.002), (network, mediation, currency, amount));
        // The ad_type extra comes from the ad itself, so it is "INTER" in every row, whatever type
        // was passed.
        Assert.Equal(new Dictionary<string, string> { ["country"] = "DE", ["ad_unit"] = "unit-1", ["ad_type"] = "INTER", ["placement"] = "level_end" }, extras);
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(11, false)]
    [InlineData(1, true)]
    public void UnlockingAMilestoneLevelAlsoTellsAttribution(int level, bool milestone)
    {
        var r = TelemetryRecording.Install();
        // The level is used directly as a zero-based index into this list, so it needs more than
        // 11 entries; level 11 gives "word11".
        WordsLogic.mWords = Enumerable.Range(0, 20).Select(i => "word" + i).ToList();
        AndroidIosFirebaseAnalyticsManager.UnlockLevelHit(level);
        Assert.Equal(new Dictionary<string, object?> { ["lang"] = "en", ["level_number"] = (long)level, ["level_word"] = "word" + level },
            r.ParamsOf("unlock_level"));
        Assert.Equal(milestone ? new[] { "level_complete_" + level } : Array.Empty<string>(), r.Attribution.Select(a => a.Name));
    }

    [Fact]
    public void ALevelLoadCountsTheSavedBoardWordsOfItsWord()
    {
        var r = TelemetryRecording.Install();
        WordsLogic.mWords = new List<string> { "house", "garden" };
        var store = FoundationWorld.Store();
        // Saved under the word at index 1. A whole word and a half word both count, so loading
        // level 1 reports 2, while "house" has nothing saved and reports 0 rather than leaving the
        // parameter out.
        store.SaveLevelWords("garden", new[] { new BoardWord.BoardWordData(BoardWord.BoardWordType.Default, "den"), new BoardWord.BoardWordData(BoardWord.BoardWordType.Halfword, "gar") });

        AndroidIosFirebaseAnalyticsManager.LoadLevelHit(1);
        AndroidIosFirebaseAnalyticsManager.LoadLevelHit(0);

        var loads = r.Events.Where(e => e.Name == "load_level").Select(e => e.Params.ToDictionary(kv => kv.Key, kv => kv.Value)).ToList();
        Assert.Equal(new object?[] { "garden", 2L, 1L }, new[] { loads[0]["level_word"], loads[0]["showed_words_number"], loads[0]["level_number"] });
        Assert.Equal(0L, loads[1]["showed_words_number"]);
        Assert.Equal("en", loads[1]["lang"]);
        // Metrics receives the parameters as JSON text, so the count is looked for as a fragment
        // of it.
        Assert.Contains(r.Metrics, m => m.Name == "load_level" && m.Json!.Contains("\"showed_words_number\":2"));
    }

    [Fact]
    public void ADailyTaskChangeGoesToAnalyticsOnlyEvenWhenBlackListed()
    {
        var r = TelemetryRecording.Install();
        // The filter has to be in place before the events are logged, or the test would not show
        // that they pass in spite of it.
        AndroidIosFirebaseAnalyticsManager.UpdateFilters("{\"Items\":[\"daily_task_change\"]}", "");
        AndroidIosFirebaseAnalyticsManager.LogDailyTaskChanged(new Task(TaskKind.Word, '\0'));
        AndroidIosFirebaseAnalyticsManager.LogDailyTaskChanged(new Task(TaskKind.WordWithStartLetter, 'k'));

        // A task without a letter has '\0', which goes out as "def" and not as a control
        // character.
        Assert.Equal(new Dictionary<string, object?>
        {
            ["type"] = "Word", ["quantity"] = 10L, ["resource"] = "Coin", ["reward_quantity"] = 25L, ["letter"] = "def", ["word_length"] = 0L,
        }, r.Events[0].Params.ToDictionary(kv => kv.Key, kv => kv.Value));
        // Params keeps the order of sending, and this reads type at 0 and letter at 4. Reordering
        // the parameters breaks this check but not the dictionary comparison above.
        Assert.Equal(("WordWithStartLetter", "k"), ((string)r.Events[1].Params[0].Value!, (string)r.Events[1].Params[4].Value!));
        Assert.Empty(r.Metrics);
    }

    [Fact]
    public void AKeyHintGoesOutUnderItsOwnParameterNames()
    {
        var r = TelemetryRecording.Install();
        AndroidIosFirebaseAnalyticsManager.LogKeyHintUsed("lvls", "garden", "g**den", 2);
        // Comparing the whole dictionary makes an added or renamed parameter fail, not just a
        // changed value.
        Assert.Equal(new Dictionary<string, object?> { ["place"] = "lvls", ["word"] = "garden", ["masked_word"] = "g**den", ["masked_number"] = 2L },
            r.ParamsOf("key_hint_used"));
    }
}
