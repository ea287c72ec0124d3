/*
 * Checks the player's lasting state in DataManager: coins, boosters, keys, rank and diplomas,
 * pending deliveries, day counting, ids and credentials. A test resets the foundation statics,
 * seeds Prefs or DeviceClock, wakes a store where it needs an instance, and then acts. Results are
 * read back through DataManager, the raw Prefs keys, the coin audit in DataSyncManager or the
 * recorded analytics events. The reset comes first because preferences, clock and audit are all
 * static and would otherwise carry over from the test before.
 */
using Engine.Storage;
using Game.Competitive;
using Game.Foundation;
using Game.Online.Analytics;
using Game.Online.Sync;

namespace Game.Tests.Foundation;

[Collection(FoundationWorld.Name)]
public class PlayerStoreTests : GameTest
{
    [Fact]
    public void NewPlayerStartsWithTheDefaultResources()
    {
        FoundationWorld.Reset();
        var store = FoundationWorld.Store();
        Assert.Equal(25, store.Coins);
        Assert.Equal((1, 1, 2, 1, 2), (DataManager.BrainCharges, DataManager.MltKeys, DataManager.LetterBoosters, DataManager.HalfWordBoosters, DataManager.ImmuneBoosters));
        Assert.Equal((12, 0, 12), (DataManager.Rank, DataManager.Diplomas, DataManager.MaxSeasonRank));
        // Waking the store counts as a start, so a new player already stands at 1.
        Assert.Equal(1, DataManager.StartedAmount);
    }

    [Fact]
    public void CoinChangesFloorAtZeroAreStoredAtOnceAndAnnouncedOncePerFrame()
    {
        FoundationWorld.Reset();
        var store = FoundationWorld.Store();
        var announced = new List<int>();
        DataManager.OnCoinsChanged += announced.Add;
        store.Update(); // loads the change index

        store.IncCoins(5, "star_reward_0");
        // Each change is in Prefs before IncCoins returns: 25 + 5 gives 30, and 30 - 100 stops at
        // 0.
        Assert.Equal(30, Prefs.GetInt("COINS", -1));
        store.IncCoins(-100, "hint_used");
        Assert.Equal(0, Prefs.GetInt("COINS", -1));
        // Listeners hear nothing until Update, which reports both changes as one final balance;
        // the second Update has nothing new and stays silent.
        Assert.Empty(announced);
        store.Update();
        store.Update();

        Assert.Equal(0, store.Coins);
        Assert.Equal(0, Prefs.GetInt("COINS", -1));
        Assert.Equal(new[] { 0 }, announced);
        // Each entry holds the index, the balance afterwards, the change and the purpose. The
        // change is what was really taken: -30 from a balance of 30, not the -100 asked for.
        Assert.Equal(new[] { (1, 30, 5, "star_reward_0"), (2, 0, -30, "hint_used") }, DataSyncManager.CoinChanges.ToArray());
        Assert.Equal(2, Prefs.GetInt("COINS_CHANGE_INDEX", 0));
        var purposes = AndroidIosFirebaseAnalyticsManager.RecordedEvents.Where(e => e.Name == "resource_change").Select(e => e.Parameters["purpose"]);
        Assert.Equal(new object[] { "star_reward_0", "hint_used" }, purposes);
    }

    [Fact]
    public void FirstZeroChangeIsAuditedButRepeatingTheBalanceIsNot()
    {
        FoundationWorld.Reset();
        var store = FoundationWorld.Store();
        store.IncCoins(0, "a");
        // The purpose differs from the first call, so it is the unchanged balance alone that keeps
        // this one out of the audit.
        store.IncCoins(0, "b");
        Assert.Single(DataSyncManager.CoinChanges);
        Assert.Equal(0, DataSyncManager.CoinChanges[0].Change);
    }

    /// <summary>
    /// A smaller rank number is better. More than three diplomas promote and use up three: 4 at
    /// rank 5 gives rank 4 with 1, while 9 would leave 6 and is capped at 3. A negative count
    /// demotes and adds three: -1 gives rank 6 with 2, and -5 stops at 0. At ranks 1 and 12 there
    /// is nowhere to go, so the count is only held within 0 to 3.
    /// </summary>
    [Theory]
    [InlineData(4, 5, 4, 1, true)]
    [InlineData(9, 5, 4, 3, true)]
    [InlineData(4, 1, 1, 3, false)]
    [InlineData(2, 5, 5, 2, false)]
    [InlineData(-1, 5, 6, 2, true)]
    [InlineData(-5, 5, 6, 0, true)]
    [InlineData(-1, 12, 12, 0, false)]
    public void DiplomasPromoteAndDemote(int value, int rank, int expectedRank, int expectedDiplomas, bool rankEvent)
    {
        FoundationWorld.Reset();
        // Set before the handlers are attached, so that only the diplomas assignment below can
        // trigger them.
        DataManager.Rank = rank;
        (int, int)? rankChanged = null;
        int? diplomasChanged = null;
        DataManager.OnRankChanged += (d, r) => rankChanged = (d, r);
        DataManager.OnDiplomasChanged += d => diplomasChanged = d;

        DataManager.Diplomas = value;

        Assert.Equal(expectedRank, DataManager.Rank);
        Assert.Equal(expectedDiplomas, DataManager.Diplomas);
        // When the rank moves, the new diplomas travel with it in the rank event; otherwise the
        // diplomas event carries them.
        if (rankEvent) Assert.Equal((expectedDiplomas, expectedRank), rankChanged);
        else Assert.Equal(expectedDiplomas, diplomasChanged);
        Assert.Equal(rankEvent, rankChanged != null);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(15, 12)]
    [InlineData(7, 7)]
    public void RankIsClampedAndLowersTheSeasonBest(int value, int stored)
    {
        FoundationWorld.Reset();
        DataManager.MaxSeasonRank = 5;
        DataManager.Rank = value;
        Assert.Equal(stored, DataManager.Rank);
        // The season best is the smallest number reached: storing 1 lowers it from 5 to 1, while 7
        // and 12 leave it at 5. Ranks outside 1 to 12 are clamped before this comparison.
        Assert.Equal(Math.Min(5, stored), DataManager.MaxSeasonRank);
    }

    [Fact]
    public void KeysHaveNoFloorButBrainChargesDo()
    {
        FoundationWorld.Reset();
        int? keysEvent = null;
        DataManager.OnMltKeysChanged += k => keysEvent = k;
        // A new player has one key and one brain charge, so the same change of -3 gives -2 keys
        // but stops at 0 charges.
        DataManager.ChangeQuantity(ResourceItem.MultiplayerKey, -3, "duel");
        DataManager.ChangeQuantity(ResourceItem.BrainCharge, -3, "energy_shop");
        DataManager.ChangeQuantity(ResourceItem.IntellectualEnergy, 5, "nothing");
        Assert.Equal(-2, DataManager.MltKeys);
        Assert.Equal(-2, keysEvent);
        Assert.Equal(0, DataManager.BrainCharges);
        var energy = AndroidIosFirebaseAnalyticsManager.RecordedEvents.Last();
        Assert.Equal(0, energy.Parameters["new_quantity"]);
    }

    [Fact]
    public void PendingDeliveriesArePaidWithTheirPurposeOnce()
    {
        FoundationWorld.Reset();
        FoundationWorld.RegisterRemoteDefaults();
        var store = FoundationWorld.Store();
        DataManager.SetItemPendingDelivery(ResourceItem.Coin, 10, "video_ads_reward");
        DataManager.SetItemPendingDelivery(ResourceItem.IntellectualEnergy, 1, "shop_energy");
        Prefs.SetInt("IntellectualEnergyNumber", 3);

        DataManager.DeliverAllPendingItems();
        // The second call must find nothing left: coins end at 25 + 10 = 35 and energy at 3 + 1 =
        // 4, not at 45 and 5.
        DataManager.DeliverAllPendingItems();

        Assert.Equal(35, store.Coins);
        Assert.Equal(4, Prefs.GetInt("IntellectualEnergyNumber", 0));
        Assert.Equal("video_ads_reward", DataSyncManager.CoinChanges.Single().Purpose);
        // The pending entries are gone from Prefs, so a later delivery or a restart cannot pay
        // them again.
        Assert.False(Prefs.HasKey("RI_Coin_PendingDeliveryQuantity"));
        Assert.False(Prefs.HasKey("RI_IntellectualEnergy_PendingDeliveryPurpose"));
    }

    /// <summary>Remembers, for each write, which atomic body it belonged to (0: none).</summary>
    private sealed class TransactionRecordingStore : IPreferencesStore
    {
        private readonly MemoryPreferencesStore _inner = new();
        /// <summary>
        /// The nesting depth, the number of outermost bodies begun so far, and the number of the
        /// one last begun.
        /// </summary>
        private int _depth, _bodies, _current;
        public readonly Dictionary<string, int> BodyOfLastWrite = new();

        /// <summary>
        /// Keeps only the latest write of each key; deletions count as writes, since removing a
        /// pending mark is part of a commit too.
        /// </summary>
        private void Note(string key) => BodyOfLastWrite[key] = _depth > 0 ? _current : 0;
        public void Atomically(Action body)
        {
            // Only the outermost call takes a new number, so nested bodies count as one commit: a
            // body inside number 1 still writes as 1, and the next separate body is 2.
            if (_depth++ == 0) _current = ++_bodies;
            // Without the finally, a body that throws would leave the depth raised, and later
            // writes outside any body would seem to belong to one.
            try { body(); } finally { _depth--; }
        }
        public bool HasKey(string key) => _inner.HasKey(key);
        public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
        public long GetLong(string key, long defaultValue = 0) => _inner.GetLong(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => _inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
        public bool GetBool(string key, bool defaultValue = false) => _inner.GetBool(key, defaultValue);
        public void SetInt(string key, int value) { Note(key); _inner.SetInt(key, value); }
        public void SetLong(string key, long value) { Note(key); _inner.SetLong(key, value); }
        public void SetFloat(string key, float value) { Note(key); _inner.SetFloat(key, value); }
        public void SetString(string key, string value) { Note(key); _inner.SetString(key, value); }
        public void SetBool(string key, bool value) { Note(key); _inner.SetBool(key, value); }
        public void DeleteKey(string key) { Note(key); _inner.DeleteKey(key); }
        public void DeleteAll() => _inner.DeleteAll();
        public void Save() { }
        public IEnumerable<string> Keys => _inner.Keys;
    }

    [Fact]
    public void ARewardAndTheMarkThatItWasPaidAreCommittedTogether()
    {
        FoundationWorld.Reset();
        FoundationWorld.RegisterRemoteDefaults();
        var store = FoundationWorld.Store();
        var recording = new TransactionRecordingStore();
        // Swapped in after the wake-up, so the writes made while waking are not recorded.
        Prefs.Store = recording;
        DataManager.SetItemPendingDelivery(ResourceItem.Coin, 10, "video_ads_reward");
        DataManager.SetItemPendingDelivery(ResourceItem.BrainCharge, 2, "shop_brain");
        DataManager.UserWaitForGiftCoins = true;

        DataManager.DeliverAllPendingItems();
        // This is the live dictionary, not a copy, so the lookups after RewardUserIfNeeded see the
        // newer number for COINS.
        var w = recording.BodyOfLastWrite;
        // Checked before the equality, because two writes outside any body would both carry 0 and
        // look as if they were committed together.
        Assert.NotEqual(0, w["COINS"]);
        Assert.Equal(w["COINS"], w["RI_Coin_PendingDeliveryQuantity"]);
        Assert.NotEqual(0, w["BRAIN_CHARGES"]);
        Assert.Equal(w["BRAIN_CHARGES"], w["RI_BrainCharge_PendingDeliveryQuantity"]);

        DataManager.RewardUserIfNeeded();
        Assert.NotEqual(0, w["UserWaitForGiftCoins"]);
        Assert.Equal(w["UserWaitForGiftCoins"], w["COINS"]);
        // The starting 25 and the delivered 10 make 35; the waiting gift adds 30.
        Assert.Equal(35 + 30, store.Coins);
    }

    [Theory]
    [InlineData(7, 108)]
    [InlineData(2, 0)]
    [InlineData(12, 0)]
    public void SeasonResetMapsTheBotCounterToTheRank(int rank, int games)
    {
        FoundationWorld.Reset();
        DataManager.Rank = rank;
        FakePlayer.BotMappingGamesNumber = 999;
        // Assigning 0 replaces the counter instead of adjusting it: the earlier 999 disappears,
        // and the rank alone decides between 108 and 0.
        DataManager.PlayedMltGamesNumberInSeason = 0;
        Assert.Equal(games, FakePlayer.BotMappingGamesNumber);
    }

    [Fact]
    public void DuelsPlayedMoveTheBotCounterByTheDifference()
    {
        FoundationWorld.Reset();
        FakePlayer.BotMappingGamesNumber = 10;
        // The counter moves by the difference from the previous value: 10 + 3 = 13, then 13 + (4 -
        // 3) = 14. Adding the assigned value each time would give 17.
        DataManager.PlayedMltGamesNumberInSeason = 3;
        DataManager.PlayedMltGamesNumberInSeason = 4;
        Assert.Equal(14, FakePlayer.BotMappingGamesNumber);
    }

    /// <summary>
    /// The day changes at 03:00, so a start at 02:59 the next morning still belongs to the first
    /// day and the sequence stays 1, while 03:00 makes it 2. A start two days later has skipped a
    /// day, so the sequence begins again at 1.
    /// </summary>
    [Theory]
    [InlineData("2024-03-07T10:00", "2024-03-07T20:00", 1)]
    [InlineData("2024-03-07T10:00", "2024-03-08T02:59", 1)]
    [InlineData("2024-03-07T10:00", "2024-03-08T03:00", 2)]
    [InlineData("2024-03-07T10:00", "2024-03-09T10:00", 1)]
    public void DaysPlayedCountsDaysThatChangeAtThreeInTheMorning(string first, string second, int sequence)
    {
        FoundationWorld.Reset();
        DeviceClock.Set(() => DateTime.Parse(first, System.Globalization.CultureInfo.InvariantCulture), TimeZoneInfo.Utc);
        FoundationWorld.Store();
        // Forgets what the manager holds in memory but leaves Prefs alone, so the next store
        // behaves like a second start of the same install.
        DataManager.ResetForTests();
        DeviceClock.Set(() => DateTime.Parse(second, System.Globalization.CultureInfo.InvariantCulture), TimeZoneInfo.Utc);
        FoundationWorld.Store();
        Assert.Equal(sequence, DataManager.DaysPlayedSequence);
        Assert.Equal(2, DataManager.StartedAmount);
    }

    [Fact]
    public void DeviceIdIsThirtyCharactersStartingWithTheServerTime()
    {
        FoundationWorld.Reset();
        // The clock is frozen, so the time prefix computed in the assertion equals the one the id
        // was made with.
        DeviceClock.Set(() => new DateTime(2024, 3, 7, 12, 0, 0, DateTimeKind.Utc), TimeZoneInfo.Utc);
        DataManager.ResetDeviceUserID();
        var id = DataManager.DeviceUserID;
        Assert.Equal(30, id.Length);
        Assert.StartsWith(DateHelper.MillisFrom1970.ToNumberSystemString(Utils.IdAlphabet), id);
        Assert.All(id, c => Assert.Contains(c, Utils.IdAlphabet));
    }

    [Fact]
    public void AccountCredentialsStayOutOfThePlainPreferences()
    {
        FoundationWorld.Reset();
        // The token is put in plain Prefs before the store wakes; afterwards it must still be
        // readable through DataManager but be gone from Prefs.
        Prefs.SetString("PermanentToken", "old-token");
        var store = FoundationWorld.Store();
        var password = store.UserAnonymousPassword;

        Assert.Equal(10, password.Length);
        Assert.All(password, c => Assert.Contains(c, Utils.IdAlphabet));
        // The password is made once and kept, so a second read has to return the same one.
        Assert.Equal(password, store.UserAnonymousPassword);
        Assert.Equal("old-token", DataManager.PermanentToken);
        Assert.False(Prefs.HasKey("PermanentToken"));
        Assert.False(Prefs.HasKey("UserAnonymousPassword"));
        Assert.Equal(password, DataManager.Secrets.Get("UserAnonymousPassword"));
    }

    [Fact]
    public void InternalUserIdIsMadeOnceFromTheLocalClock()
    {
        FoundationWorld.Reset();
        DeviceClock.Set(() => new DateTime(2024, 3, 7, 12, 0, 0, DateTimeKind.Utc), TimeZoneInfo.Utc);
        var id = CX.DataManager.UserID;
        // The id is the time since 2010 written in the digits of IdAlphabet, followed by twelve
        // more characters.
        Assert.Equal(DateHelper.MillisFrom2010.ToNumberSystemString(Utils.IdAlphabet).Length + 12, id.Length);
        Assert.StartsWith(DateHelper.MillisFrom2010.ToNumberSystemString(Utils.IdAlphabet), id);
        Assert.Equal(id, CX.DataManager.UserID);
        Assert.Null(CX.DataManager.HasGDPRConsent);
        // Consent has three states: null until answered, then true or false. A stored refusal must
        // not read back as null.
        CX.DataManager.HasGDPRConsent = false;
        Assert.False(CX.DataManager.HasGDPRConsent);
    }
}
