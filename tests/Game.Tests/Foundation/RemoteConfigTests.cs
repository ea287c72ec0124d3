/*
 * Checks how RCManager resolves remote settings: registered defaults, values fetched from a
 * backend, an overlay from a custom settings server, and values cached between sessions. The
 * manager is static, so a test starts with FoundationWorld.Reset, installs stubs for the backend
 * and, where needed, the HTTP transport, and then calls FetchWith. That helper steps a host for a
 * few frames so that the fetch can finish, and the assertions read the static getters, the
 * recorded crash reports and the recorded analytics events. Stubs and CXSettings have to be in
 * place before the frames run, because the fetch uses them during those frames.
 */
using Engine.Storage;
using Game.Foundation;
using Game.Online.Analytics;
using Game.Online.Crash;
using Game.Online.RemoteConfig;
using Game.Online.RemoteConfig.Requests;

namespace Game.Tests.Foundation;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters because
/// RCManager, CXSettings, RequestBase.Transport, Prefs and the recorded crash reports are reached
/// through static members.
/// </summary>
[Collection(FoundationWorld.Name)]
public class RemoteConfigTests : GameTest
{
    /// <summary>
    /// Answers with an already completed task, so the number of frames a fetch takes depends on the
    /// manager and not on the backend.
    /// </summary>
    private sealed class FixedBackend(Dictionary<string, string> values) : IRemoteConfigBackend
    {
        public Task<RemoteFetchResponse> FetchAsync(CancellationToken cancellationToken = default) =>
            Task.FromResult(RemoteFetchResponse.Ok(values));
    }

    /// <summary>
    /// Keeps each request in Sent before answering, so a test can check both how many requests went
    /// out and what they contained.
    /// </summary>
    private sealed class FixedTransport(string body, long status = 200) : IHttpTransport
    {
        public List<HttpRequestSpec> Sent { get; } = new();
        public Task<HttpAnswer> SendAsync(HttpRequestSpec request)
        {
            Sent.Add(request);
            return Task.FromResult(new HttpAnswer(true, status, body, ""));
        }
    }

    /// <summary>Initializes with the given remote values and steps frames until the fetch work has run.</summary>
    private static void FetchWith(Dictionary<string, string> values)
    {
        // The backend goes in before the host exists and the defaults are registered, so no frame
        // can start a fetch against another one. The host is disposed on return, and callers then
        // read what stays in RCManager.
        RCManager.UseBackend(new FixedBackend(values));
        using var host = FoundationWorld.Host();
        FoundationWorld.RegisterRemoteDefaults();
        host.StepFrames(5);
    }

    /// <summary>
    /// No host is created and no frame is stepped, so the values can only come from the registered
    /// defaults. The per-language keys are built by suffix: BALANCE + "en" has a default, while
    /// BALANCE + "de" has none and reads as an empty string.
    /// </summary>
    [Fact]
    public void BuiltInDefaultsAnswerWhenNothingWasFetched()
    {
        FoundationWorld.Reset();
        FoundationWorld.RegisterRemoteDefaults();
        Assert.Equal(25, RCManager.GetInt(RCManager.START_COINS, 0));
        Assert.Equal(2f, RCManager.GetFloat(RCManager.PING_INTERVAL));
        Assert.True(RCManager.GetBool(RCManager.DUEL_LOCK_LETTERS));
        Assert.Equal(new[] { 10, 20, 30 }, RCManager.GetDailyRewards());
        Assert.Equal(120f, RCManager.GetFloat(RCManager.DUEL_ROUND_TIME));
        Assert.Equal(120.0, RCManager.GetDouble(RCManager.DUEL_ROUND_TIME));
        Assert.Equal(30549, RCManager.GetInt(RCManager.MIRROR_SERVER_PORT, 0));
        Assert.Equal(1440, RCManager.GetLong(RCManager.PUSH_INTERVAL));
        Assert.Equal("", RCManager.GetString(RCManager.BALANCE + "de"));
        Assert.Equal("hard_3", RCManager.GetString(RCManager.BALANCE + "en"));
        Assert.Equal(0.6f, RCManager.GetFloat(RCManager.GetMediationSMAModifierPercentKey(Game.Ads.AdConfig.AdType.REWARDED_VIDEO)));
        Assert.Equal("mediation_sma_rewarded_video_modifier_index", RCManager.GetMediationSMAModifierIndexKey(Game.Ads.AdConfig.AdType.REWARDED_VIDEO));
        Assert.Equal("https://wordweave.example/privacy", RCManager.GetString(RCManager.PRIVACY_POLICY_LINK));
        Assert.False(RCManager.IsFetched);
    }

    /// <summary>
    /// Without registered defaults a key reads as empty text: GetInt gives the caller's 5, GetFloat
    /// gives 0. The three reads together leave exactly one crash report.
    /// </summary>
    [Fact]
    public void BeforeInitializeGettersSeeEmptyValues()
    {
        FoundationWorld.Reset();
        Assert.Equal(5, RCManager.GetInt(RCManager.START_COINS, 5));
        Assert.Equal("", RCManager.GetString(RCManager.START_COINS));
        Assert.Equal(0f, RCManager.GetFloat(RCManager.PING_INTERVAL));
        Assert.Single(FirebaseCrashlytics.RecordedExceptions);
    }

    /// <summary>
    /// The default is -7 so that it cannot be confused with a plain 0. "2.5" is not cut to 2,
    /// 99999999999 is above the int maximum of 2147483647, and the spaces around " 8 " are
    /// tolerated.
    /// </summary>
    [Theory]
    [InlineData("42", 42)]
    [InlineData("2.5", -7)]
    [InlineData("", -7)]
    [InlineData("99999999999", -7)]
    [InlineData(" 8 ", 8)]
    public void IntegersFallBackToTheCallersDefault(string remote, int expected)
    {
        FoundationWorld.Reset();
        FetchWith(new() { ["k"] = remote });
        Assert.Equal(expected, RCManager.GetInt("k", -7));
    }

    [Fact]
    public void UnreadableValuesReadAsEmptyWithACrashReportInsteadOfThrowing()
    {
        FoundationWorld.Reset();
        FetchWith(new() { ["f"] = "fast", ["b"] = "maybe", ["g"] = "2", ["l"] = "lots" });
        Assert.Equal(0f, RCManager.GetFloat("f"));
        // Single also proves that one failed read makes one report, so this has to run before the
        // other bad keys are read.
        Assert.Contains("Can not parse for key: f string value fast", FirebaseCrashlytics.RecordedExceptions.Single().Message);
        Assert.Equal(2f, RCManager.GetFloat("g"));
        Assert.False(RCManager.GetBool("b"));
        Assert.Equal(0L, RCManager.GetLong("l"));
        Assert.Equal(0d, RCManager.GetDouble("l"));
        // The reports come from f, b and two reads of l, once as long and once as double; the
        // readable g adds none. That is why the report for b sits at index 1.
        Assert.Equal(4, FirebaseCrashlytics.RecordedExceptions.Count);
        Assert.Contains("Can not parse for key: b string value maybe", FirebaseCrashlytics.RecordedExceptions[1].Message);
    }

    [Fact]
    public void FetchActivatesRemoteValuesAndReportsAbKeysInOrder()
    {
        FoundationWorld.Reset();
        // The under_ab list is split at commas and line breaks, trimmed and stripped of empty
        // entries, so "a, b\nc,," yields a, b and c.
        FetchWith(new() { ["start_coins"] = "40", ["under_ab"] = "a, b\nc,,", ["a"] = "1" });
        Assert.True(RCManager.IsFetched);
        Assert.Equal(40, RCManager.GetInt(RCManager.START_COINS, 0));
        var ab = AndroidIosFirebaseAnalyticsManager.RecordedEvents.Where(e => e.Name.StartsWith("ab_")).ToList();
        Assert.Equal(new[] { "ab_a", "ab_b", "ab_c" }, ab.Select(e => e.Name));
        // Key a has a fetched value, which its event carries as text. Key b is listed but has no
        // value in the dictionary, and its cachedIntValue is -1000001.
        Assert.Equal("1", ab[0].Parameters["value"]);
        Assert.Equal(-1000001, ab[1].Parameters["cachedIntValue"]);
        Assert.True(Game.Ads.CustomAdsManager.Inited);
    }

    /// <summary>
    /// Plays several sessions: ResetForTests clears the manager between them, while stored values
    /// survive, so FoundationWorld.Reset must not be called again midway.
    /// </summary>
    [Fact]
    public void CachedValuesStayUntilTheServerAsksForAReset()
    {
        FoundationWorld.Reset();
        FoundationWorld.RegisterRemoteDefaults();
        // This first read pins the default 50, which is why the next session still answers 50
        // although the server sends 70.
        Assert.Equal(50, RCManager.GetCachedInt(RCManager.FIRST_CANDIES_MONTH_POINT));
        // Before a fetch this getter returns empty text and must not store it, or the empty value
        // would be pinned for later sessions.
        Assert.Equal("", RCManager.GetCachedStringIfFetched("ab_dialog_game"));
        Assert.False(Prefs.HasKey("ab_dialog_game"));
        Assert.Equal(0f, RCManager.GetLastFetchedFloat(RCManager.AUTO_HINTS_LEVEL_END));

        RCManager.ResetForTests();
        FetchWith(new() { ["first_candies_month_point"] = "70", ["auto_hints_level_end"] = "12" });
        Assert.Equal(50, RCManager.GetCachedInt(RCManager.FIRST_CANDIES_MONTH_POINT));
        Assert.Equal(12f, RCManager.GetLastFetchedFloat(RCManager.AUTO_HINTS_LEVEL_END));

        RCManager.ResetForTests();
        // The companion key, the setting's name plus "_reset_cached", releases the pinned 50 so
        // that 70 takes its place.
        FetchWith(new() { ["first_candies_month_point"] = "70", ["first_candies_month_point_reset_cached"] = "true" });
        Assert.Equal(70, RCManager.GetCachedInt(RCManager.FIRST_CANDIES_MONTH_POINT));

        RCManager.ResetForTests();
        FoundationWorld.RegisterRemoteDefaults();
        // Neither this session nor the one before it was sent auto_hints_level_end, so the 12 is
        // the value remembered from the second session.
        Assert.Equal(12f, RCManager.GetLastFetchedFloat(RCManager.AUTO_HINTS_LEVEL_END));
    }

    /// <summary>
    /// The config may be an object or a string holding JSON, and its numbers may be quoted or bare.
    /// A msg other than "ok" discards even a well-formed config, leaving the default 25.
    /// </summary>
    [Theory]
    [InlineData("{\"msg\":\"ok\",\"config\":{\"start_coins\":\"40\"}}", 40, true)]
    [InlineData("{\"msg\":\"ok\",\"config\":\"{\\\"start_coins\\\":41}\"}", 41, true)]
    [InlineData("{\"msg\":\"no\",\"config\":{\"start_coins\":\"40\"}}", 25, false)]
    [InlineData("not json", 25, false)]
    public void CustomSettingsOverlayTheDefaults(string answer, int coins, bool applied)
    {
        FoundationWorld.Reset();
        var transport = new FixedTransport(answer);
        RequestBase.Transport = transport;
        CXSettings.SetInstance(CXSettings.Parse("{\"CustomSettingsServerAddress\":\"http://settings.example/cfg\"}"));
        // The backend supplies no values, so 40 or 41 can only come from the custom server.
        FetchWith(new());

        // Holds for all four answers: a refused or unreadable overlay does not stop the main fetch
        // from counting.
        Assert.True(RCManager.IsFetched);
        Assert.Equal(coins, RCManager.GetInt(RCManager.START_COINS, 0));
        Assert.Equal(applied, RCManager.IsCustomServerFetchedCorrectly);
        var sent = Assert.Single(transport.Sent);
        Assert.Equal("http://settings.example/cfg", sent.Url);
        var body = System.Text.Json.JsonDocument.Parse(sent.Body!).RootElement;
        Assert.Equal("Default", body.GetProperty("country").GetString());
        Assert.Equal("en", body.GetProperty("language").GetString());
        Assert.Equal(CX.DataManager.UserID, body.GetProperty("user_id").GetString());
    }

    /// <summary>
    /// An address of just "http" causes no request, yet the fetch still completes.
    /// </summary>
    [Fact]
    public void ShortCustomSettingsAddressSendsNothing()
    {
        FoundationWorld.Reset();
        var transport = new FixedTransport("{}");
        RequestBase.Transport = transport;
        CXSettings.SetInstance(CXSettings.Parse("{\"CustomSettingsServerAddress\":\"http\"}"));
        FetchWith(new());
        Assert.Empty(transport.Sent);
        Assert.True(RCManager.IsFetched);
    }

    /// <summary>
    /// No backend is installed after Reset, and the fetch is expected to fail. Ten frames are twice
    /// what FetchWith steps, so a late success would show up here.
    /// </summary>
    [Fact]
    public void FailedFetchLeavesDefaultsAndNeverCountsAsFetched()
    {
        FoundationWorld.Reset();
        using var host = FoundationWorld.Host();
        FoundationWorld.RegisterRemoteDefaults();
        host.StepFrames(10);
        Assert.False(RCManager.IsFetched);
        Assert.False(Game.Ads.CustomAdsManager.Inited);
        Assert.Equal(25, RCManager.GetInt(RCManager.START_COINS, 0));
    }
}
