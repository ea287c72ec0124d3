/*
 * Follows a player's progress between the local store and the backend: a test sets values with
 * Play, runs a sync, push or pull, and reads the stored records back. The "duid" kept with each
 * language names the device that owns that copy, and it decides whether a sync writes or asks the
 * player. The constructor starts device "a"; a relaunch or a second device needs the services
 * disposed and the sign-in state reset first. Backend answers are awaited by stepping the host, so
 * Read, Write and Await turn each call into a blocking one.
 */
using Engine.Localization;
using Engine.Storage;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Online.Auth;
using Game.Online.Crash;
using Game.Online.Database;
using Game.Online.Events;
using Game.Online.Server;
using Game.Online.Sync;
using Game.Tests.Foundation;
using Services.Auth;
using Services.Database;

namespace Game.Tests.Online;

/// <summary>The cloud save against a backend in the test process: push keys, the device rule, pull, audit trail.</summary>
[Collection(FoundationWorld.Name)]
public sealed class CloudSaveTests : BackendInProcessTest
{
    /// <summary>
    /// These fields are filled by StartDevice, which the constructor calls, and filled again when a
    /// test starts another device.
    /// </summary>
    private DataManager _store = null!;
    private DataSyncManager _sync = null!;
    private OnlineServices _services = null!;
    /// <summary>
    /// The account id used in the database paths. A link can move the installation to another
    /// account, so it has to be read again afterwards.
    /// </summary>
    private string _uid = "";

    public CloudSaveTests() : base("ww-sync-") => StartDevice("a");

    /// <summary>An installation with its own profile folder and store, signed in to a new anonymous account.</summary>
    private void StartDevice(string name)
    {
        // The services come first because the sign-in below runs on them, and the user id is read
        // only after that sign-in has answered.
        _services = OnlineServices.Start(_url, Path.Combine(_root, name), _host.Dispatcher);
        FoundationWorld.RegisterRemoteDefaults();
        bool? ok = null;
        string? error = null;
        AuthenticateManager.Authenticate(() => ok = true, e => { error = e; ok = false; });
        OnlineWorld.StepUntil(_host, "sign-in answers", () => ok != null);
        Assert.True(ok, error);
        _uid = AuthenticateManager.UserId;
        // Fixed level data makes the pushed words predictable: level 0 is stored as "word0".
        SubsystemLinks.LevelAmount = () => 10;
        SubsystemLinks.LevelWord = level => "word" + level;
        _store = FoundationWorld.Store();
        _sync = DataSyncManager.CreateDetached();
        AuthManagerHelper.CreateDetached();
        GoogleSignInManager.WebClientId = "wordweave-local-web-client";
        // The chooser answers without a window and gives the same identity on each device, so a
        // second installation that links meets the account of the first.
        GoogleSignInManager.Chooser = new HeadlessAccountChooser(_services.Endpoints, Path.Combine(_root, name), "ann@mail.test", "anns-pass-1", "Ann", _host.Dispatcher);
    }

    /// <summary>
    /// Links the identity and waits until the sync that follows has ended too.
    /// </summary>
    private void LinkGoogle()
    {
        bool failed = false;
        GoogleSignInManager.Instance.ProcessGoogleLink(() => failed = true);
        // Only failure has a callback. Success is read from the state: the token is registered,
        // the sync has finished and no sender still holds the splash screen.
        OnlineWorld.StepUntil(_host, "the link and its sync end", () => failed || (DataManager.TokenRegistered && _sync.SyncFinished && SplashScreen.ActiveSenders.Count == 0));
        Assert.False(failed);
        _uid = AuthenticateManager.UserId;
    }

    [Fact]
    public void ASecondDeviceLinkingTheSameIdentityIsAskedAndItsPullCarriesTheFirstDevicesProgress()
    {
        // These numbers differ from device B's 20 coins and one day, so the comparisons can tell
        // whose progress is in place.
        Play(coins: 140, days: 6);
        LinkGoogle();
        Assert.Contains(GoogleSignInManager.PROVIDERID, FirebaseSignInManager.GetFirebaseProviders);
        var deviceA = DataManager.DeviceUserID;
        var accountA = _uid;
        var internalA = CX.DataManager.UserID;
        var progressA = Local();
        Assert.Equal(deviceA, (string?)Read("saves/" + accountA + "/progress/en/duid").Value);
        // No other device owns a copy yet, so the first link pushes without a question.
        Assert.Empty(SyncQuestions());

        // The first installation's services and sign-in have to be gone before the second one
        // starts, as both live in static state.
        OnlineServices.Current?.Dispose();
        AuthenticateManager.ResetForTests();
        // A new installation: its own preferences, secrets and device id.
        FoundationWorld.Reset();
        StartDevice("b");
        // Device B begins with an anonymous account of its own and reaches A's account only
        // through the link.
        Assert.NotEqual(accountA, _uid);
        Play(coins: 20, days: 1);
        LinkGoogle();
        Assert.Equal(accountA, _uid);
        // The move to A's account brings A's internal id before any pull.
        OnlineWorld.StepUntil(_host, "the account's internal id is taken", () => CX.DataManager.UserID == internalA);
        // The sync after the move finds A's device id in the copy. It asks once and does nothing
        // else: the checks below find the cloud owner and B's own progress unchanged.
        Assert.Single(SyncQuestions());
        Assert.Equal(deviceA, (string?)Read("saves/" + accountA + "/progress/en/duid").Value);
        Assert.NotEqual(progressA, Local());

        // This pull goes through ScreenServices instead of _sync, and only its second callback
        // marks the end.
        Await(done => ScreenServices.PullProgress(() => { }, done), "the chosen pull ends");
        Assert.Equal(progressA, Local());
        // Taking ownership may still be under way when the pull reports its end, so it is awaited
        // separately.
        OnlineWorld.StepUntil(_host, "B owns the copy", () => (string?)Read("saves/" + accountA + "/progress/en/duid").Value == DataManager.DeviceUserID);
        // With equal device ids the wait above would be met at once and prove nothing.
        Assert.NotEqual(deviceA, DataManager.DeviceUserID);

        // Unlinking keeps the installation's permanent token: it goes on signing in to the same account.
        bool unlinkFailed = false;
        // Success has no callback here either, so the provider list is watched until the identity
        // is gone.
        GoogleSignInManager.Instance.UnlinkGoogleAccount(() => unlinkFailed = true);
        OnlineWorld.StepUntil(_host, "the identity is unlinked", () => unlinkFailed || !FirebaseSignInManager.GetFirebaseProviders.Contains(GoogleSignInManager.PROVIDERID));
        Assert.False(unlinkFailed);
        Assert.True(DataManager.TokenRegistered);
        OnlineServices.Current?.Dispose();
        AuthenticateManager.ResetForTests();
        // The same folder is started again, this time without FoundationWorld.Reset, so the stored
        // token is still there.
        StartDevice("b");
        Assert.Equal(accountA, _uid);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnInstallationWhosePermanentTokenIsRefusedSignsInWithoutIt(bool removedOnAnotherDevice)
    {
        Play(coins: 140, days: 6);
        LinkGoogle();
        var linked = _uid;
        // Two ways to a token that the server refuses: the account behind it is gone, or the token
        // was never valid.
        if (removedOnAnotherDevice)
        {
            // What another installation of the account does when the player deletes it there.
            var removal = FirebaseSignInManager.RemoveAccount();
            OnlineWorld.StepUntil(_host, "the account is deleted", () => removal.IsCompleted);
            Assert.True(removal.IsCompletedSuccessfully);
        }
        else DataManager.PermanentToken = "a-token-the-server-never-issued";

        OnlineServices.Current?.Dispose();
        AuthenticateManager.ResetForTests();
        // Starts the services by hand because StartDevice would replace _store, whose coins and
        // level are compared below.
        _services = OnlineServices.Start(_url, Path.Combine(_root, "a"), _host.Dispatcher);
        bool? ok = null;
        string? error = null;
        AuthenticateManager.Authenticate(() => ok = true, e => { error = e; ok = false; });
        OnlineWorld.StepUntil(_host, "the next launch's sign-in answers", () => ok != null);

        Assert.True(ok, error);
        // The refused token is forgotten along with its flag, so the following launch does not
        // offer it again.
        Assert.False(DataManager.TokenRegistered);
        Assert.Equal("", DataManager.PermanentToken);
        // A deleted account leaves a new one; a refused token alone finds the same account by its anonymous sign-in.
        Assert.Equal(removedOnAnotherDevice, AuthenticateManager.UserId != linked);
        // The local progress survives in both cases, whichever account the sign-in ends with.
        Assert.Equal((140, 2), (_store.Coins, _store.GetLastAvailableLevel()));

        // The next launch signs in the same way again.
        var now = AuthenticateManager.UserId;
        OnlineServices.Current?.Dispose();
        AuthenticateManager.ResetForTests();
        // A second launch shows that the new state is stable: it has to find the account just used
        // and not make another.
        _services = OnlineServices.Start(_url, Path.Combine(_root, "a"), _host.Dispatcher);
        ok = null;
        AuthenticateManager.Authenticate(() => ok = true, e => { error = e; ok = false; });
        OnlineWorld.StepUntil(_host, "the launch after that signs in", () => ok != null);
        Assert.True(ok, error);
        Assert.Equal(now, AuthenticateManager.UserId);
    }

    /// <summary>
    /// Steps the host until the task is complete, so GetResult does not block and a failed read
    /// throws in the test. A path without data gives a snapshot whose Exists is false.
    /// </summary>
    private DataSnapshot Read(string path)
    {
        var task = FirebaseDBManager.PullDataFromRTDB(path);
        OnlineWorld.StepUntil(_host, "the read answers", () => task.IsCompleted);
        return task.GetAwaiter().GetResult()!;
    }

    /// <summary>
    /// Writes to the database past the sync manager, to play the part of another device or to
    /// damage a copy. A null value removes the node.
    /// </summary>
    private void Write(string path, object? value)
    {
        bool done = false;
        _services.Database.GetReference(path).SetValue(value, r => { Assert.True(r.Ok, r.Error?.Message); done = true; });
        OnlineWorld.StepUntil(_host, "the write is acknowledged", () => done);
    }

    /// <summary>
    /// Hands the operation its end callback and steps the host until it is called.
    /// </summary>
    private void Await(Action<Action> run, string what)
    {
        bool finished = false;
        run(() => finished = true);
        OnlineWorld.StepUntil(_host, what, () => finished);
    }

    /// <summary>
    /// Looks at the pending queue without taking anything out, so a test can count the questions
    /// more than once.
    /// </summary>
    private static IEnumerable<CustomActionEventArgs> SyncQuestions() =>
        FirebaseEventsManager.Pending.OfType<CustomActionEventArgs>().Where(q => q.SupportedDialogs.Contains(DialogType.SYNC));

    /// <summary>
    /// Sync leaves the choice to the device rule, while Push and Pull below force one direction.
    /// </summary>
    private void Sync() => Await(done => _sync.SyncData(null, done), "the sync ends");

    private void Push() => Await(done => _sync.PushProgress(null, done), "the push ends");

    private void Pull() => Await(done => _sync.PullProgress(null, done), "the pull ends");

    /// <summary>
    /// The first count belongs to word length 2, so Record("101", 3, 0, 1) sets "2" to 3, "3" to 0
    /// and "4" to 1. Lengths not given keep the values of a cleared record.
    /// </summary>
    private static LevelProgress Record(string stars, params int[] counts)
    {
        var r = LevelProgress.Cleared();
        r.Stars = stars;
        for (int i = 0; i < counts.Length; i++) r.Progress[(i + 2).ToString()] = counts[i];
        return r;
    }

    /// <summary>Two levels done and a third in play, with resources and counters away from their defaults.</summary>
    private void Play(int coins, int days)
    {
        _store.SetCoins(coins, "test");
        DataManager.BrainCharges = 4;
        DataManager.ImmuneBoosters = 7;
        DataManager.DaysPlayedSequence = days;
        DataManager.TournamentAlreadyPlayed = true;
        _store.LetterInputSpeed = 1.5f;
        // Levels count from zero: 0 and 1 are done, and 2 is the one in play.
        _store.SetLastAvailableLevel(2);
        _store.SetLevelProgress(Record("101", 3, 0, 1, 0, 0, 0, 0), 0);
        _store.SetLevelProgress(Record("111", 5, 2, 0, 0, 0, 0, 1), 1);
        _store.SetLevelProgress(Record("000", 1), 2);
    }

    /// <summary>
    /// Gathers the values a pull should bring back into one tuple that compares by value. Counts
    /// are sorted by key, because the order of a dictionary says nothing about its content.
    /// </summary>
    private (int, int, int, bool, float, int, string, string, string) Local() =>
        (_store.Coins, DataManager.BrainCharges, DataManager.DaysPlayedSequence, DataManager.TournamentAlreadyPlayed,
            _store.LetterInputSpeed, _store.GetLastAvailableLevel(),
            _store.GetLevelProgress(0).Stars + string.Join(",", _store.GetLevelProgress(0).Progress.OrderBy(p => p.Key).Select(p => p.Value)),
            _store.GetLevelProgress(1).Stars, string.Join(",", _store.GetLevelProgress(2).Progress.OrderBy(p => p.Key).Select(p => p.Value)));

    [Fact]
    public void APushWritesEveryKeyAndTheDeviceThatOwnsTheCopyThenSyncsAgainWithoutAsking()
    {
        Play(coins: 140, days: 6);
        int synced = 0;
        // Counts the finished syncs, so the second one below is seen to complete even though it
        // asks nothing.
        DataSyncManager.OnDataSynced += () => synced++;
        Sync();

        var save = Read("saves/" + _uid);
        // The full set of keys is compared, so a key that is added, lost or renamed fails here.
        // Ordinal sorting keeps the order independent of the culture.
        Assert.Equal(new[] { "brainchargers", "coins", "halfWords", "immunity", "letter", "mltkeys" },
            save.Child("resources").Children.Select(c => c.Key).OrderBy(k => k, StringComparer.Ordinal));
        // The stored names differ from the properties: four BrainCharges go to "brainchargers" and
        // seven ImmuneBoosters to "immunity".
        Assert.Equal((140L, 4L, 7L), ((long)save.Child("resources/coins").Value!, (long)save.Child("resources/brainchargers").Value!, (long)save.Child("resources/immunity").Value!));
        Assert.Equal(new[] { "daysplayedsequence", "dailyrewardedsequence", "dailytaskchangesnumber", "immuneboosterboughtnumberinseason",
                "lastdailyrewardedday", "lastenteredwordlevel", "lastplayedday", "letterinputspeed", "maxseasonrank", "mltwinningstreakinseason",
                "playedmltgamesnumber", "playingmltgamesnumberinseason", "rate_pressed", "tournamentalreadyplayed" }.OrderBy(k => k, StringComparer.Ordinal),
            save.Child("playabledata").Children.Select(c => c.Key).OrderBy(k => k, StringComparer.Ordinal));
        // The flag is stored as the number 1 and not as a boolean.
        Assert.Equal((6L, 1L, 1.5), ((long)save.Child("playabledata/daysplayedsequence").Value!,
            (long)save.Child("playabledata/tournamentalreadyplayed").Value!, Convert.ToDouble(save.Child("playabledata/letterinputspeed").Value)));

        var en = save.Child("progress/en");
        Assert.Equal((DataManager.DeviceUserID, 1L, 2L), ((string)en.Child("duid").Value!, (long)en.Child("s_version").Value!, (long)en.Child("lastavailablelevel").Value!));
        // The local stamp has to equal the one in the cloud, since both describe the same push.
        Assert.Equal(DataManager.SyncTimeStamp, (long)en.Child("timestamp").Value!);
        Assert.Equal(("word0", "101"), ((string)en.Child("levels/0/word").Value!, (string)en.Child("levels/0/stars_bits").Value!));
        // Lengths 2..8 only: entries 0 and 1 of "stats" are empty and not kept.
        Assert.Equal(new[] { "2", "3", "4", "5", "6", "7", "8" }, en.Child("levels/1/stats").Children.Select(c => c.Key));
        Assert.Equal(5L, (long)en.Child("levels/1/stats/2").Value!);
        // The level in play goes up as well.
        Assert.Equal(1L, (long)en.Child("levels/2/stats/2").Value!);
        Assert.Equal(1, synced);

        // The copy now carries this device's own id, so a second sync goes through without a
        // question.
        Sync();
        Assert.Empty(SyncQuestions());
        Assert.Equal(2, synced);
    }

    [Fact]
    public void TheStartUpSyncPushesBeforeThePlayerDataStoreIsLive()
    {
        // The loading sequence syncs before the main scene makes the live store.
        Play(coins: 140, days: 6);
        // Drops the live store after Play has filled it, so the sync has to work from what was
        // persisted.
        DataManager.ResetForTests();
        Assert.Null(DataManager.Instance);
        Sync();

        Assert.Equal(DataManager.DeviceUserID, (string?)Read("saves/" + _uid + "/progress/en/duid").Value);
        Assert.Equal(2L, (long)Read("saves/" + _uid + "/progress/en/lastavailablelevel").Value!);
        Assert.Equal("111", (string?)Read("saves/" + _uid + "/progress/en/levels/1/stars_bits").Value);
        Assert.Equal(140L, (long)Read("saves/" + _uid + "/resources/coins").Value!);
        Assert.NotEqual(0, DataManager.SyncTimeStamp);
    }

    [Fact]
    public void ACopyOwnedByAnotherDeviceQueuesTheQuestionAndWritesNothing()
    {
        Play(coins: 50, days: 1);
        Sync();
        var stamp = DataManager.SyncTimeStamp;
        // Makes the copy look as if another device had pushed it last.
        Write("saves/" + _uid + "/progress/en/duid", "device-b");
        // A changed local value would reveal a wrong push: the cloud has to keep 50 and not show
        // 999.
        _store.SetCoins(999, "test");

        Sync();
        var question = Assert.Single(SyncQuestions());
        // The question may appear in the main and settings dialogs as well as in the sync dialog.
        Assert.Equal(new[] { DialogType.MAIN, DialogType.SETTINGS, DialogType.SYNC }, question.SupportedDialogs);
        Assert.Equal(("device-b", 50L), ((string)Read("saves/" + _uid + "/progress/en/duid").Value!, (long)Read("saves/" + _uid + "/resources/coins").Value!));
        // An unchanged stamp shows that the sync did not count itself as done.
        Assert.Equal(stamp, DataManager.SyncTimeStamp);
        // The sync ends although the question is still open, so code that waits for it is not held
        // up.
        Assert.True(_sync.SyncFinished);
    }

    [Fact]
    public void APullTakesTheCloudCopyAndItsOwnership()
    {
        Play(coins: 140, days: 6);
        Push();
        // Taken before the second Play, this is the state the pull has to restore.
        var cloud = Local();
        var stamp = (long)Read("saves/" + _uid + "/progress/en/timestamp").Value!;
        Write("saves/" + _uid + "/progress/en/duid", "device-b");
        Play(coins: 20, days: 1);
        // The local side is made worse in one place and further on in another, an emptied level 0
        // but level 5 reached. The pull has to replace both and not keep the higher level.
        _store.SetLevelProgress(Record("000"), 0);
        _store.SetLastAvailableLevel(5);
        int changed = 0;
        DataSyncManager.OnIuidIsChanged += () => changed++;

        Pull();
        Assert.Equal(cloud, Local());
        // Records that came from the cloud are marked as external.
        Assert.True(_store.GetLevelProgress(1).IsExternal);
        // The stamp is taken over from the copy; the time of the pull is not used.
        Assert.Equal(stamp, DataManager.SyncTimeStamp);
        OnlineWorld.StepUntil(_host, "the copy is adopted", () => (string?)Read("saves/" + _uid + "/progress/en/duid").Value == DataManager.DeviceUserID);
        OnlineWorld.StepUntil(_host, "the profile is reloaded", () => changed == 1);
    }

    [Fact]
    public void RemovalLeavesAFreshAnonymousAccountWithTheLocalResourcesAndNoneOfTheOldAccount()
    {
        Play(coins: 140, days: 6);
        LinkGoogle();
        var old = (_uid, DataManager.DeviceUserID, CX.DataManager.UserID);
        var task = AuthManagerHelper.RemoveAccount();
        // The removal task can end before the new account is ready, so the wait also asks for a
        // signed-in user, a different id and the end of the splash screen.
        OnlineWorld.StepUntil(_host, "the new account is signed in", () => task.IsCompleted && AuthenticateManager.Authenticated
            && AuthenticateManager.UserId != old._uid && !SplashScreen.ActiveSenders.Contains("delete_account"));

        Assert.Empty(FirebaseSignInManager.GetFirebaseProviders);
        Assert.False(DataManager.TokenRegistered);
        // The device and internal ids are replaced along with the account, so nothing in the new
        // save points to the old one.
        Assert.NotEqual(old.Item2, DataManager.DeviceUserID);
        Assert.NotEqual(old.Item3, CX.DataManager.UserID);
        // Coins and the last available level are kept, but the stars of the finished levels are
        // cleared.
        Assert.Equal((140, 2), (_store.Coins, _store.GetLastAvailableLevel()));
        Assert.Equal(LevelProgress.NoStars, _store.GetLevelProgress(0).Stars);
        // The identity is free again: linking it now makes it this new account's.
        var removed = old._uid;
        LinkGoogle();
        // Had the identity stayed with the removed account, the link would have led back to it.
        Assert.NotEqual(removed, _uid);
        Assert.Contains(GoogleSignInManager.PROVIDERID, FirebaseSignInManager.GetFirebaseProviders);
    }

    /// <summary>
    /// The cases are text where a day is expected, a missing resource, a star string of the wrong
    /// length, a count that is no number, a missing timestamp, and no copy for the language at all.
    /// </summary>
    [Theory]
    [InlineData("playabledata/lastplayedday", "yesterday")]
    [InlineData("resources/immunity", null)]
    [InlineData("progress/en/levels/1/stars_bits", "12")]
    [InlineData("progress/en/levels/0/stats/3", "many")]
    [InlineData("progress/en/timestamp", null)]
    [InlineData("progress/en", null)]
    public void AMalformedOrPartialCloudCopyChangesNothingLocalAndIsReported(string path, string? value)
    {
        Play(coins: 140, days: 6);
        Push();
        Write("saves/" + _uid + "/" + path, value);
        // Another language keeps the progress node in existence when the last case removes "en",
        // so the pull meets a save that merely lacks this language.
        Write("saves/" + _uid + "/progress/de/duid", "device-b");
        Play(coins: 20, days: 1);
        var before = Local();
        // Clears earlier reports, so an exception found below comes from the pull.
        FirebaseCrashlytics.ClearRecorded();

        Pull();
        // The pull takes all or nothing: one bad field may not leave some of the cloud values in
        // the local store.
        Assert.Equal(before, Local());
        Assert.False(_store.GetLevelProgress(1).IsExternal);
        Assert.Contains(FirebaseCrashlytics.RecordedExceptions, e => e is FormatException);
    }

    [Fact]
    public void EachCoinChangeIsAuditedUnderItsZeroPaddedIndex()
    {
        // Six is the last index used, so the two changes below become entries 7 and 8.
        Prefs.SetInt("COINS_CHANGE_INDEX", 6);
        var store = FoundationWorld.Store();
        store.SetCoins(30, "start");
        store.IncCoins(-12, "hint_used");
        // Waits for the later entry and then reads both together.
        OnlineWorld.StepUntil(_host, "both entries are written", () => Read("stats/users/" + _uid + "/coins_changes/000008").Exists);
        var entries = Read("stats/users/" + _uid + "/coins_changes");
        // Padding to six digits makes the text order of the keys the same as the order of the
        // changes.
        Assert.Equal(new[] { "000007", "000008" }, entries.Children.Select(c => c.Key));
        var second = entries.Child("000008");
        // "value" is the balance after the change: 30 - 12 = 18, with the change itself stored as
        // -12.
        Assert.Equal((18L, -12L, "hint_used"), ((long)second.Child("value").Value!, (long)second.Child("change").Value!, (string)second.Child("purpose").Value!));
        var date = DateTimeOffset.FromUnixTimeMilliseconds((long)second.Child("date").Value!);
        // The date is in Unix milliseconds. The window is wide because only the unit and the rough
        // time matter.
        Assert.InRange(date, DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddMinutes(1));
    }

    [Fact]
    public void ALanguageChangeSyncsTheNewLanguageOnly()
    {
        Play(coins: 10, days: 1);
        Sync();
        // Kept to show later that the English copy was not written again.
        var enStamp = (long)Read("saves/" + _uid + "/progress/en/timestamp").Value!;
        Assert.False(Read("saves/" + _uid + "/progress/de").Exists);

        // No sync is called here; the change of language has to start it.
        LocalizationService.Current.SetLanguage("de");
        OnlineWorld.StepUntil(_host, "the new language is pushed", () => Read("saves/" + _uid + "/progress/de/duid").Exists);
        // The new language begins with its own progress at level 0.
        Assert.Equal(0L, (long)Read("saves/" + _uid + "/progress/de/lastavailablelevel").Value!);
        Assert.Equal(enStamp, (long)Read("saves/" + _uid + "/progress/en/timestamp").Value!);
    }
}
