/*
 * Runs the game's event path against a real backend in the test process: the operator posts over
 * HTTP, the signed-in client hears the event, shows it, pays its reward and marks it as handled.
 * Sign-in must come before the event manager's Initialize, and the steps of the test build on each
 * other, since the coins and the processed ids carry over. Server answers come in while frames are
 * stepped, so the test waits for them with Pump.
 */
using System.Net.Http.Headers;
using System.Text;
using Engine.Core;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Online.Auth;
using Game.Online.Events;
using Game.Online.Server;
using Game.Tests.Foundation;
using Game.Tests.Online;
using Game.Tests.Screens;

namespace Game.Tests.Events;

/// <summary>Server messages posted by the operator to a backend in the test process, heard by a signed-in game.</summary>
[Collection(ScreensCollection.Name)]
public sealed class ServerEventsOnBackendTests : BackendInProcessTest
{
    public ServerEventsOnBackendTests() : base("ww-events-") { }

    /// <summary>
    /// Bypasses any system proxy, as the backend runs in this process, and gives up on a request
    /// after ten seconds.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// Sends a request with the operator's key, which is read from the backend's folder under the
    /// test root, so the backend must have written it by then. A refused request fails the test
    /// with the response body as its message.
    /// </summary>
    private async Task<string> Operator(HttpMethod method, string route, string? json = null)
    {
        var key = File.ReadAllText(Path.Combine(_root, "backend", "operator.key")).Trim();
        using var req = new HttpRequestMessage(method, new Uri(_url, route));
        req.Headers.Add("X-Operator-Key", key);
        if (json != null) req.Content = new StringContent(json, Encoding.UTF8, new MediaTypeHeaderValue("application/json"));
        using var resp = await Http.SendAsync(req);
        var body = await resp.Content.ReadAsStringAsync();
        Assert.True(resp.IsSuccessStatusCode, body);
        return body;
    }

    /// <summary>
    /// Steps the fixture's host until the condition holds; the text in what names the wait.
    /// </summary>
    private static void Pump(EventsFixture f, string what, Func<bool> condition) => OnlineWorld.StepUntil(f.Screens.Host, what, condition);

    [Fact]
    public async Task APostedMessageWithARewardShowsOverTheMenuPaysOnceAndLeavesTheServer()
    {
        using var f = new EventsFixture();
        OnlineServices.Start(_url, Path.Combine(_root, "player"), f.Screens.Host.Dispatcher);
        FoundationWorld.RegisterRemoteDefaults();
        // Null means no answer yet, so the wait ends on failure as well as on success and the next
        // assertion tells them apart.
        bool? signedIn = null;
        AuthenticateManager.Authenticate(() => signedIn = true, _ => signedIn = false);
        Pump(f, "sign-in answers", () => signedIn != null);
        Assert.True(signedIn);
        var uid = AuthenticateManager.UserId;
        FirebaseEventsManager.Instance!.Initialize(DependencyStatus.Available);
        int coins = f.Store.Coins;

        // Inserted below without quotes, so it becomes a nested JSON object and not a string.
        const string gift = """{"type":"USER_MESSAGE","title":"A gift","message":"Coins for you","button":"Thanks","reward":"25"}""";
        await Operator(HttpMethod.Post, "admin/v1/event", $$"""{"uid":"{{uid}}","id":"gift1","event":{{gift}}}""");
        Pump(f, "the message shows", () => f.Manager.TopDialogInvokerID == "gift1");
        f.Screens.Settle();
        Assert.Equal("A gift", f.Manager.GetDialog<MessageDialog>(DialogType.MESSAGE)!.Title!.Text);
        // Nothing is paid while the message is open; the 25 coins come after it is closed.
        Assert.Equal(coins, f.Store.Coins);

        f.CloseTop();
        Pump(f, "the message is recorded", () => FirebaseEventsManager.WasProcessed("gift1"));
        Assert.Equal(coins + 25, f.Store.Coins);
        // A missing node reads as the text "null". The condition isn't async, so it blocks on a
        // request each time it is checked.
        Pump(f, "the server drops the handled event", () => Operator(HttpMethod.Get, $"admin/v1/db/events/users/{uid}/new/gift1.json").Result == "null");

        // Posted again with the same id: refused, marked again (and dropped again), nothing paid.
        await Operator(HttpMethod.Post, "admin/v1/event", $$"""{"uid":"{{uid}}","id":"gift1","event":{{gift}}}""");
        Pump(f, "the repeat is dropped", () => Operator(HttpMethod.Get, $"admin/v1/db/events/users/{uid}/new/gift1.json").Result == "null");
        // Three more ticks give a wrongly accepted repeat time to show up and pay.
        f.Seconds(3);
        Assert.Equal(DialogType.MAIN, f.Top);
        Assert.Equal(coins + 25, f.Store.Coins);

        // A message for every player is recorded on this device only: the server keeps it for the others.
        await Operator(HttpMethod.Post, "admin/v1/event", """{"common":true,"id":"news1","event":{"type":"COMMON_MESSAGE","title":"News","message":"M","button":"OK"}}""");
        Pump(f, "the common message shows", () => f.Manager.TopDialogInvokerID == "news1");
        f.Screens.Settle();
        f.CloseTop();
        Pump(f, "the common message is recorded", () => FirebaseEventsManager.WasProcessed("news1"));
        // Leaves time for a removal to reach the server before checking that the news is still
        // there.
        f.Seconds(1);
        Assert.NotEqual("null", await Operator(HttpMethod.Get, "admin/v1/db/events/common/actual/news1.json"));

        // Only the server writes events; a player may only mark their own.
        var db = OnlineServices.Current!.Database;
        // Both stay null until their callbacks run, so a write that gets no answer can't be taken
        // for a denied one.
        string? denied = null, foreign = null;
        db.GetReference($"events/users/{uid}/new/forged").SetRawJsonValue(gift, r => denied = r.Ok ? "written" : "denied");
        // Marks an event as processed, which players may do for their own events, but under
        // another user's node.
        db.GetReference("events/users/someone-else/new/x").UpdateChildren(new Dictionary<string, object?> { ["processed"] = true }, r => foreign = r.Ok ? "written" : "denied");
        Pump(f, "both writes answer", () => denied != null && foreign != null);
        Assert.Equal(("denied", "denied"), (denied, foreign));
    }
}
