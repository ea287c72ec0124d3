/*
 * Checks two refusals by a backend in the test process: a save whose progress part may not be
 * written, and token calls that name another account's uid. The constructor signs in device "a"
 * and leaves the account id and the data store in fields that the tests use. Signing in again as
 * another device replaces both fields, so a test that needs the first uid must copy it beforehand.
 * Call and ReadLong step the host until an answer has come.
 */
using Game.Foundation;
using Game.Online.Auth;
using Game.Online.Server;
using Game.Online.Sync;
using Game.Tests.Foundation;

namespace Game.Tests.Online;

/// <summary>A backend that takes the save's common part but refuses this language's progress, and the token functions seen from the game.</summary>
[Collection(FoundationWorld.Name)]
public sealed class RefusedSaveTests : BackendInProcessTest
{
    private DataManager _store = null!;
    private string _uid = "";

    public RefusedSaveTests() : base("ww-refused-") => SignIn("a");

    /// <summary>
    /// Starts from the built-in rules and replaces just the progress node under saves/$uid with one
    /// that denies writes. The other save nodes keep their rules, so one push is partly accepted
    /// and partly refused.
    /// </summary>
    protected override string? Rules()
    {
        var rules = BuiltInRules();
        rules["rules"]!["saves"]!["$uid"]!["progress"] = new System.Text.Json.Nodes.JsonObject { [".write"] = false };
        return rules.ToJsonString();
    }

    /// <summary>
    /// Brings up the services, registers the remote defaults, signs in and then sets the level
    /// links and the store. Run a second time, it needs the static state of the first player
    /// cleared beforehand.
    /// </summary>
    private void SignIn(string device)
    {
        OnlineServices.Start(_url, Path.Combine(_root, device), _host.Dispatcher);
        FoundationWorld.RegisterRemoteDefaults();
        bool? ok = null;
        AuthenticateManager.Authenticate(() => ok = true, _ => ok = false);
        OnlineWorld.StepUntil(_host, "sign-in answers", () => ok != null);
        Assert.True(ok);
        _uid = AuthenticateManager.UserId;
        SubsystemLinks.LevelAmount = () => 10;
        SubsystemLinks.LevelWord = level => "word" + level;
        _store = FoundationWorld.Store();
    }

    [Fact]
    public void APushWhoseProgressWriteIsRefusedKeepsTheLastSyncTimeAndStaysDue()
    {
        var sync = DataSyncManager.CreateDetached();
        // A recognisable old time: if the push counted as a sync, this value would be replaced.
        DataManager.SyncTimeStamp = 1234;
        int synced = 0;
        DataSyncManager.OnDataSynced += () => synced++;
        _store.SetCoins(70, "test");
        bool finished = false;

        sync.PushProgress(null, () => finished = true);
        OnlineWorld.StepUntil(_host, "the push ends", () => finished);
        // The common part was taken, which alone must not count as a sync.
        var coins = ReadLong("saves/" + _uid + "/resources/coins");
        Assert.Equal(70L, coins);
        Assert.Equal(1234, DataManager.SyncTimeStamp);
        Assert.Equal(0, synced);
        // Finished means that the push has ended, not that it succeeded: the callback ran and this
        // flag is set, while the sync time and the synced count stay as they were.
        Assert.True(sync.SyncFinished);
    }

    [Fact]
    public void TheTokenFunctionsRefuseAnotherAccountsUid()
    {
        // Copied now, because the second sign-in overwrites _uid.
        var other = _uid;
        AuthenticateManager.ResetForTests();
        OnlineServices.Current?.Dispose();
        FoundationWorld.Reset();
        SignIn("b");
        Assert.NotEqual(other, _uid);

        // The account's own call comes first. It yields the permanent token used below and shows
        // that the function answers a proper request, so the refusals that follow come down to the
        // uid.
        var own = Call("generatePermanentToken", ("uid", _uid), ("duid", DataManager.DeviceUserID));
        Assert.True(own.Ok, own.Text);
        var cases = new[]
        {
            ("generatePermanentToken", new[] { ("uid", other), ("duid", DataManager.DeviceUserID) }),
            ("getLoginToken", new[] { ("uid", other), ("duid", DataManager.DeviceUserID), ("p_token", own.Text) }),
        };
        foreach (var (function, fields) in cases)
        {
            var refused = Call(function, fields);
            Assert.False(refused.Ok, function + " acted for another account");
        }
        // The same token with the matching uid is accepted, so the token was not what caused the
        // refusal above.
        Assert.True(Call("getLoginToken", ("uid", _uid), ("duid", DataManager.DeviceUserID), ("p_token", own.Text)).Ok);
    }

    /// <summary>
    /// Folds the two callbacks into one pair: Text is the answer's body on success and the error
    /// text on failure.
    /// </summary>
    private (bool Ok, string Text) Call(string function, params (string Key, string Value)[] fields)
    {
        (bool, string)? answer = null;
        ServerManager.CallAsync(function, fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)),
            body => answer = (true, body), error => answer = (false, error));
        OnlineWorld.StepUntil(_host, function + " answers", () => answer != null);
        return answer!.Value;
    }

    private long ReadLong(string path)
    {
        var task = Game.Online.Database.FirebaseDBManager.PullDataFromRTDB(path);
        OnlineWorld.StepUntil(_host, "the read answers", () => task.IsCompleted);
        // The cast unboxes, so the stored value must arrive as a long; another number type or an
        // absent value throws here.
        return (long)task.GetAwaiter().GetResult()!.Value!;
    }
}
