/*
 * Keeps the player's state in the preferences store and changes it through properties that clamp,
 * announce and log. Awake makes one object the live Instance, runs the version steps once per
 * process, then counts the start and the day. Most values are static and read straight from the
 * store; coins are also cached in the object, stored at once by SetCoins and announced by the next
 * Update. ChangeQuantity routes a change to the right resource, and pending deliveries pass
 * through it or, for energy, through EnergyManager. Setting Diplomas can move Rank, which in turn
 * records the season's best rank.
 */
using Engine.Core;
using Engine.Storage;
using Game.Ads;
using Game.Competitive;
using Game.MetaGame;
using Game.Online.Analytics;
using Game.Online.RemoteConfig;
using Game.Online.Sync;

namespace Game.Foundation;

/// <summary>
/// The player-data store: the player's resources with their change operations and events, rank, diplomas and
/// season counters, account identifiers, start and day counters, and (in the other parts of this class) level,
/// calendar and board progress. Every value lives in the preferences store under a plain key.
/// </summary>
public partial class DataManager
{
    /// <summary>
    /// Null until the first Awake. Static methods that touch coins reach the cached balance through
    /// it and throw when it is missing.
    /// </summary>
    public static DataManager? Instance { get; private set; }

    /// <summary>The wake-up steps have run; they run once per process.</summary>
    public static bool Initialized { get; private set; }

    /// <summary>
    /// The events start with an empty handler, so they can be raised without a null check. They are
    /// static: a subscriber stays attached when the store object is replaced and has to remove
    /// itself.
    /// </summary>
    public static event Action<int> OnCoinsChanged = delegate { };
    public static event Action<int> OnBrainChargeChanged = delegate { };
    public static event Action<int> OnMltKeysChanged = delegate { };
    public static event Action<int> OnDiplomasChanged = delegate { };
    /// <summary>Diplomas and the new rank.</summary>
    public static event Action<int, int> OnRankChanged = delegate { };

    /// <summary>
    /// Null until this object's first SetCoins or a hand-over from an older store; until then Coins
    /// reads the stored balance.
    /// </summary>
    private int? _coins;
    /// <summary>
    /// Number of balance changes so far, loaded from the store by the first Update or SetCoins,
    /// whichever comes first.
    /// </summary>
    private int? _coinsChangeIndex;
    /// <summary>
    /// Set by SetCoins and cleared by Update, so several changes within one frame are announced
    /// once, with the final balance.
    /// </summary>
    private bool _coinsChanged;

    /// <summary>
    /// Tells the player once, through the start-up messages, that the preferences were unreadable and this run
    /// started with empty ones (the store has set the old file aside and logged it).
    /// </summary>
    public static void TellIfPreferencesReset(SqlitePreferencesStore store)
    {
        if (store.SetAsidePath != null) Screens.StartupMessages.Post("Local settings reset", "Local settings reset text");
    }

    /// <summary>Where the account credentials are kept, apart from the plain preferences.</summary>
    public static ISecretStore Secrets { get; set; } = new MemorySecretStore();

    // ---- Life ----

    /// <summary>The wake-up steps; a second store object in the same process only becomes the live one.</summary>
    public void Awake()
    {
        if (Initialized)
        {
            // A repeated Awake on the live object does nothing, which keeps it from subscribing to
            // ad rewards twice.
            if (Instance == null || !ReferenceEquals(Instance, this)) AdoptFrom(Instance);
            return;
        }
        Instance = this;
        // Has to be decided before DataVersion is written below, after which a missing version can
        // no longer be seen.
        if (string.IsNullOrEmpty(DataVersion) && FirstTutorialCompleted)
            AndroidIosFirebaseAnalyticsManager.InitialDataVersion = "-1";
        // Counts earlier starts here, because this one is added further down: 0 means the first
        // start.
        if (StartedAmount == 0)
        {
            AndroidIosFirebaseAnalyticsManager.SetUserProperty("init_lang", GameLanguage.Code);
            TopBannerActivator.ShowingBannerAllowed = true;
        }
        // Held in a local because the format upgrade itself changes DataVersion; both tests below
        // must judge the version found at start.
        var stored = DataVersion;
        if (stored != AppInfo.Version) RunVersionSteps(stored);
        // With no stored version there is no older data format to convert, so the version steps
        // alone run.
        if (stored != AppInfo.Version && !string.IsNullOrEmpty(stored)) RunDataFormatUpgrades();
        // Written after the upgrades, which read the old version from it.
        DataVersion = AppInfo.Version;
        // Raised after the version steps, since they take 0 to mean a new player.
        Prefs.SetInt("StartedAmount", StartedAmount + 1);
        UpdateDaysPlayed();
        FirebaseAdBanner.OnRewardedActionPerformed += OnRewardedActionPerformed;
        // Set last: if a step above throws, it stays false and a later Awake goes through the
        // steps again.
        Initialized = true;
    }

    /// <summary>A store made again with its scene takes over the unsaved coin state of the old one.</summary>
    private void AdoptFrom(DataManager? old)
    {
        if (old != null)
        {
            _coins = old._coins;
            _coinsChangeIndex = old._coinsChangeIndex;
            // An announcement the old store had not made yet goes out from the new store's Update.
            _coinsChanged = old._coinsChanged;
            // Without this both objects would answer the same ad reward and the coins would be
            // paid twice.
            FirebaseAdBanner.OnRewardedActionPerformed -= old.OnRewardedActionPerformed;
        }
        Instance = this;
        FirebaseAdBanner.OnRewardedActionPerformed += OnRewardedActionPerformed;
    }

    /// <summary>Per frame: announces a changed coin balance once (it was stored when it changed).</summary>
    public void Update()
    {
        // The first frame just loads the counter. If SetCoins ran earlier it has loaded the
        // counter already, and the change is announced in this same frame.
        if (_coinsChangeIndex == null)
        {
            _coinsChangeIndex = Prefs.GetInt("COINS_CHANGE_INDEX", 0);
            return;
        }
        if (!_coinsChanged) return;
        // Cleared before the event, so a handler that changes the coins again gets a new
        // announcement next frame.
        _coinsChanged = false;
        OnCoinsChanged(Coins);
    }

    public void OnDisable()
    {
        // Harmless if AdoptFrom has already detached this object: removing an absent handler does
        // nothing.
        FirebaseAdBanner.OnRewardedActionPerformed -= OnRewardedActionPerformed;
    }

    /// <summary>
    /// The purpose names the source of the coins: placement "menu" and banner "b1" give
    /// "custom_ad_click_menu_b1".
    /// </summary>
    public void OnRewardedActionPerformed(int coins, string placement, string bannerName) =>
        IncCoins(coins, "custom_ad_click_" + placement + "_" + bannerName);

    /// <summary>Forgets the process state (tests).</summary>
    public static void ResetForTests()
    {
        // The banner's event is static, so a forgotten store would otherwise stay attached and go
        // on paying rewards.
        if (Instance != null) FirebaseAdBanner.OnRewardedActionPerformed -= Instance.OnRewardedActionPerformed;
        Instance = null;
        Initialized = false;
        OnCoinsChanged = delegate { };
        OnBrainChargeChanged = delegate { };
        OnMltKeysChanged = delegate { };
        OnDiplomasChanged = delegate { };
        OnRankChanged = delegate { };
        Secrets = new MemorySecretStore();
    }

    // ---- Coins ----

    public int Coins => _coins ?? Prefs.GetInt("COINS", RCManager.GetInt(RCManager.START_COINS, 25));

    /// <summary>
    /// Negative amounts spend coins, and the balance stops at 0. With 10 coins, a change of -25
    /// leaves 0 and is logged as -10, the difference that really happened. A caller must therefore
    /// check the price beforehand.
    /// </summary>
    public void IncCoins(int coins, string purpose) => SetCoins(Math.Max(0, Coins + coins), purpose);

    /// <summary>
    /// Stores the amount as given, without a lower limit; IncCoins is what keeps it from going
    /// below 0.
    /// </summary>
    public void SetCoins(int coins, string purpose)
    {
        // Compares with the cached balance alone, so the first call on a fresh store goes through
        // even when the amount equals the stored one.
        if (_coins.HasValue && _coins.Value == coins) return;
        _coinsChangeIndex ??= Prefs.GetInt("COINS_CHANGE_INDEX", 0);
        // Read before the cache is overwritten; afterwards Coins would return the new amount and
        // the logged difference would be 0.
        int old = Coins;
        _coinsChanged = true;
        _coins = coins;
        _coinsChangeIndex = _coinsChangeIndex.Value + 1;
        // Stored at once, so that whatever the coins pay for is committed with them (see Prefs.Atomically).
        Prefs.Atomically(() =>
        {
            // Balance and change number go in together, so a stopped run cannot leave one without
            // the other.
            Prefs.SetInt("COINS", coins);
            Prefs.SetInt("COINS_CHANGE_INDEX", _coinsChangeIndex.Value);
        });
        // Sync gets the change number, the new balance and the difference: going from 25 to 40
        // sends 40 and 15.
        DataSyncManager.PushChangeCoinsPurpose(_coinsChangeIndex.Value, coins, coins - old, purpose);
        AndroidIosFirebaseAnalyticsManager.LogResourceChange(ResourceItem.Coin, coins - old, coins, purpose);
    }

    // ---- Other resources ----

    private const string BrainChargesKey = "BRAIN_CHARGES";

    /// <summary>
    /// Counts as 1 while nothing is stored. A negative value is stored as 0, and the event carries
    /// the stored result rather than the value asked for.
    /// </summary>
    public static int BrainCharges
    {
        get => Prefs.GetInt(BrainChargesKey, 1);
        set
        {
            Prefs.SetInt(BrainChargesKey, Math.Max(0, value));
            OnBrainChargeChanged(Prefs.GetInt(BrainChargesKey, 1));
        }
    }

    /// <summary>
    /// Unlike the brain charges, the value is stored as given, so a caller that spends keys has to
    /// keep it from going negative.
    /// </summary>
    public static int MltKeys
    {
        get => Prefs.GetInt("MULTIPLAYER_KEYS", 1);
        set
        {
            Prefs.SetInt("MULTIPLAYER_KEYS", value);
            OnMltKeysChanged(MltKeys);
        }
    }

    /// <summary>
    /// This and the two boosters below raise no event, so a display of them has to read the value
    /// again after a change.
    /// </summary>
    public static int LetterBoosters
    {
        get => Prefs.GetInt("LETTER_BOOSTERS", 2);
        set => Prefs.SetInt("LETTER_BOOSTERS", value);
    }

    public static int HalfWordBoosters
    {
        get => Prefs.GetInt("HALFWORD_BOOSTERS", 1);
        set => Prefs.SetInt("HALFWORD_BOOSTERS", value);
    }

    public static int ImmuneBoosters
    {
        get => Prefs.GetInt("IMMUNE_BOOSTERS", 2);
        set => Prefs.SetInt("IMMUNE_BOOSTERS", value);
    }

    /// <summary>
    /// Applies a relative change and logs it with the amount left afterwards. The logged change is
    /// the one asked for: taking 3 brain charges from 1 leaves 0 but logs -3.
    /// </summary>
    public static void ChangeQuantity(ResourceItem item, int changeQuantity, string purpose)
    {
        int amount;
        switch (item)
        {
            case ResourceItem.Coin:
                RequireInstance().IncCoins(changeQuantity, purpose);
                // Returns early because SetCoins has already logged the change; going on would log
                // it twice.
                return;
            case ResourceItem.BrainCharge:
                BrainCharges += changeQuantity;
                amount = BrainCharges;
                break;
            case ResourceItem.MultiplayerKey:
                MltKeys += changeQuantity;
                amount = MltKeys;
                break;
            case ResourceItem.LetterBooster:
                LetterBoosters += changeQuantity;
                amount = LetterBoosters;
                break;
            case ResourceItem.HalfWordBooster:
                HalfWordBoosters += changeQuantity;
                amount = HalfWordBoosters;
                break;
            case ResourceItem.ImmuneBooster:
                ImmuneBoosters += changeQuantity;
                amount = ImmuneBoosters;
                break;
            // An item without a case, such as IntellectualEnergy, changes nothing here and is
            // logged with amount 0; DeliverPendingItem hands energy to EnergyManager instead.
            default:
                amount = 0;
                break;
        }
        AndroidIosFirebaseAnalyticsManager.LogResourceChange(item, changeQuantity, amount, purpose);
    }

    public static void ChangeQuantity(IEnumerable<KeyValuePair<ResourceItem, int>> changes, string purpose)
    {
        // Changes are applied and logged one by one in the given order, so an item listed twice is
        // changed twice.
        foreach (var (item, change) in changes) ChangeQuantity(item, change, purpose);
    }

    /// <summary>
    /// The enum member's name is part of the key, as in "RI_Coin_PendingDeliveryQuantity": renaming
    /// a member would lose track of its stored deliveries.
    /// </summary>
    private static string PendingQuantityKey(ResourceItem item) => "RI_" + item + "_PendingDeliveryQuantity";
    private static string PendingPurposeKey(ResourceItem item) => "RI_" + item + "_PendingDeliveryPurpose";

    /// <summary>
    /// There is one slot per item, and a new delivery replaces a waiting one: 5 followed by 3
    /// leaves 3, not 8.
    /// </summary>
    public static void SetItemPendingDelivery(ResourceItem item, int changeQuantity, string purpose)
    {
        Prefs.SetInt(PendingQuantityKey(item), changeQuantity);
        Prefs.SetString(PendingPurposeKey(item), purpose);
    }

    public static void DeliverAllPendingItems()
    {
        // Sorting by number fixes the delivery order, whatever order the caller set the items in.
        foreach (var item in Enum.GetValues<ResourceItem>().OrderBy(i => (int)i)) DeliverPendingItem(item);
    }

    /// <summary>Applies a pending delivery and forgets it in one store transaction: a kill never pays it twice.</summary>
    public static void DeliverPendingItem(ResourceItem item)
    {
        int quantity = Prefs.GetInt(PendingQuantityKey(item), 0);
        // Nothing is waiting. A negative quantity does pass and is applied as a deduction.
        if (quantity == 0) return;
        string purpose = Prefs.GetString(PendingPurposeKey(item), "");
        Prefs.Atomically(() =>
        {
            if (item == ResourceItem.IntellectualEnergy)
            {
                // Energy is kept only up to its maximum: what did not fit stays pending for a later pass.
                int rest = quantity - EnergyManager.ChangeQuantity(quantity, purpose);
                if (quantity > 0 && rest > 0)
                {
                    // If 10 are pending and EnergyManager reports 6 as applied, 4 stay under the
                    // same purpose. The return leaves the lambda, skipping the reset below but
                    // still ending the transaction normally.
                    Prefs.SetInt(PendingQuantityKey(item), rest);
                    return;
                }
            }
            else ChangeQuantity(item, quantity, purpose);
            ResetItemPendingDelivery(item);
        });
    }

    public static void ResetItemPendingDelivery(ResourceItem item)
    {
        Prefs.DeleteKey(PendingQuantityKey(item));
        Prefs.DeleteKey(PendingPurposeKey(item));
    }

    public static void RewardUserIfNeeded()
    {
        if (!UserWaitForGiftCoins) return;
        // Fetched before the transaction, so that a missing store throws while the gift flag is
        // still set.
        var store = RequireInstance();
        Prefs.Atomically(() =>
        {
            // Cleared in the same transaction as the payment, so a stopped run neither pays the
            // gift twice nor loses it.
            UserWaitForGiftCoins = false;
            store.IncCoins(RCManager.GetInt(RCManager.RATE_MOTIVATION_COINS_NUMBER, 30), "r_gift");
        });
    }

    /// <summary>
    /// The price rises by one step per index. With the fallback values, indexes 0, 1 and 2 cost 3,
    /// 6 and 9.
    /// </summary>
    public static int GetTrnmKeyPrice(int index) =>
        RCManager.GetInt(RCManager.TRNM_KEY_PRICE, 3) + index * RCManager.GetInt(RCManager.TRNM_KEY_PRICE_STEP, 3);

    private static DataManager RequireInstance() =>
        Instance ?? throw new InvalidOperationException("the player-data store is not live yet");

    // ---- Rank and season ----

    public static int Rank
    {
        get => Prefs.GetInt("RANK", 12);
        set
        {
            // Rank 1 is the highest and 12 the lowest, where a player without a stored rank
            // begins.
            int clamped = Math.Clamp(value, 1, 12);
            // Must run before RANK is written, because MaxSeasonRank falls back to Rank when it
            // has no value of its own. Going from 12 to 11, the test 11 < 12 records 11; after the
            // write it would compare 11 with 11 and record nothing.
            if (clamped < MaxSeasonRank) MaxSeasonRank = clamped;
            Prefs.SetInt("RANK", clamped);
        }
    }

    private const string MaxSeasonRankKey = "MAX_SEASON_RANK";

    /// <summary>
    /// The best rank of the season, which is the smallest number reached; a demotion leaves it
    /// alone once it is stored.
    /// </summary>
    public static int MaxSeasonRank
    {
        get => Prefs.HasKey(MaxSeasonRankKey) ? Prefs.GetInt(MaxSeasonRankKey, 12) : Rank;
        set => Prefs.SetInt(MaxSeasonRankKey, value);
    }

    /// <summary>Diplomas toward the next rank, 0 to 3; four or more promote, fewer than none demote.</summary>
    public static int Diplomas
    {
        get => Prefs.GetInt("DIPLOMAS", 0);
        set
        {
            int d;
            bool rankChanged;
            int rank = Rank;
            // Promotion uses up three diplomas: 4 at rank 5 gives rank 4 with 1 diploma, and 6 or
            // more leaves 3. At rank 1 there is nowhere to rise, so the next branch caps the count
            // at 3.
            if (value >= 4 && rank >= 2)
            {
                Rank = rank - 1;
                d = Math.Min(value - 3, 3);
                rankChanged = true;
            }
            else if (value >= 0)
            {
                d = Math.Min(value, 3);
                rankChanged = false;
            }
            else if (rank < 12)
            {
                // Demotion hands back three diplomas to subtract from: -1 at rank 5 gives rank 6
                // with 2, and -3 or lower gives 0.
                Rank = rank + 1;
                d = value >= -3 ? Math.Min(value + 3, 3) : 0;
                rankChanged = true;
            }
            else
            {
                // The lowest rank cannot be lost, so the count just stops at 0.
                d = 0;
                rankChanged = false;
            }
            // One of the two events is raised, not both. The count is stored after it, so handlers
            // should take it from the argument; Rank already holds its new value.
            if (rankChanged) OnRankChanged(d, Rank);
            else OnDiplomasChanged(d);
            Prefs.SetInt("DIPLOMAS", d);
        }
    }

    public static int MltWinningStreakInSeason
    {
        get => Prefs.GetInt("MLT_WINNING_STREAK_IN_SEASON", 0);
        set => Prefs.SetInt("MLT_WINNING_STREAK_IN_SEASON", value);
    }

    /// <summary>Duels played this season; moves the simulated opponent's games counter with it.</summary>
    public static int PlayedMltGamesNumberInSeason
    {
        get => Prefs.GetInt("PLAYED_MLT_GAMES_NUMBER_IN_SEASON", 0);
        set
        {
            // Read before the write, since the opponent's counter moves by the difference: from 4
            // to 5 adds 1.
            int old = PlayedMltGamesNumberInSeason;
            Prefs.SetInt("PLAYED_MLT_GAMES_NUMBER_IN_SEASON", value);
            if (value != 0)
            {
                FakePlayer.BotMappingGamesNumber += value - old;
                return;
            }
            // Setting 0 starts the count over: the opponent's counter becomes the games count of
            // the first map entry for the player's current rank, or 0 if there is none. Any rank
            // change must therefore be made before this reset.
            int rank = Rank;
            int games = 0;
            foreach (var (count, r) in FakePlayer.ShouldHaveRankMap)
            {
                if (r != rank) continue;
                games = count;
                break;
            }
            FakePlayer.BotMappingGamesNumber = games;
        }
    }

    public static int PlayedMltGamesNumber
    {
        get => Prefs.GetInt("PLAYED_MLT_GAMES_NUMBER", 0);
        set => Prefs.SetInt("PLAYED_MLT_GAMES_NUMBER", value);
    }

    public static int ImmuneBoosterBoughtNumberInSeason
    {
        get => Prefs.GetInt("ImmuneBoosterBoughtNumberInSeason", 0);
        set => Prefs.SetInt("ImmuneBoosterBoughtNumberInSeason", value);
    }

    public static bool MultiplayerGameStarted
    {
        get => Prefs.GetBool("MULTIPLAYER_GAME_STARTED", false);
        set => Prefs.SetBool("MULTIPLAYER_GAME_STARTED", value);
    }

    public static bool ImmuneActivated
    {
        get => Prefs.GetBool("IMMUNE_ACTIVATED", false);
        set => Prefs.SetBool("IMMUNE_ACTIVATED", value);
    }

    public static bool TournamentAlreadyPlayed
    {
        get => Prefs.GetBool("TournamentAlreadyPlayed", false);
        set => Prefs.SetBool("TournamentAlreadyPlayed", value);
    }

    // ---- Start and day counters ----

    public static string DataVersion
    {
        get => Prefs.GetString("DataVersion", "");
        set => Prefs.SetString("DataVersion", value);
    }

    public static int StartedAmount => Prefs.GetInt("StartedAmount", 0);

    /// <summary>
    /// Though an instance member, it lives in the shared preferences, so a replacement store sees
    /// the same value without a hand-over.
    /// </summary>
    public int LoadLevelsCallAmount
    {
        get => Prefs.GetInt("LoadLevelsCallAmount", 0);
        set => Prefs.SetInt("LoadLevelsCallAmount", value);
    }

    public static int DaysPlayedSequence
    {
        get => Prefs.GetInt("DaysPlayedSequence", 1);
        set => Prefs.SetInt("DaysPlayedSequence", value);
    }

    private const string LastPlayedDayKey = "LastPlayedDay";

    /// <summary>The day number of the last start; an absent value is first stored as today.</summary>
    public static int LastPlayedDay
    {
        get
        {
            // Reading can write: on the first start the last day becomes today, so
            // UpdateDaysPlayed sees no gap and the sequence keeps its starting value of 1.
            if (!Prefs.HasKey(LastPlayedDayKey)) Prefs.SetInt(LastPlayedDayKey, DateHelper.BorderedDayNumberFrom1970);
            return Prefs.GetInt(LastPlayedDayKey, 0);
        }
        set => Prefs.SetInt(LastPlayedDayKey, value);
    }

    public static int LastDailyRewardedDay
    {
        get => Prefs.GetInt("LastDailyRewardedDay", -2);
        set => Prefs.SetInt("LastDailyRewardedDay", value);
    }

    public static int DailyRewardedSequence
    {
        get => Prefs.GetInt("DailyRewardedSequence", 0);
        set => Prefs.SetInt("DailyRewardedSequence", value);
    }

    public static int DailyTaskChangesNumber
    {
        get => Prefs.GetInt("DailyTaskChangesNumber", 1);
        set => Prefs.SetInt("DailyTaskChangesNumber", value);
    }

    public static bool FirstTutorialCompleted
    {
        get => Prefs.GetBool("FirstTutorialCompleted", false);
        set => Prefs.SetBool("FirstTutorialCompleted", value);
    }

    public bool RateWasPressed
    {
        get => Prefs.GetBool("RateWasPressed", false);
        set => Prefs.SetBool("RateWasPressed", value);
    }

    public static bool UserWaitForGiftCoins
    {
        get => Prefs.GetBool("UserWaitForGiftCoins", false);
        set => Prefs.SetBool("UserWaitForGiftCoins", value);
    }

    public float LetterInputSpeed
    {
        get => Prefs.GetFloat("LetterInputSpeed", 0.3f);
        set => Prefs.SetFloat("LetterInputSpeed", value);
    }

    public float GAProbability
    {
        get => Prefs.GetFloat("GAProbability", 0f);
        set => Prefs.SetFloat("GAProbability", value);
    }

    public int GamesPlayedAmount
    {
        get => Prefs.GetInt("GamesPlayedAmount", 0);
        set => Prefs.SetInt("GamesPlayedAmount", value);
    }

    public bool OnceWasLoggedIn
    {
        get => Prefs.GetBool("OnceWasLoggedIn", false);
        set => Prefs.SetBool("OnceWasLoggedIn", value);
    }

    public string LevelNumbersDifficultyDataVersion
    {
        get => Prefs.GetString("LevelNumbersDifficultyDataVersion", "");
        set => Prefs.SetString("LevelNumbersDifficultyDataVersion", value);
    }

    /// <summary>Days played in a row, the day changing at 03:00 local time.</summary>
    private static void UpdateDaysPlayed()
    {
        // Taken once, so the day compared and the day stored agree even if the day changes
        // meanwhile.
        int today = DateHelper.BorderedDayNumberFrom1970;
        int last = LastPlayedDay;
        // With last day 100, today 101 adds one to the sequence and 103 restarts it at 1. The same
        // day, or a clock set back, leaves it unchanged.
        if (today - last > 1) DaysPlayedSequence = 1;
        else if (today - last == 1) DaysPlayedSequence += 1;
        // Stored even when the clock went back: after 100, a start on day 98 stores 98, and day 99
        // then counts as the next day.
        LastPlayedDay = today;
    }
}
