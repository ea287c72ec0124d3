/*
 * Runs the friends store of the signed-in player against a backend in the same process and checks
 * that both players' lists agree. SignInMe starts the global services and returns the store; Join
 * creates another player with separate services, whose side is then worked through Write, Read and
 * AsksMe. Callbacks arrive while host frames are run, so asynchronous steps are followed by a wait
 * on a condition. SignInMe comes first, because AsksMe and the database paths use the signed-in
 * player's ids.
 */
using Game.Competitive.Friends;
using Game.Foundation;
using Game.Online.Auth;
using Game.Online.Events;
using Game.Online.Server;
using Game.Tests.Foundation;
using Game.Tests.Online;
using Services.Auth;
using Services.Database;

namespace Game.Tests.Competitive;

/// <summary>The friends store of the signed-in player against a second player on one backend in the test process.</summary>
[Collection(FoundationWorld.Name)]
public sealed class FriendsStoreTests : BackendInProcessTest
{
    public FriendsStoreTests() : base("ww-friends-") { }

    /// <summary>
    /// Uid is the account id the backend issued and appears in database paths; Iuid is chosen by
    /// the test and names the player in a friend request. The test disposes Services at its end.
    /// </summary>
    private sealed record Other(string Uid, string Iuid, OnlineServices Services);

    private FriendshipManager SignInMe()
    {
        OnlineServices.Start(_url, Path.Combine(_root, "me"), _host.Dispatcher);
        // The functions' address comes from the backend just started.
        FoundationWorld.RegisterRemoteDefaults();
        // Null means no answer yet, so a refusal also ends the wait and then fails the assertion
        // at once.
        bool? ok = null;
        AuthenticateManager.Authenticate(() => ok = true, _ => ok = false);
        OnlineWorld.StepUntil(_host, "sign-in answers", () => ok != null);
        Assert.True(ok);
        // The hooks are static and other test classes assign them, LoadUserInfo for one, so they
        // are reset before the store starts.
        FriendshipManager.ResetHooks();
        return FriendshipManager.StartFriendshipManager();
    }

    /// <summary>
    /// Creates the account, then its user record, and waits for both. The record has to be stored
    /// before a request names this player by the internal id or a list shows the nickname.
    /// </summary>
    private Other Join(string iuid, string nick)
    {
        var services = OnlineServices.Create(_url, Path.Combine(_root, iuid), _host.Dispatcher);
        AuthUser? user = null;
        services.Auth.CreateUserWithEmailAndPassword(iuid + "@players.test", "secret-" + iuid, r => user = r.Value);
        OnlineWorld.StepUntil(_host, iuid + " has an account", () => user != null);
        Write(services, $"users/{user!.UserId}", new Dictionary<string, object?> { ["internal_user_id"] = iuid, ["nick"] = nick });
        return new Other(user.UserId, iuid, services);
    }

    private void Write(OnlineServices services, string path, object? value)
    {
        bool done = false;
        services.Database.GetReference(path).SetValue(value, r => { Assert.True(r.Ok, r.Error?.Message); done = true; });
        OnlineWorld.StepUntil(_host, "the write " + path + " is acknowledged", () => done);
    }

    private void AsksMe(Other other)
    {
        string? token = null;
        other.Services.Auth.GetIdToken(false, r => token = r.Value);
        OnlineWorld.StepUntil(_host, "a token", () => token != null);
        using var http = new HttpClient();
        var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["iuid"] = CX.DataManager.UserID, ["Authorization"] = "Bearer " + token });
        // This blocks the thread that also runs the host's frames, so the function's answer must
        // not depend on one.
        var resp = http.PostAsync(other.Services.Endpoints.FunctionUrl("addFriendRequest"), form).GetAwaiter().GetResult();
        Assert.True(resp.IsSuccessStatusCode, resp.ToString());
    }

    /// <summary>
    /// Gives null for a player who is not listed, so a wait can compare statuses before the entry
    /// exists.
    /// </summary>
    private static string? StatusOf(FriendshipManager store, string uid) => store.FriendsList.TryGetValue(uid, out var f) ? f.Status : null;

    [Fact]
    public void RequestAcceptAndRemoveTravelBetweenTwoPlayersAndTheListFollows()
    {
        var store = SignInMe();
        var bea = Join("BeaB1", "Bea");
        var cid = Join("CidC2", "Cid");
        int initialized = 0, changed = 0;
        FriendshipManager.OnFriendsListInitialized += () => initialized++;
        FriendshipManager.OnFriendStatusChanged += () => changed++;

        store.InitializeFriendsList();
        OnlineWorld.StepUntil(_host, "an empty list is ready", () => store.IsInitialized);
        Assert.Equal(1, initialized);

        string? failure = null;
        FriendshipManager.OnFriendRequestFailed += e => failure = e;
        store.RequestFriendship("Nobody9");
        OnlineWorld.StepUntil(_host, "an unknown id fails", () => failure != null);
        Assert.Contains("404", failure);

        // My request to Bea: my own child appears, with her record.
        bool sent = false;
        FriendshipManager.OnFriendRequestSent += () => sent = true;
        store.RequestFriendship(bea.Iuid);
        // The sent event and the entry with its loaded record are separate arrivals, so the wait
        // asks for both before the record is read.
        OnlineWorld.StepUntil(_host, "my request is listed with her record", () => sent && store.FriendsList.GetValueOrDefault(bea.Uid)?.IsInitialized == true);
        Assert.Equal((FriendshipManager.REQUESTED, "Bea", bea.Iuid), (StatusOf(store, bea.Uid), store.FriendsList[bea.Uid].UserInfo!.NickName, store.GetIuidWithAuid(bea.Uid)));

        // Bea accepts on her side; the backend answers mine, and the list follows.
        Write(bea.Services, $"friends/{bea.Uid}/active/{DataManager.ExternalUserID}/status", "accepted");
        OnlineWorld.StepUntil(_host, "Bea becomes a friend", () => StatusOf(store, bea.Uid) == FriendshipManager.ACCEPTED);

        // Cid asks me: a pending entry and one banner; I accept by writing only my own child.
        AsksMe(cid);
        OnlineWorld.StepUntil(_host, "Cid's request arrives", () => StatusOf(store, cid.Uid) == FriendshipManager.PENDING);
        Assert.Single(FirebaseEventsManager.Pending, e => e.ID == FriendshipManager.PendingBannerPrefix + cid.Uid);
        store.ChangeChildStatus(cid.Uid, FriendshipManager.ACCEPTED);
        OnlineWorld.StepUntil(_host, "Cid becomes a friend", () => StatusOf(store, cid.Uid) == FriendshipManager.ACCEPTED);
        // Read runs host frames itself while it waits, so each check of this condition is a full
        // round trip to the backend.
        OnlineWorld.StepUntil(_host, "Cid's side says accepted too", () => Read(cid, $"friends/{cid.Uid}/active/{DataManager.ExternalUserID}/status") == "accepted");

        // Reloaded twice, one set of handlers: a later change is told once.
        store.ReloadList();
        store.ReloadList();
        OnlineWorld.StepUntil(_host, "the list is read again", () => store.IsInitialized && store.FriendsList.Count == 2 && store.FriendsList.Values.All(f => f.IsInitialized));
        // Lets change events still under way arrive before the counter is set to zero, so they are
        // not counted for the removal.
        for (int i = 0; i < 20; i++) _host.Frame(StepWaits.Frame);
        changed = 0;
        store.RemoveChild(bea.Uid);
        OnlineWorld.StepUntil(_host, "Bea leaves my list", () => !store.FriendsList.ContainsKey(bea.Uid));
        // A second set of handlers would report the same removal again; these frames give it time
        // to, so that a count of 1 proves there is one set.
        for (int i = 0; i < 20; i++) _host.Frame(StepWaits.Frame);
        Assert.Equal(1, changed);
        OnlineWorld.StepUntil(_host, "and I leave hers", () => Read(bea, $"friends/{bea.Uid}/active/{DataManager.ExternalUserID}") == null);
        Assert.Equal("", store.GetIuidWithAuid(bea.Uid));
        bea.Services.Dispose();
        cid.Services.Dispose();
    }

    /// <summary>
    /// Returns a string value as it is, anything else as raw JSON, and null when nothing exists at
    /// the path, which is how a removed entry is recognised.
    /// </summary>
    private string? Read(Other other, string path)
    {
        DataSnapshot? snap = null;
        bool done = false;
        other.Services.Database.GetReference(path).GetValue(r => { snap = r.Value; done = true; });
        OnlineWorld.StepUntil(_host, "read " + path, () => done);
        return snap is { Exists: true } s ? s.Value as string ?? s.GetRawJsonValue() : null;
    }

    /// <summary>
    /// The valid sample covers letters, digits, hyphen and underscore. A slash would split a
    /// database path, and a dot or hash is not allowed in a key.
    /// </summary>
    [Theory]
    [InlineData("../saves/x", false)]
    [InlineData("a/b", false)]
    [InlineData("", false)]
    [InlineData("a.b", false)]
    [InlineData("a b", false)]
    [InlineData("x#", false)]
    [InlineData("AbC-12_z", true)]
    public void OnlyPlainIdsBecomeDatabaseKeys(string id, bool valid) => Assert.Equal(valid, FriendIds.IsValid(id));

    [Fact]
    public void AFriendIdThatCouldLeaveItsKeyIsNeverWritten()
    {
        var store = SignInMe();
        var bea = Join("BeaB1", "Bea");
        // Bea's own list holds me; a crafted id would reach it if it became a path.
        AsksMe(bea);
        store.InitializeFriendsList();
        OnlineWorld.StepUntil(_host, "Bea's request is listed", () => store.IsInitialized && StatusOf(store, bea.Uid) == FriendshipManager.PENDING);
        // Taken as a path below the own active list, the two steps up reach friends, and the rest
        // leads down to Bea's entry about the signed-in player, the one read at the end.
        store.RemoveChild("../../" + bea.Uid + "/active/" + DataManager.ExternalUserID);
        store.ChangeChildStatus(bea.Uid + "/../x", FriendshipManager.ACCEPTED);
        // No change is expected, so there is no condition to wait for. Fifty frames with 2 ms of
        // sleep each give the backend about 0.1 s in which a write would show.
        for (int i = 0; i < 50; i++) { _host.Frame(StepWaits.Frame); Thread.Sleep(2); }
        Assert.Equal(FriendshipManager.PENDING, StatusOf(store, bea.Uid));
        Assert.Equal("requested", Read(bea, $"friends/{bea.Uid}/active/{DataManager.ExternalUserID}/status"));
        bea.Services.Dispose();
    }
}
