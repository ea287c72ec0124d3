/*
 * Decides between uploading and asking the player when a sync starts, and carries out the upload
 * or download. SyncData reads the stored device id: an absent or own id leads to PushProgress, a
 * foreign one queues ShowSyncConflictMessage. PushProgress sends what BuildPush assembles;
 * PullProgress parses the same layout with CloudSave.Read, commits it with Apply, claims the save
 * for this device and runs ReloadProfile. Subscribe must have run for language, rank and diploma
 * changes to arrive here. Answers come in callbacks, so the language may have changed by then.
 */
using System.Globalization;
using Engine.Core;
using Engine.Localization;
using Engine.Scenes;
using Engine.Storage;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Online.Analytics;
using Game.Online.Auth;
using Game.Online.Crash;
using Game.Online.Database;
using Game.Online.Events;
using Game.Online.Profile;
using Game.Online.Server;
using Game.WordGame;
using Game.WordGame.Board;
using Game.WordGame.Tutorials;
using Services.Database;

using Trace = Game.Foundation.Debugging.Console;

namespace Game.Online.Sync;

/// <summary>
/// The cloud save under saves/{uid}: push and pull of resources, play counters and the current language's level
/// progress, and the rule between them. The cloud copy of a language remembers the device that last wrote or
/// adopted it; a sync from any other device asks the player which side to keep. Also the coin audit trail, the
/// rank and diplomas in the profile record, and the per-level word counts.
/// </summary>
public class DataSyncManager : Behaviour
{
    /// <summary>Length of the time-out races of <see cref="SyncData"/> and <see cref="PullProgress"/>, in milliseconds.</summary>
    public const int TimeoutMillis = 5000;

    /// <summary>
    /// Set by the start-up hook, by Awake and by CreateDetached. Disabling the object doesn't clear
    /// it; ResetForTests does.
    /// </summary>
    public static DataSyncManager? Instance { get; private set; }

    /// <summary>
    /// Starts with an empty handler so that it can be raised without a null check. A push raises it
    /// before its onFinished, a pull after it.
    /// </summary>
    public static event Action OnDataSynced = delegate { };
    /// <summary>
    /// Raised after each successful profile read in ReloadProfile, even when the record had no
    /// internal id and the local one was kept.
    /// </summary>
    public static event Action OnIuidIsChanged = delegate { };

    /// <summary>Stays true once any sync, push or pull has ended in this process (a timed-out read leaves it).</summary>
    public bool SyncFinished { get; private set; }

    /// <summary>Coin changes reported in this process: index, balance, change, purpose.</summary>
    public static List<(int Index, int Coins, int Change, string Purpose)> CoinChanges { get; } = new();

    /// <summary>
    /// The service whose event was subscribed to, remembered so that Unsubscribe detaches from that
    /// same object even if the current service has changed. Null while unsubscribed.
    /// </summary>
    private LocalizationService? _languages;

    /// <summary>Start-up hook: the process-long sync manager.</summary>
    public static void InstantiateDataSyncManager()
    {
        if (Instance != null) return;
        var go = new GameObject("dataSyncManager");
        Instance = go.AddComponent<DataSyncManager>();
        EngineObject.DontDestroyOnLoad(go);
    }

    /// <summary>A sync manager outside any scene (tests); it follows the language and the store's events like the scene one.</summary>
    public static DataSyncManager CreateDetached()
    {
        // Built with a plain constructor, not added to a scene object, so Subscribe is called by
        // hand in place of OnEnable.
        Instance = new DataSyncManager();
        Instance.Subscribe();
        return Instance;
    }

    protected override void Awake()
    {
        Instance = this;
        SyncFinished = false;
    }

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable() => Unsubscribe();

    private void Subscribe()
    {
        // Detaching first makes Subscribe repeatable: a second call still leaves one handler per
        // event, so one language change starts one sync.
        Unsubscribe();
        _languages = LocalizationService.Current;
        _languages.LanguageChanged += OnLanguageChanged;
        DataManager.OnDiplomasChanged += SyncDiplomas;
        DataManager.OnRankChanged += SyncRank;
        // These hooks take just the start and finish callbacks, so a failure of a push started
        // through them isn't reported separately.
        ScreenServices.PushProgress = (start, finish) => PushProgress(start, finish);
        ScreenServices.PullProgress = (start, finish) => PullProgress(start, finish);
    }

    private void Unsubscribe()
    {
        if (_languages != null) _languages.LanguageChanged -= OnLanguageChanged;
        _languages = null;
        DataManager.OnDiplomasChanged -= SyncDiplomas;
        DataManager.OnRankChanged -= SyncRank;
    }

    private void OnLanguageChanged(string _) => SyncDataOnLanguageChanged();

    /// <summary>
    /// The player-data store; the loading sequence's sync runs before the main scene makes the live one, and every
    /// value a push reads is in the preferences store already.
    /// </summary>
    private static DataManager Store => DataManager.Instance ?? new DataManager();

    private static string Uid => AuthenticateManager.UserId;
    private static string Lang => GameLanguage.Code;
    private static string ProgressPath => string.Format(CultureInfo.InvariantCulture, "saves/{0}/progress/{1}", Uid, Lang);

    // ---- sync decision ----

    /// <param name="onFailed">Runs after <paramref name="onFinished"/> when the sync could not reach the cloud copy
    /// (signed out, read or write failed or timed out), so that a screen the player started it from can say so.</param>
    public void SyncData(Action? onStart = null, Action? onFinished = null, Action? onFailed = null)
    {
        // Signed out, the sync ends at once: onStart is skipped but onFinished still runs. A
        // caller's finish action must therefore cope with never having been started.
        if (!AuthenticateManager.Authenticated)
        {
            Trace.Log("User is not authenticated, can not sync data");
            onFinished?.Invoke();
            SyncFinished = true;
            onFailed?.Invoke();
            return;
        }
        onStart?.Invoke();
        var lang = Lang;
        // The time-out and the database answer compete, and whichever comes first ends the sync.
        // On a time-out onFinished runs before onFailed, so a waiting screen is gone when the
        // failure is shown.
        var race = TimedRace.Start(TimeoutMillis, () =>
        {
            onFinished?.Invoke();
            Log.Error("Timeout while SyncData");
            onFailed?.Invoke();
        });
        Trace.Log("Sync - start sync data");
        // Reads just the device id, not the whole save, because that value alone decides between
        // pushing and asking.
        FirebaseDBManager.DB.GetReference(ProgressPath + "/duid").GetValue(r =>
        {
            // An answer arriving after the time-out is dropped; otherwise the callbacks would run
            // again and a push could start after the failure was reported.
            if (!race.Finish()) return;
            if (r.Cancelled)
            {
                onFinished?.Invoke();
                SyncFinished = true;
                Log.Error("Sync - pull duid task canceled loc " + lang);
                onFailed?.Invoke();
                return;
            }
            if (!r.Ok)
            {
                onFinished?.Invoke();
                SyncFinished = true;
                Log.Error("Sync - pull duid task faulted loc " + lang + " " + (r.Error?.GetType() ?? typeof(Services.ServiceError)).FullName);
                onFailed?.Invoke();
                return;
            }
            var owner = r.Value is { Exists: true } v ? FirebaseDBManager.ValueText(v) : null;
            // No id means nobody has claimed this language's save; an equal id means this device
            // wrote or adopted it last. In both cases uploading can't overwrite another device's
            // progress. For example, owner "A" on device "A" pushes, while owner "B" on device "A"
            // goes on to the question.
            if (owner == null || owner == DataManager.DeviceUserID)
            {
                // onStart is passed as null because it has already run above; the push takes over
                // the duty of calling the other two.
                PushProgress(null, onFinished, onFailed);
                return;
            }
            // Finishing comes first so that a splash screen put up by onStart is down before the
            // question can appear.
            onFinished?.Invoke();
            Log.Error("Start conflict window event arg");
            FirebaseEventsManager.AddAndLoadEventArgs(new CustomActionEventArgs("",
                new[] { DialogType.MAIN, DialogType.SETTINGS, DialogType.SYNC }, ShowSyncConflictMessage));
            // Finished here means that the comparison is over. The player may not have answered
            // yet, and neither side has been changed.
            SyncFinished = true;
        });
    }

    /// <summary>
    /// The splash is removed through onFinished, which runs on success, conflict, failure and
    /// time-out alike. No onFailed is given, so a failed sync after a language change shows up just
    /// in the log.
    /// </summary>
    public void SyncDataOnLanguageChanged() =>
        SyncData(() => SplashScreen.Activate(SplashScreen.SYNC, SplashScreen.ThemeType.light),
            () => SplashScreen.Deactivate(SplashScreen.SYNC));

    /// <summary>The conflict question, asked once the main menu, the settings or the sync screen is on top.</summary>
    public static void ShowSyncConflictMessage()
    {
        var manager = DialogManager.Instance;
        // Without a dialog manager there is nothing to show the question on, and both copies stay
        // as they are.
        if (manager == null) return;
        var bundle = new DialogDataBundle()
            .Add(AnimatableUI.ANIMATION, AnimatableUI.DEFAULT_SHOW_ANIMATION)
            .Add(MessageDialog.MESSAGE_TYPE, (int)MessageDialog.MessageType.SYNC_CHOISE)
            .Add("title", GameLanguage.Term("Sync choise title"))
            .Add("message", GameLanguage.Term("Sync choise message"));
        // The settings or sync screen is hidden before the question is shown; over the main menu
        // there is nothing to hide first.
        if (manager.TopDialogType is DialogType.SETTINGS or DialogType.SYNC) manager.Hide(1, false, null, null);
        manager.Show(DialogType.MESSAGE, 0, true, bundle, null, null);
    }

    // ---- push ----

    /// <summary>
    /// Uploads resources, counters and this language's progress. The language's sync time is stored only when
    /// both writes are confirmed, so a failed push stays due at the next start.
    /// </summary>
    public void PushProgress(Action? onStart = null, Action? onFinished = null, Action? onFailed = null)
    {
        // Runs before the sign-in check, unlike in SyncData, so here a signed-out call gets both
        // onStart and onFinished.
        onStart?.Invoke();
        var store = Store;
        if (!AuthenticateManager.Authenticated)
        {
            onFinished?.Invoke();
            SyncFinished = true;
            onFailed?.Invoke();
            return;
        }
        // One clock reading serves both sides: it goes into the cloud record and, after
        // confirmation, into the local sync time, so the two match exactly.
        long now = DateHelper.MillisFrom1970;
        var (common, progress) = BuildPush(store, now, DataManager.DeviceUserID);
        var lang = Lang;
        // Counts the writes still unconfirmed. The first Done lowers it from 2 to 1 and returns;
        // the second reaches 0 and completes the push. If one write fails, the count can't reach 0
        // and the sync time stays old.
        int pending = 2;
        bool failed = false;
        void Fail()
        {
            // Both writes can fail, but the caller should hear of the failure once, so onFailed is
            // tied to the first.
            bool first = !failed;
            failed = true;
            onFinished?.Invoke();
            SyncFinished = true;
            if (first) onFailed?.Invoke();
        }
        void Done()
        {
            if (--pending > 0 || failed) return;
            // The player may switch language while the writes are under way. The time is then not
            // stored, because it would be recorded against a language that wasn't pushed.
            if (Lang == lang) DataManager.SyncTimeStamp = now;
            OnDataSynced();
            AndroidIosFirebaseAnalyticsManager.SendEvent("up_pushed", true);
            onFinished?.Invoke();
            SyncFinished = true;
        }
        // Two separate writes: this one merges the shared values beside the "progress" node, so
        // the other languages' progress isn't part of what is sent.
        FirebaseDBManager.SaveProgress(common, string.Format(CultureInfo.InvariantCulture, "saves/{0}/", Uid), Done, Fail);
        FirebaseDBManager.SaveProgress(progress, ProgressPath, Done, Fail);
    }

    /// <summary>The two merges of a push: the node saves/{uid} ("resources", "playabledata") and this language's progress.</summary>
    public static (Dictionary<string, object?> Common, Dictionary<string, object?> Progress) BuildPush(DataManager store, long now, string deviceId)
    {
        // The keys must match ResourceKeys in CloudSave. Read demands each of them, so renaming
        // one here alone would make later pulls reject the save.
        var resources = new Dictionary<string, object?>
        {
            ["coins"] = store.Coins,
            ["brainchargers"] = DataManager.BrainCharges,
            ["mltkeys"] = DataManager.MltKeys,
            ["letter"] = DataManager.LetterBoosters,
            ["halfWords"] = DataManager.HalfWordBoosters,
            ["immunity"] = DataManager.ImmuneBoosters,
        };
        // Mirrors CounterKeys plus "letterinputspeed", which is read separately as a fraction.
        // Flags are written as 1 or 0 because the reader accepts whole numbers there and compares
        // with 1.
        var playable = new Dictionary<string, object?>
        {
            ["maxseasonrank"] = DataManager.MaxSeasonRank,
            ["dailyrewardedsequence"] = DataManager.DailyRewardedSequence,
            ["mltwinningstreakinseason"] = DataManager.MltWinningStreakInSeason,
            ["playedmltgamesnumber"] = DataManager.PlayedMltGamesNumber,
            ["playingmltgamesnumberinseason"] = DataManager.PlayedMltGamesNumberInSeason,
            ["immuneboosterboughtnumberinseason"] = DataManager.ImmuneBoosterBoughtNumberInSeason,
            ["daysplayedsequence"] = DataManager.DaysPlayedSequence,
            ["lastplayedday"] = DataManager.LastPlayedDay,
            ["letterinputspeed"] = store.LetterInputSpeed,
            ["tournamentalreadyplayed"] = DataManager.TournamentAlreadyPlayed ? 1 : 0,
            ["lastdailyrewardedday"] = DataManager.LastDailyRewardedDay,
            ["dailytaskchangesnumber"] = DataManager.DailyTaskChangesNumber,
            ["lastenteredwordlevel"] = store.LastEnteredWordLevel,
            ["rate_pressed"] = store.RateWasPressed ? 1 : 0,
        };
        // With last = 5 and 100 levels, count is min(6, 100) = 6, so levels 0 to 5 go up. With
        // last = 100 there is no further level to play, and min(101, 100) = 100 sends 0 to 99.
        int last = store.GetLastAvailableLevel();
        // The level in play (index "lastavailablelevel") goes up too, so that its found words survive a pull.
        int count = Math.Min(last + 1, Math.Max(last, SubsystemLinks.LevelAmount()));
        var levels = new List<object?>();
        for (int level = 0; level < count; level++)
        {
            var record = store.GetLevelProgress(level);
            var stats = new List<object?>();
            // The position in the list is the word length, so the count for four-letter words is
            // at index 4. Lengths without an entry, such as 0 and 1 in a usual record, are null to
            // keep the later positions right.
            for (int i = 0; i <= 8; i++)
                stats.Add(record.Progress.TryGetValue(i.ToString(CultureInfo.InvariantCulture), out var n) ? n : null);
            levels.Add(new Dictionary<string, object?>
            {
                ["word"] = SubsystemLinks.LevelWord(level) ?? "",
                ["stars_bits"] = record.Stars,
                ["stats"] = stats,
            });
        }
        // Writing "duid" here is what claims the save: the next SyncData on this device finds its
        // own id and pushes without asking. "timestamp" and "lastavailablelevel" are required
        // again by CloudSave.Read.
        var progress = new Dictionary<string, object?>
        {
            ["duid"] = deviceId,
            ["s_version"] = 1,
            ["timestamp"] = now,
            ["lastavailablelevel"] = last,
            ["levels"] = levels,
        };
        return (new Dictionary<string, object?> { ["resources"] = resources, ["playabledata"] = playable }, progress);
    }

    // ---- pull ----

    /// <summary>
    /// Downloads the cloud copy and makes it this device's. The record is read and checked whole first; a
    /// malformed or partial one changes nothing local and is reported, and a good one is stored in one commit.
    /// </summary>
    public void PullProgress(Action? onStart = null, Action? onFinished = null)
    {
        onStart?.Invoke();
        // The live store is required here, whereas a push can make do with a temporary one: a pull
        // changes values that the running game holds.
        if (!AuthenticateManager.Authenticated || DataManager.Instance == null)
        {
            onFinished?.Invoke();
            SyncFinished = true;
            return;
        }
        // Remembered because the answer comes later. If the language has changed by then, the
        // answer is discarded, since Apply would store one language's levels under another.
        var lang = Lang;
        var uid = Uid;
        var race = TimedRace.Start(TimeoutMillis, () =>
        {
            onFinished?.Invoke();
            Log.Error("Timeout while PullProgress");
        });
        FirebaseDBManager.DB.GetReference(string.Format(CultureInfo.InvariantCulture, "saves/{0}/", uid)).GetValue(r =>
        {
            if (!race.Finish()) return;
            if (!r.Ok || r.Cancelled || r.Value == null || Lang != lang || DataManager.Instance is not { } store)
            {
                onFinished?.Invoke();
                SyncFinished = true;
                return;
            }
            Trace.Log("Sync -start pull progress");
            CloudSave save;
            try
            {
                // Parsing finishes before Apply is called, so a FormatException leaves the local
                // data untouched. The error goes to the log and the crash service, and the pull
                // ends without raising OnDataSynced.
                save = CloudSave.Read(r.Value, lang);
            }
            catch (FormatException e)
            {
                Log.Error("Sync - cloud save not applied: " + e.Message);
                FirebaseCrashlytics.LogException(e);
                onFinished?.Invoke();
                SyncFinished = true;
                return;
            }
            Prefs.Atomically(() => save.Apply(store));
            Trace.Log("Sync - data pulled");
            // Adopting the save makes this device its owner; without this write the next sync
            // would find the other device's id and ask again.
            FirebaseDBManager.PushString(DataManager.DeviceUserID, ProgressPath + "/duid", onFinished);
            ReloadProfile(uid);
            onFinished?.Invoke();
            SyncFinished = true;
            OnDataSynced();
            AndroidIosFirebaseAnalyticsManager.SendEvent("up_pulled", true);
        });
    }

    /// <summary>A cloud save read whole and checked, ready to be stored.</summary>
    public sealed class CloudSave
    {
        /// <summary>
        /// One table drives both directions: Read fetches each key, and Apply walks the same items.
        /// A new resource needs an entry here, a case in Current and a key in BuildPush, and saves
        /// without that key are then rejected.
        /// </summary>
        private static readonly (string Key, ResourceItem Item)[] ResourceKeys =
        {
            ("coins", ResourceItem.Coin), ("brainchargers", ResourceItem.BrainCharge), ("mltkeys", ResourceItem.MultiplayerKey),
            ("letter", ResourceItem.LetterBooster), ("halfWords", ResourceItem.HalfWordBooster), ("immunity", ResourceItem.ImmuneBooster),
        };

        private static readonly string[] CounterKeys =
        {
            "maxseasonrank", "dailyrewardedsequence", "mltwinningstreakinseason", "playedmltgamesnumber",
            "playingmltgamesnumberinseason", "immuneboosterboughtnumberinseason", "daysplayedsequence", "lastplayedday",
            "tournamentalreadyplayed", "lastdailyrewardedday", "dailytaskchangesnumber", "lastenteredwordlevel", "rate_pressed",
        };

        /// <summary>
        /// Read fills this and the counters for every listed key or throws, so Apply can index them
        /// without checking.
        /// </summary>
        private readonly Dictionary<ResourceItem, int> _resources = new();
        private readonly Dictionary<string, int> _counters = new(StringComparer.Ordinal);
        private float _letterSpeed;
        private int _lastAvailable;
        private long _timestamp;
        private readonly List<LevelProgress> _levels = new();

        /// <summary>Reads the node saves/{uid}; throws <see cref="FormatException"/> naming the first missing or malformed key.</summary>
        public static CloudSave Read(DataSnapshot root, string lang)
        {
            var save = new CloudSave();
            var resources = Node(root, "resources");
            // Int throws on an absent or unsuitable value, so a save lacking one resource is
            // refused, not taken as zero.
            foreach (var (key, item) in ResourceKeys) save._resources[item] = Int(resources, key);
            var playable = Node(root, "playabledata");
            foreach (var key in CounterKeys) save._counters[key] = Int(playable, key);
            save._letterSpeed = Float(playable, "letterinputspeed");
            var progress = Node(Node(root, "progress"), lang);
            save._lastAvailable = Int(progress, "lastavailablelevel");
            // The last available level is a level index, so a negative number marks a broken
            // record.
            if (save._lastAvailable < 0) throw new FormatException("progress/" + lang + "/lastavailablelevel is negative");
            save._timestamp = Long(progress, "timestamp");
            var levels = progress.Child("levels");
            // A save without any levels is valid and gives an empty list; Apply then leaves all
            // level records reset.
            if (levels.Exists)
            {
                var list = levels.Children.ToDictionary(c => c.Key ?? "", StringComparer.Ordinal);
                int max = -1;
                foreach (var key in list.Keys)
                {
                    // Database lists arrive as children keyed "0", "1" and so on.
                    // NumberStyles.None accepts digits alone, so "-1", " 2" or "abc" rejects the
                    // whole save.
                    if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var i)) throw new FormatException("levels has the key " + key);
                    max = Math.Max(max, i);
                }
                // The position in _levels is the level number, so gaps must be filled. Keys 0 and
                // 3 give four records, with 1 and 2 left cleared.
                for (int i = 0; i <= max; i++)
                {
                    var record = LevelProgress.Cleared();
                    // Marks the record as coming from the cloud; AddWordProgress turns this off
                    // once a word is found here.
                    record.IsExternal = true;
                    if (list.TryGetValue(i.ToString(CultureInfo.InvariantCulture), out var entry))
                    {
                        var stars = entry.Child("stars_bits").Value as string;
                        // A level entry that exists must have a text of exactly StarCount
                        // characters, each "0" or "1". A missing value is also refused, as it
                        // isn't a string.
                        if (stars is not { Length: LevelProgress.StarCount } || stars.Any(c => c is not ('0' or '1')))
                            throw new FormatException("levels/" + i + "/stars_bits is malformed");
                        record.Stars = stars;
                        var stats = entry.Child("stats");
                        for (int len = 2; len <= 8; len++)
                        {
                            var key = len.ToString(CultureInfo.InvariantCulture);
                            var stat = stats.Child(key);
                            // Absent counts mean zero, matching the nulls that BuildPush sends for
                            // missing lengths, but a count that is present and not a whole number
                            // still throws.
                            record.Progress[key] = stat.Exists ? Int(stats, key) : 0;
                        }
                    }
                    save._levels.Add(record);
                }
            }
            return save;
        }

        /// <summary>Stores the save; meant to run inside one preferences commit.</summary>
        public void Apply(DataManager store)
        {
            // Must come before the levels are written below; records of local levels beyond the
            // cloud list would otherwise survive.
            store.ResetAllLevelData();
            var changes = new List<KeyValuePair<ResourceItem, int>>();
            // ChangeQuantity takes differences, not totals. With 150 coins here and 120 in the
            // cloud the change is -30, which brings the balance to 120.
            foreach (var (_, item) in ResourceKeys) changes.Add(new(item, _resources[item] - Current(store, item)));
            DataManager.ChangeQuantity(changes, "test_load_resources");
            DataManager.MaxSeasonRank = _counters["maxseasonrank"];
            DataManager.DailyRewardedSequence = _counters["dailyrewardedsequence"];
            DataManager.MltWinningStreakInSeason = _counters["mltwinningstreakinseason"];
            DataManager.PlayedMltGamesNumber = _counters["playedmltgamesnumber"];
            DataManager.PlayedMltGamesNumberInSeason = _counters["playingmltgamesnumberinseason"];
            DataManager.ImmuneBoosterBoughtNumberInSeason = _counters["immuneboosterboughtnumberinseason"];
            DataManager.DaysPlayedSequence = _counters["daysplayedsequence"];
            DataManager.LastPlayedDay = _counters["lastplayedday"];
            store.LetterInputSpeed = _letterSpeed;
            DataManager.TournamentAlreadyPlayed = _counters["tournamentalreadyplayed"] == 1;
            DataManager.LastDailyRewardedDay = _counters["lastdailyrewardedday"];
            DataManager.DailyTaskChangesNumber = _counters["dailytaskchangesnumber"];
            store.LastEnteredWordLevel = _counters["lastenteredwordlevel"];
            store.RateWasPressed = _counters["rate_pressed"] == 1;
            store.SetLastAvailableLevel(_lastAvailable);
            // Placed after SetLastAvailableLevel because it reads that value back to tell which
            // tutorials the player is already past.
            TutorialDialog.SetTutorialsAsShown(store.GetLastAvailableLevel());
            for (int i = 0; i < _levels.Count; i++) store.SetLevelProgress(_levels[i], i);
            DataManager.SyncTimeStamp = _timestamp;
        }

        /// <summary>
        /// The default branch stands for the immunity booster, the one item of ResourceKeys not
        /// named above it. An item added to the table without its own case would be compared with
        /// the wrong balance.
        /// </summary>
        private static int Current(DataManager store, ResourceItem item) => item switch
        {
            ResourceItem.Coin => store.Coins,
            ResourceItem.BrainCharge => DataManager.BrainCharges,
            ResourceItem.MultiplayerKey => DataManager.MltKeys,
            ResourceItem.LetterBooster => DataManager.LetterBoosters,
            ResourceItem.HalfWordBooster => DataManager.HalfWordBoosters,
            _ => DataManager.ImmuneBoosters,
        };

        private static DataSnapshot Node(DataSnapshot parent, string key)
        {
            // A node that is absent and one that holds a plain value both have no children, so
            // either is reported as missing.
            var node = parent.Child(key);
            if (!node.HasChildren) throw new FormatException(key + " is missing");
            return node;
        }

        /// <summary>
        /// Numbers may arrive in several types, so 5 and 5.0 both give 5, while 5.5, text and null
        /// throw. The 1e15 limit keeps doubles in the range where whole numbers are exact, and it
        /// also refuses infinity; NaN fails the Floor comparison.
        /// </summary>
        private static long Long(DataSnapshot parent, string key) => parent.Child(key).Value switch
        {
            long l => l,
            int i => i,
            double d when d == Math.Floor(d) && Math.Abs(d) < 1e15 => (long)d,
            decimal m when m == decimal.Floor(m) => (long)m,
            _ => throw new FormatException(key + " is not a whole number"),
        };

        private static int Int(DataSnapshot parent, string key)
        {
            var v = Long(parent, key);
            // Refuses values that the cast would silently wrap: 2147483648 would turn into
            // -2147483648.
            if (v is < int.MinValue or > int.MaxValue) throw new FormatException(key + " is out of range");
            return (int)v;
        }

        /// <summary>
        /// Accepts fractions, unlike Long, but refuses NaN and infinity so that they can't enter
        /// the store.
        /// </summary>
        private static float Float(DataSnapshot parent, string key) => parent.Child(key).Value switch
        {
            long l => l,
            int i => i,
            double d when double.IsFinite(d) => (float)d,
            decimal m => (float)m,
            _ => throw new FormatException(key + " is not a number"),
        };
    }

    /// <summary>The internal id, rank and diplomas of the pulled account's profile record.</summary>
    private static void ReloadProfile(string uid)
    {
        // Runs apart from the save: a cancelled or failed read leaves the id, rank and diplomas as
        // they were and doesn't undo the pull.
        FirebaseDBManager.DB.GetReference("users/" + uid).GetValue(r =>
        {
            if (r.Cancelled)
            {
                Trace.Log("iuid pulling was cancelled");
                return;
            }
            if (!r.Ok || r.Value == null)
            {
                Trace.Log(string.Format(CultureInfo.InvariantCulture, "iuid pulling was faulted - {0}", r.Error?.Message));
                return;
            }
            var info = UserInfo.FromDataSnapshot(r.Value);
            // An empty id in the record must not erase the one this device has; rank and diplomas
            // are taken over regardless.
            if (!string.IsNullOrEmpty(info.InternalID)) CX.DataManager.UserID = info.InternalID;
            DataManager.Rank = info.Rank;
            DataManager.Diplomas = info.Diplomas;
            OnIuidIsChanged();
        });
    }

    // ---- profile and audit ----

    public void SyncDiplomas(int diplomas) => FirebaseDBManager.SendDiplomasAndRankToUserInfo(diplomas, 0, false);

    /// <summary>
    /// Sends both values with the flag true. The diploma event carries no rank, so SyncDiplomas
    /// passes 0 with the flag false.
    /// </summary>
    public void SyncRank(int diplomas, int rank) => FirebaseDBManager.SendDiplomasAndRankToUserInfo(diplomas, rank, true);

    /// <summary>One audit entry per coin change, stats/users/{uid}/coins_changes/{index:D6}.</summary>
    public static void PushChangeCoinsPurpose(int index, int coins, int change, string purpose)
    {
        // Recorded before the sign-in check, so the in-process list also holds changes that are
        // never uploaded.
        CoinChanges.Add((index, coins, change, purpose));
        if (!AuthenticateManager.Authenticated || OnlineServices.Current == null) return;
        var entry = new Dictionary<string, object?>
        {
            ["value"] = coins,
            ["change"] = change,
            ["purpose"] = purpose,
            ["date"] = (DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerMillisecond,
        };
        // The index names the entry, so reusing an index writes to the same node. A failed upload
        // is reported to the crash service and not retried.
        FirebaseDBManager.DB.GetReference(AuditPath(AuthenticateManager.UserId, index)).UpdateChildren(entry, r =>
        {
            if (r.Cancelled) FirebaseCrashlytics.LogException(new OperationCanceledException("PushChangeCoinsPurpose canceled"));
            else if (!r.Ok) FirebaseCrashlytics.LogException(new InvalidOperationException("PushChangeCoinsPurpose faulted",
                new InvalidOperationException(r.Error?.Message ?? "Database error")));
            else Trace.Log("PushChangeCoinsPurpose processed!");
        });
    }

    /// <summary>
    /// Index 42 gives ".../coins_changes/000042". The zero padding keeps text order equal to number
    /// order up to 999999.
    /// </summary>
    public static string AuditPath(string uid, int index) =>
        string.Format(CultureInfo.InvariantCulture, "stats/users/{0}/coins_changes/{1:D6}", uid, index);

    // ---- word counts ----

    /// <summary>Words found on a level's board in <paramref name="store"/> by exact length, "2" to "8".</summary>
    public static Dictionary<string, int> GetLevelWordProgress(DataManager store, string word)
    {
        var progress = LevelProgress.EmptyProgress();
        if (string.IsNullOrEmpty(word)) return progress;
        foreach (var w in store.ReadLevelWords(word))
        {
            if (w.Type != BoardWord.BoardWordType.Default) continue;
            var key = w.UnmaskedText.Length.ToString(CultureInfo.InvariantCulture);
            // Lengths without an entry are left out. Default words of 3, 3, 5 and 10 letters give
            // "3" = 2 and "5" = 1, and the ten-letter word isn't counted.
            if (progress.ContainsKey(key)) progress[key]++;
        }
        return progress;
    }

    /// <summary>
    /// Counts a found word under its exact length in the level's progress record (a length the record has no
    /// entry for gets one), marks the record as this device's and recomputes its stars from the level tasks.
    /// </summary>
    public static void AddWordProgress(int level, int length)
    {
        var store = DataManager.Instance;
        // Without a live store the word isn't counted; no temporary store is made as for a push.
        if (store == null) return;
        var record = store.GetLevelProgress(level);
        record.Progress ??= LevelProgress.EmptyProgress();
        var key = length.ToString(CultureInfo.InvariantCulture);
        // A missing length counts as 0, so the first nine-letter word creates "9" = 1, whereas
        // GetLevelWordProgress would skip it.
        record.Progress[key] = record.Progress.GetValueOrDefault(key) + 1;
        record.IsExternal = false;
        record.Stars = LevelProgress.StarMarks(i => SubsystemLinks.LevelTaskComplete(level, i));
        store.SetLevelProgress(record, level);
    }

    public static void ResetForTests()
    {
        // Detaches before dropping the reference; the static DataManager events would otherwise
        // keep calling the old manager in the next test.
        Instance?.Unsubscribe();
        Instance = null;
        CoinChanges.Clear();
        OnDataSynced = delegate { };
        OnIuidIsChanged = delegate { };
    }
}
