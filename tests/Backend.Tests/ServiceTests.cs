/*
 * Exercises the game's client services: remote config, custom settings and operator messages
 * against a running backend, and telemetry, ads, link opening and sharing inside the test process.
 * A test that needs the backend starts its own fixture and takes endpoints, profile, sign-in and
 * dispatcher from it. Calls that answer through a callback go through f.Await, and a state that
 * arrives later is waited for with f.Pump. The telemetry and share tests write to a new directory
 * and delete it as their last step, while the ad test steps a game clock by hand instead of
 * sleeping.
 */
using System.Net.Http.Json;
using Engine.Core;
using Engine.UI;
using Services;
using Services.Ads;
using Services.Messaging;
using Services.Platform;
using Services.RemoteConfig;
using Services.Telemetry;

namespace Backend.Tests;

public sealed class ServiceTests
{
    /// <summary>
    /// Replaces the config file in the running server's data directory, so a test can set values
    /// after it knows the player's id.
    /// </summary>
    private static void WriteConfig(BackendFixture f, string json)
    {
        var file = Path.Combine(f.DataDir, "remote-config.json");
        File.WriteAllText(file, json);
        // The stamp lies 1 to 999 seconds ahead of the real clock, so it differs from the time the
        // write itself has just set, however quickly the file was written.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(Random.Shared.Next(1, 1000)));
    }

    [Fact]
    public async Task RemoteConfigFetchesPlayerValuesActivatesThemAndReportsThrottling()
    {
        await using var f = await BackendFixture.StartAsync();
        var auth = f.Auth();
        var me = f.SignUp(auth);
        // Three layers meet here: start_coins is 30 for all and 45 for this player, ping_interval
        // has one general value, and a limit of two fetches an hour sets up the refusal below.
        // Numbers may come as text ("30") or as JSON numbers (2).
        WriteConfig(f, "{\"parameters\":{\"start_coins\":\"30\",\"ping_interval\":2},\"users\":{\"" + me.UserId + "\":{\"start_coins\":\"45\"}},\"fetchesPerHour\":2}");
        var profile = f.NewProfile();
        var rc = new RemoteConfigClient(f.Endpoints, profile, auth, f.Dispatcher);
        // start_coins has a server value that will replace the default 10; duel_lock_letters has
        // none, so its default must survive activation.
        rc.SetDefaults(new Dictionary<string, object?> { ["start_coins"] = 10, ["duel_lock_letters"] = true });
        Assert.Equal(10, rc.GetValue("start_coins").LongValue);

        Assert.True(f.Await<ServiceResult>(cb => rc.Fetch(TimeSpan.Zero, cb)).Ok);
        Assert.Equal(LastFetchStatus.Success, rc.Info.LastFetchStatus);
        // A fetch alone changes nothing the game reads: the value stays 10 until Activate, then
        // becomes the player's own 45 and not the general 30.
        Assert.Equal(10, rc.GetValue("start_coins").LongValue);
        Assert.True(f.Await<bool>(cb => rc.Activate(cb)));
        Assert.Equal(45, rc.GetValue("start_coins").LongValue);
        Assert.Equal(2.0, rc.GetValue("ping_interval").DoubleValue);
        Assert.True(rc.GetValue("duel_lock_letters").BooleanValue);

        // This is the second fetch of the hour and uses up the limit; the third, on the next line,
        // is refused.
        Assert.True(f.Await<ServiceResult>(cb => rc.Fetch(TimeSpan.Zero, cb)).Ok);
        Assert.False(f.Await<ServiceResult>(cb => rc.Fetch(TimeSpan.Zero, cb)).Ok);
        Assert.Equal(LastFetchStatus.Failure, rc.Info.LastFetchStatus);
        Assert.Equal(FetchFailureReason.Throttled, rc.Info.LastFetchFailureReason);
        // Exact equality works because the fixture's clock stands still unless a test advances it.
        Assert.Equal(f.Time.GetUtcNow().AddHours(1).LocalDateTime, rc.Info.ThrottledEndTime);

        // Active values stay for the next run, even one whose fetch fails.
        Assert.Equal(45, new RemoteConfigClient(f.Endpoints, profile, null, f.Dispatcher).GetValue("start_coins").LongValue);
    }

    [Fact]
    public async Task CustomSettingsAnswerOkWithLayeredValues()
    {
        await using var f = await BackendFixture.StartAsync();
        // Each layer overrides just the keys it names: the default gives a=1 and b=1, the country
        // turns b into 2, the language adds c=3 and the user turns a into 9.
        WriteConfig(f, """{"customSettings":{"default":{"a":"1","b":"1"},"countries":{"RU":{"b":"2"}},"languages":{"ru":{"c":"3"}},"users":{"U1":{"a":"9"}}}}""");
        using var http = new HttpClient();
        var resp = await http.PostAsync(f.Endpoints.CustomSettingsUrl, new StringContent("{\"user_id\":\"U1\",\"country\":\"RU\",\"language\":\"ru\"}", System.Text.Encoding.UTF8, "application/json"));
        // Compared as raw text, so the key order and the quoted values are part of what is
        // checked.
        Assert.Equal("{\"msg\":\"ok\",\"config\":{\"a\":\"9\",\"b\":\"2\",\"c\":\"3\"}}", await resp.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task OperatorMessagesAndLinksReachTheRunningGame()
    {
        await using var f = await BackendFixture.StartAsync();
        var profile = f.NewProfile();
        using var messaging = new MessagingClient(f.Endpoints, profile, f.Dispatcher);
        var links = new LinksClient(messaging, f.Dispatcher);
        var token = f.Await<ServiceResult<string>>(messaging.GetToken).Value!;
        // A second client on the same profile gets the same token, so the token belongs to the
        // profile and not to the client object.
        Assert.Equal(token, f.Await<ServiceResult<string>>(new MessagingClient(f.Endpoints, profile, f.Dispatcher).GetToken).Value);
        var got = new List<string>();
        // The two handlers write to one list, which lets the test check order across messages and
        // links; a message without a notification would end in "-".
        messaging.MessageReceived += m => got.Add("message " + m.Data.GetValueOrDefault("body") + " " + (m.Notification?.Title ?? "-"));
        links.LinkReceived += (url, query) => got.Add("link " + query);
        messaging.Start();
        // The posts below wait for an open channel, so there is a connected client for them to
        // reach.
        f.Pump(() => messaging.ChannelOpen);

        using var http = new HttpClient { BaseAddress = f.Server.BaseUrl };
        http.DefaultRequestHeaders.Add("X-Operator-Key", f.Server.OperatorKey);
        // The message is addressed to one token, while the link below goes to everyone through all
        // = true.
        Assert.True((await http.PostAsJsonAsync("admin/v1/message", new { token, data = new { body = "type=daily_tasks" }, notification = new { title = "Hi" } })).IsSuccessStatusCode);
        Assert.True((await http.PostAsJsonAsync("admin/v1/link", new { all = true, url = "https://game.test/open?type=select_tournament" })).IsSuccessStatusCode);
        f.Pump(() => got.Count == 2);
        // The link handler receives the query without its question mark or the address before it.
        Assert.Equal(new[] { "message type=daily_tasks Hi", "link type=select_tournament" }, got);

        // A launch link is handed in locally, with no request to the operator routes, yet comes
        // out of the same LinkReceived event.
        links.DeliverLaunchLink("wordweave://open?type=calendar_dialog");
        f.Pump(() => got.Count == 3);
        Assert.Equal("link type=calendar_dialog", got[2]);

        using var stranger = new HttpClient { BaseAddress = f.Server.BaseUrl };
        stranger.DefaultRequestHeaders.Add("X-Operator-Key", "wrong");
        Assert.Equal(System.Net.HttpStatusCode.Forbidden, (await stranger.PostAsJsonAsync("admin/v1/link", new { all = true, url = "x" })).StatusCode);
    }

    [Fact]
    public void TelemetryRecordsJsonLinesWithoutSecrets()
    {
        var dir = BackendFixture.NewDir();
        var analytics = new AnalyticsRecorder(dir);
        // One secret sits under a telling key, the other inside a plain "note" text, so hiding by
        // key name alone would not pass.
        analytics.LogEvent("resource_change", new Dictionary<string, object?> { ["resource"] = "COINS", ["new_quantity"] = 40, ["p_token"] = "abc", ["note"] = "Bearer eyJhbGciOi.eyJzdWIi.sig" });
        analytics.LogScreen("MAIN");
        var crash = new CrashRecorder(dir) { CollectionEnabled = true };
        crash.SetCustomKey("initial_auth", "success");
        crash.SetCustomKey("refresh_token", "very-secret-value");
        // The secret is in the inner exception's message, so the recorder has to treat the whole
        // chain and not just the outer text.
        crash.RecordException(new InvalidOperationException("outer", new FormatException("password=hunter2hunter2hunter2hunter2hunter2hunter2")));
        // Flushing before the read keeps the line count below from depending on records still
        // waiting to be written.
        analytics.Flush();
        var text = File.ReadAllText(analytics.FilePath) + File.ReadAllText(crash.FilePath);
        Assert.Equal(2, File.ReadAllLines(analytics.FilePath).Length);
        Assert.Contains("\"new_quantity\":40", text);
        Assert.Contains("initial_auth", text);
        // The closing quote in abc" makes the search match the end of a JSON value rather than
        // those letters anywhere.
        foreach (var secret in new[] { "abc\"", "eyJhbGciOi", "very-secret-value", "hunter2hunter2hunter2" }) Assert.DoesNotContain(secret, text);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void RewardedVideoLoadsThenCompletesOrIsInterruptedOnTheGameClock()
    {
        var presenter = new HeadlessAdPresenter();
        var ads = new AdMediation(presenter, seed: 7) { LoadDelaySeconds = 1f, ClipSeconds = 5f };
        var clock = new GameClock(manualRealtime: true);
        var log = new List<string>();
        ads.RewardedLoaded += _ => log.Add("loaded");
        ads.RevenuePaid += i => log.Add(i.Revenue > 0 ? "revenue" : "no revenue");
        ads.RewardReceived += _ => log.Add("reward");
        ads.RewardedHidden += _ => log.Add("hidden");
        // Moves clock and ads together in ticks of 0.1 s. Float rounding may add a tick, so the
        // checks stay well away from the limits: 0.5 and 1.2 s around the 1 s load, 4.5 and 5.5 s
        // around the 5 s clip.
        void Step(float seconds) { for (float t = 0; t < seconds; t += 0.1f) { clock.Step(0.1f); ads.Update(clock); } }

        ads.LoadRewarded("rv");
        Step(0.5f);
        Assert.False(ads.IsRewardedReady);
        Step(0.7f);
        Assert.True(ads.IsRewardedReady);
        ads.ShowRewarded("shop");
        Step(4.5f);
        Assert.DoesNotContain("reward", log);
        Step(1f);
        Assert.Equal(new[] { "loaded", "revenue", "reward", "hidden" }, log);

        log.Clear();
        ads.LoadRewarded("rv");
        Step(1.2f);
        ads.ShowRewarded("shop");
        Step(2f);
        // Stopped at about 2 of 5 seconds: the revenue was already reported and the ad is hidden,
        // but no reward is given. Hidden is logged without another clock step.
        presenter.Interrupt();
        Assert.Equal(new[] { "loaded", "revenue", "hidden" }, log);
        // An interrupted ad is used up; showing another takes a new LoadRewarded.
        Assert.False(ads.IsRewardedReady);
    }

    [Theory]
    [InlineData("https://play.test/store?id=1", true)]
    [InlineData("http://example.test", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://x.test/\n--evil", false)]
    [InlineData("not a url", false)]
    public void UrlOpenerOpensOnlyWebAddresses(string url, bool opened)
    {
        string? launched = null;
        var opener = new UrlOpener(u => { launched = u; return true; });
        Assert.Equal(opened, opener.Open(url));
        Assert.Equal(opened, launched != null);
    }

    [Fact]
    public void ShareGoesToTheClipboardAndAFile()
    {
        var dir = BackendFixture.NewDir();
        var clipboard = new MemoryClipboard();
        var share = new ShareService(clipboard, dir, new MainThreadDispatcher());
        share.ShareText("Play WordWeave");
        // Nothing pumps the dispatcher before these checks, so clipboard and file must both be
        // filled by the time ShareText returns.
        Assert.Equal("Play WordWeave", clipboard.GetText());
        Assert.Equal("Play WordWeave", File.ReadAllText(share.LastShareFile));
        Directory.Delete(dir, true);
    }
}
