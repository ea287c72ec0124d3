using Engine.Storage;
using Game.Foundation;
using Game.Online.RemoteConfig;
using Game.Online.Time;
using Services.Database;

namespace Game.Online.Events;

/// <summary>
/// An offer from the server that shows only when remote configuration enables it ("co_enabled_" + key), over one
/// of its screens, when the player's stored values pass its conditions, on its days of the cycle and after the
/// pauses since the last offer shown or accepted (all of them and of its group). The same offer comes back as a
/// new event in each run of the game.
/// </summary>
public abstract class RCFilteredOfferEventArgs : OfferEventArgs
{
    public const string LastProcessTimeKey = "CO_LastProcessTime";
    public const string LastProcessGroupTimeKey = "CO_LastProcessGroupTime_";
    public const string EnabledKeyPrefix = "co_enabled_";

    /// <summary>A player-value condition: passes when min &lt;= the stored int &lt; max.</summary>
    public sealed record PPCondition(string key, int min, int max)
    {
        public bool Passes(int value) => value >= min && value < max;
    }

    protected string[] _supportedDialogs = Array.Empty<string>();
    protected string _title = "", _message = "", _acceptButton = "", _declineButton = "", _spriteKey = "";
    protected int _reward;
    protected List<PPCondition> _ppConditions = new();
    protected string _offerGroup = "";
    protected int _processOffsetMinutes, _processGroupOffsetMinutes, _acceptOffsetMinutes, _acceptGroupOffsetMinutes;
    protected int _scheduleCycle = 1;
    protected int[] _scheduleDays = Array.Empty<int>();

    protected RCFilteredOfferEventArgs(DataSnapshot record) : base(record)
    {
        OfferKey = record.Key ?? "";
        ID = $"{OfferKey}_{DataManager.StartedAmount}";
    }

    /// <summary>The record's key, the same in every run.</summary>
    public string OfferKey { get; }

    public IReadOnlyList<PPCondition> Conditions => _ppConditions;

    // Read at every tick: a later fetch may enable the offer within the run.
    protected bool _rc_enabled => RCManager.GetBool(EnabledKeyPrefix + OfferKey);

    public override bool InProcess => TopScreenIsMine;

    public override void Load()
    {
        base.Load();
        var r = _snapshot!;
        LoadText(r, "title", t => _title = t, null, true);
        LoadText(r, "message", t => _message = t, null, true);
        LoadText(r, "accept_button", t => _acceptButton = t, null, false);
        LoadText(r, "decline_button", t => _declineButton = t, null, false);
        if (r.HasChild("image_url")) LoadImage(r, "image_url", true, (url, _) => _spriteKey = url, null);
        _offerGroup = r.HasChild("offer_group") ? Text(r.Child("offer_group")) : "";
        _processOffsetMinutes = Int(r, "process_offset_minutes");
        _processGroupOffsetMinutes = Int(r, "process_group_offset_minutes");
        _acceptOffsetMinutes = Int(r, "click_offset_minutes");
        _acceptGroupOffsetMinutes = Int(r, "click_group_offset_minutes");
        _scheduleCycle = Int(r, "schedule_cycle", 1);
        _scheduleDays = List(r, "schedule_days")
            .Select(d => int.TryParse(d, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : -1)
            .Where(d => d >= 0).ToArray();
        _ppConditions = new List<PPCondition>();
        for (int i = 0; i < 10; i++)
        {
            string k = "pp_condition_key_" + i, min = "pp_condition_value_min_" + i, max = "pp_condition_value_max_" + i;
            if (r.HasChild(k) && r.HasChild(min) && r.HasChild(max))
                _ppConditions.Add(new PPCondition(Text(r.Child(k)), Int(r, min), Int(r, max)));
        }
        _supportedDialogs = List(r, "supported_dialogs");
    }

    public override bool CanBeProcessed(DialogType? topDialog)
    {
        if (!_rc_enabled) return false;
        if (topDialog is not { } top || !_supportedDialogs.Contains(top.ToString())) return false;
        foreach (var c in _ppConditions)
            if (c.key.Length > 0 && !c.Passes(Prefs.GetInt(c.key, 0))) return false;
        return OnSchedule;
    }

    /// <summary>Days count from 03:00 UTC; every pause is in whole minutes of the server clock.</summary>
    public bool OnSchedule
    {
        get
        {
            var now = FirebaseSyncer.ServerUtcNow - DateTime.UnixEpoch;
            long day = (long)Math.Floor((now - TimeSpan.FromHours(3)).TotalDays);
            if (_scheduleCycle >= 2 && _scheduleDays.Length > 0 && !_scheduleDays.Contains((int)(day % _scheduleCycle))) return false;
            double nowMillis = now.TotalMilliseconds;
            bool Held(string key, int offset) => (long)((nowMillis - Prefs.GetLong(key, 0)) / 60000) < offset;
            if (Held(LastProcessTimeKey, _processOffsetMinutes)) return false;
            if (Held(LastProcessGroupTimeKey + _offerGroup, _processGroupOffsetMinutes)) return false;
            if (Held(LastAcceptTimeKey, _acceptOffsetMinutes)) return false;
            if (Held(LastAcceptGroupTimeKey + _offerGroup, _acceptGroupOffsetMinutes)) return false;
            return true;
        }
    }

    public override void Process()
    {
        var now = ServerMillis;
        Prefs.Atomically(() =>
        {
            Prefs.SetLong(LastProcessTimeKey, now);
            Prefs.SetLong(LastProcessGroupTimeKey + _offerGroup, now);
        });
    }
}
