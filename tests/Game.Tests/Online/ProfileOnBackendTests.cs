/*
 * Runs sign-in, profile records and live record updates through the game's own client code against
 * a backend in the test process. A test starts a player in a folder under the shared root, signs
 * in through the static AuthenticateManager, then reads or writes that account's node under
 * "users/". Answers come asynchronously, so the helpers step the engine host until a callback or
 * task has finished before the test goes on. The folder name stands for an installation: starting
 * "a" again after ResetForTests is a later launch with the same saved credentials, while "b" is
 * another player.
 */
using Engine.Core;
using Game.Foundation;
using Game.Online.Auth;
using Game.Online.Crash;
using Game.Online.Database;
using Game.Online.Profile;
using Game.Online.Server;
using Game.Tests.Foundation;
using Services.Auth;

namespace Game.Tests.Online;

/// <summary>Sign-in and profile records against a backend running in the test process.</summary>
[Collection(FoundationWorld.Name)]
public sealed class ProfileOnBackendTests : BackendInProcessTest
{
    public ProfileOnBackendTests() : base("ww-online-") { }

    private OnlineServices StartPlayer(string name) => OnlineServices.Start(_url, Path.Combine(_root, name), _host.Dispatcher);

    /// <summary>
    /// Turns the two callbacks into one result. The flag stays null until either of them runs, so a
    /// refusal also ends the wait and comes back as Ok = false with its text, which the tests print
    /// when their assertion fails.
    /// </summary>
    private (bool Ok, string Error) SignIn()
    {
        bool? ok = null;
        string error = "";
        AuthenticateManager.Authenticate(() => ok = true, e => { error = e; ok = false; });
        OnlineWorld.StepUntil(_host, "sign-in answers", () => ok != null);
        return (ok!.Value, error);
    }

    /// <summary>
    /// Steps frames until the task has completed, so GetResult does not block the thread that
    /// drives the host. A faulted task throws its own exception here, not an AggregateException.
    /// </summary>
    private T Await<T>(Task<T> task)
    {
        OnlineWorld.StepUntil(_host, "the request answers", () => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Returns after the backend has acknowledged the write, so the next step can rely on the
    /// stored value. The result is asserted before the flag is set, so a refused write never counts
    /// as done.
    /// </summary>
    private void Write(AuthClient auth, OnlineServices services, string path, object value)
    {
        bool done = false;
        services.Database.GetReference(path).SetValue(value, r => { Assert.True(r.Ok, r.Error?.Message); done = true; });
        OnlineWorld.StepUntil(_host, "the write is acknowledged", () => done);
    }

    [Fact]
    public void ANewPlayerGetsAnAccountAndARecordAndComesBackAsTheSameAccount()
    {
        var services = StartPlayer("a");
        var first = SignIn();
        Assert.True(first.Ok, first.Error);
        Assert.True(AuthenticateManager.Authenticated);
        var uid = AuthenticateManager.UserId;
        Assert.Equal(uid, UserInfo.Me!.ID);
        Assert.True(UserInfo.Me.IsMe);
        Assert.Equal(0, AuthenticateManager.LinkedProvidersCount);
        Assert.Equal(uid, DataManager.ExternalUserID);
        Assert.StartsWith(CX.DataManager.UserID, services.Auth.CurrentUser!.Email);

        // A field not written yet reads as a failed pull; the wait goes on until it is there.
        string Field(string name) => Await(FirebaseDBManager.PullString("users/" + uid + "/" + name).ContinueWith(t => t.IsCompletedSuccessfully ? t.Result : ""));
        // Field waits for its own pull, so the host is stepped inside the condition as well as by
        // the outer wait.
        OnlineWorld.StepUntil(_host, "the record holds the internal id", () => Field("internal_user_id") == CX.DataManager.UserID);
        // The own record had no rank: the local rank and diplomas were written back.
        OnlineWorld.StepUntil(_host, "the local rank is written back", () => Field("rank") == DataManager.Rank.ToString());
        // A faulted task maps to an empty string and a successful one to "value", so this passes
        // only when pulling an absent field faults.
        Assert.Equal("", Await(FirebaseDBManager.PullString("users/" + uid + "/nothing_here").ContinueWith(t => t.IsFaulted ? "" : "value")));

        var token = Await(AuthenticateManager.GetTokenIfAuthorized());
        Assert.False(string.IsNullOrEmpty(token));

        // A later launch: the saved e-mail and password sign in to the same account.
        AuthenticateManager.ResetForTests();
        StartPlayer("a");
        var again = SignIn();
        Assert.True(again.Ok, again.Error);
        Assert.Equal(uid, AuthenticateManager.UserId);

        // Neither the saved password nor the token may turn up in crash logs, recorded exceptions
        // or the crash file. If the crash file does not exist it counts as empty, and the
        // in-memory reports are still searched.
        var credentials = new[] { new DataManager().UserAnonymousPassword, token };
        var reports = FirebaseCrashlytics.RecordedLogs.Concat(FirebaseCrashlytics.RecordedExceptions.Select(e => e.ToString()));
        foreach (var text in reports.Concat(File.Exists(Path.Combine(_root, "a", "telemetry", "crashes.jsonl")) ? File.ReadAllLines(Path.Combine(_root, "a", "telemetry", "crashes.jsonl")) : Array.Empty<string>()))
            foreach (var c in credentials) Assert.DoesNotContain(c, text);
    }

    [Fact]
    public void AnUnreadableFieldOfTheOwnRecordDoesNotKeepThePlayerOut()
    {
        var services = StartPlayer("a");
        Assert.True(SignIn().Ok);
        var uid = AuthenticateManager.UserId;
        // An object is stored where a number is expected. The readable nick beside it shows
        // whether the rest of the record still loads.
        Write(services.Auth, services, "users/" + uid + "/rank", new Dictionary<string, object?> { ["broken"] = true });
        Write(services.Auth, services, "users/" + uid + "/nick", "Ann");

        AuthenticateManager.ResetForTests();
        StartPlayer("a");
        var again = SignIn();
        Assert.True(again.Ok, again.Error);
        Assert.Equal("Ann", UserInfo.Me!.NickName);
        // The unreadable rank falls back to the minimum, while the nick from the same record is
        // kept.
        Assert.Equal(UserInfo.MIN_RANK, UserInfo.Me.Rank);
    }

    [Fact]
    public void AnotherPlayersRecordLoadsWithDefaultsAndFailsWhenUnreadable()
    {
        StartPlayer("a");
        Assert.True(SignIn().Ok);
        UserInfo? loaded = null;
        string? failed = null;
        // No account has this id, so the load must end in the success callback with defaults and
        // not in the failure one.
        FirebaseDBManager.LoadUserInfo("nobody", p => loaded = p, e => failed = e);
        OnlineWorld.StepUntil(_host, "the record loads or fails", () => loaded != null || failed != null);
        Assert.Null(failed);
        // The id is the one asked for; the rest are defaults, among them rank 12 and not 0.
        Assert.Equal(("nobody", "", "", null, 0, 12, 0, (bool?)null),
            (loaded!.ID, loaded.InternalID, loaded.NickName, loaded.AvatarID, loaded.TournamentsWin, loaded.Rank, loaded.Diplomas, loaded.Gender));
        Assert.False(loaded.IsMe);
    }

    [Fact]
    public void TwoPlayersOnOneBackendEachSeeTheOthersRecordChange()
    {
        var a = StartPlayer("a");
        Assert.True(SignIn().Ok);
        var aId = AuthenticateManager.UserId;

        // The second player signs in from its own profile folder.
        var b = OnlineServices.Create(_url, Path.Combine(_root, "b"), _host.Dispatcher);
        AuthUser? bUser = null;
        b.Auth.CreateUserWithEmailAndPassword("b@players.test", "secret-b-123", r => bUser = r.Value);
        OnlineWorld.StepUntil(_host, "the second player has an account", () => bUser != null);
        var bId = bUser!.UserId;
        Write(b.Auth, b, "users/" + bId + "/nick", "Bea");

        // A follows B's record through A's database; B follows A's through its own.
        var bSeenByA = new UserInfo(bId, "", "", null, 0, 12, 0, null);
        int aSawChanges = 0;
        bSeenByA.OnDataChanged += () => aSawChanges++;
        bSeenByA.SubscribeOnDataChanges();
        // A repeated subscription must not announce a change twice, or the before + 1 check
        // further down would fail.
        bSeenByA.SubscribeOnDataChanges();

        // SubscribeOnDataChanges takes no services argument; Current decides whose database it
        // uses. It is b for this one subscription and is then put back, since the steps for A
        // depend on it.
        OnlineServices.Current = b;
        var aSeenByB = new UserInfo(aId, "", "", null, 0, 12, 0, null);
        int bSawChanges = 0;
        aSeenByB.OnDataChanged += () => bSawChanges++;
        aSeenByB.SubscribeOnDataChanges();
        OnlineServices.Current = a;

        OnlineWorld.StepUntil(_host, "A sees B's first nick", () => bSeenByA.NickName == "Bea");
        Write(b.Auth, b, "users/" + bId + "/nick", "Beatrice");
        OnlineWorld.StepUntil(_host, "A sees B's new nick", () => bSeenByA.NickName == "Beatrice");
        // Taken after "Beatrice" has arrived, so the nick changes lie outside the count. The rank
        // and then the avatar are written next; the avatar gives the wait something to see, and an
        // announced rank would make the count before + 2.
        int before = aSawChanges;
        // A rank change alone is not announced.
        Write(b.Auth, b, "users/" + bId + "/rank", 5);
        Write(b.Auth, b, "users/" + bId + "/avatar_id", "001-002");
        OnlineWorld.StepUntil(_host, "A sees B's avatar", () => bSeenByA.AvatarID == "001-002");
        Assert.Equal(before + 1, aSawChanges);

        Write(a.Auth, a, "users/" + aId + "/nick", "Al");
        OnlineWorld.StepUntil(_host, "B sees A's nick", () => aSeenByB.NickName == "Al");
        // A lower bound, because the first load of A's record may be announced as well as the new
        // nick.
        Assert.True(bSawChanges >= 1);
        // The own record follows its node too.
        OnlineWorld.StepUntil(_host, "the own record follows its nick", () => UserInfo.Me!.NickName == "Al");

        // Both subscriptions are dropped before b, which this test created itself, is disposed.
        bSeenByA.UnsubscribeOnDataChanges();
        aSeenByB.UnsubscribeOnDataChanges();
        b.Dispose();
    }
}
