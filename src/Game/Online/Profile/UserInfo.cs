using System.Globalization;
using Engine.Core;
using Game.Foundation;
using Game.Online.Crash;
using Game.Online.Database;
using Game.Online.Server;
using Services.Database;

using Trace = Game.Foundation.Debugging.Console;

namespace Game.Online.Profile;

/// <summary>
/// One player's public profile record, users/{uid}: internal id, nickname, avatar, gender, duel rank and
/// diplomas, tournaments won. <see cref="Me"/> is the signed-in player's. A record that listens to its node
/// keeps its nickname, avatar and tournament wins current and raises <see cref="OnDataChanged"/>.
/// </summary>
public class UserInfo
{
    public const int MIN_RANK = 12;

    public const string InternalIdKey = "internal_user_id";
    public const string NickKey = "nick";
    public const string AvatarIdKey = "avatar_id";
    public const string MaleKey = "male";
    public const string RankKey = "rank";
    public const string DiplomasKey = "diplomas";
    public const string TournamentsWinKey = "tournaments_win";

    public static UserInfo? Me { get; set; }

    public event Action OnDataChanged = delegate { };

    public string ID { get; set; }
    public string InternalID { get; set; }
    public string? AvatarID { get; set; }
    public string NickName { get; set; }
    public int TournamentsWin { get; set; }
    public bool? Gender { get; set; }

    private int _rank;
    private int _diplomas;
    public int Rank => _rank;
    public int Diplomas => _diplomas;

    private DatabaseReference? _listened;
    private EventHandler<ValueChangedEventArgs>? _handler;

    public UserInfo(string id, string internalID, string nickName, string? avatarID, int tournamentsWin, int rank, int diplomas, bool? gender)
    {
        ID = id;
        InternalID = internalID;
        NickName = nickName;
        AvatarID = avatarID;
        TournamentsWin = tournamentsWin;
        _rank = rank;
        _diplomas = diplomas;
        Gender = gender;
    }

    /// <summary>True when a player is signed in and this is their record.</summary>
    public bool IsMe => Me != null && ID == Me.ID;

    /// <summary>Parses a record; a child that cannot be converted fails the call.</summary>
    public static UserInfo FromDataSnapshot(DataSnapshot snapshot) => Parse(snapshot, null);

    /// <summary>
    /// Parses a record, giving the default for every child that cannot be converted and naming those children
    /// in <paramref name="unreadable"/>.
    /// </summary>
    public static UserInfo FromDataSnapshot(DataSnapshot snapshot, List<string> unreadable) => Parse(snapshot, unreadable);

    private static UserInfo Parse(DataSnapshot s, List<string>? unreadable)
    {
        T Read<T>(string key, T fallback, Func<object, T> convert)
        {
            var child = s.Child(key);
            if (!child.Exists || child.Value == null) return fallback;
            try { return convert(child.Value); }
            catch (Exception e) when (unreadable != null && e is FormatException or InvalidCastException or OverflowException)
            {
                unreadable.Add(key);
                return fallback;
            }
        }
        return new UserInfo(
            s.Key ?? "",
            Read(InternalIdKey, "", AsText),
            Read(NickKey, "", AsText),
            Read<string?>(AvatarIdKey, null, AsText),
            Read(TournamentsWinKey, 0, AsInt),
            Read(RankKey, MIN_RANK, AsInt),
            Read(DiplomasKey, 0, AsInt),
            Read<bool?>(MaleKey, null, v => AsBool(v)));
    }

    private static string AsText(object v) => v switch
    {
        string s => s,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => throw new InvalidCastException("not a text: " + v.GetType().Name),
    };

    private static int AsInt(object v) => v switch
    {
        long l => checked((int)l),
        double d => Convert.ToInt32(d, CultureInfo.InvariantCulture),
        string s => int.Parse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture),
        bool b => b ? 1 : 0,
        _ => throw new InvalidCastException("not a number: " + v.GetType().Name),
    };

    private static bool AsBool(object v) => v switch
    {
        bool b => b,
        long l => l != 0,
        double d => d != 0,
        string s => bool.Parse(s.Trim()),
        _ => throw new InvalidCastException("not a bool: " + v.GetType().Name),
    };

    // ---- listening ----

    /// <summary>Listens to users/{ID}; a second call leaves one subscription.</summary>
    public void SubscribeOnDataChanges()
    {
        Trace.Log("SubscribeOnDataChanges");
        _handler ??= HandleValueChanged;
        var node = FirebaseDBManager.DB.GetReference(string.Format(CultureInfo.InvariantCulture, "users/{0}", ID));
        if (_listened != null) _listened.ValueChanged -= _handler;
        node.ValueChanged -= _handler;
        node.ValueChanged += _handler;
        _listened = node;
    }

    public void UnsubscribeOnDataChanges()
    {
        Trace.Log("UnsubscribeOnDataChanges");
        if (_listened == null || _handler == null) return;
        _listened.ValueChanged -= _handler;
        _listened = null;
    }

    private void HandleValueChanged(object? sender, ValueChangedEventArgs e)
    {
        if (e.DatabaseError != null)
        {
            Trace.LogError(e.DatabaseError.Message);
            return;
        }
        if (e.Snapshot == null) return;
        Trace.Log("HandleChangedUserInfo");
        var unreadable = new List<string>();
        var fresh = FromDataSnapshot(e.Snapshot, unreadable);
        if (unreadable.Count > 0) Trace.LogError("unreadable profile fields of " + ID + ": " + string.Join(", ", unreadable));
        if (fresh.AvatarID == AvatarID && fresh.NickName == NickName && fresh.TournamentsWin == TournamentsWin) return;
        AvatarID = fresh.AvatarID;
        NickName = fresh.NickName;
        TournamentsWin = fresh.TournamentsWin;
        OnDataChanged();
    }

    // ---- one-time load ----

    /// <summary>
    /// Reads users/{uid} once. A record that does not exist loads with defaults. For the own record (the
    /// signed-in account's) an unreadable child takes its default and is reported, so that it cannot keep the
    /// player from signing in; another player's unreadable record fails with "User info is null". After
    /// <paramref name="onSuccess"/>, the own record without a rank gets the local rank and diplomas.
    /// </summary>
    public static void Load(string uid, Action<UserInfo>? onSuccess, Action<string>? onFailed, bool writeBackRank = true)
    {
        bool own = OnlineServices.Current?.Auth.CurrentUser?.UserId == uid;
        FirebaseDBManager.DB.GetReference("users/" + uid).GetValue(r =>
        {
            if (r.Cancelled)
            {
                Log.Error("LoadUserInfo canceled");
                onFailed?.Invoke("Canceled LoadUserInfo");
                return;
            }
            if (!r.Ok)
            {
                Log.Error("Error while LoadUserInfo");
                onFailed?.Invoke("Error while LoadUserInfo");
                return;
            }
            var snapshot = r.Value!;
            UserInfo profile;
            try
            {
                if (own)
                {
                    var unreadable = new List<string>();
                    profile = FromDataSnapshot(snapshot, unreadable);
                    if (unreadable.Count > 0)
                        FirebaseCrashlytics.LogAsync("Unreadable fields in own profile record: " + string.Join(", ", unreadable));
                }
                else profile = FromDataSnapshot(snapshot);
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
            {
                Trace.LogError(e.Message);
                Trace.LogError("User info is null");
                onFailed?.Invoke("User info is null");
                return;
            }
            onSuccess?.Invoke(profile);
            if (writeBackRank && profile.ID == DataManager.ExternalUserID && !snapshot.HasChild(RankKey))
                FirebaseDBManager.SendDiplomasAndRankToUserInfo(DataManager.Diplomas, DataManager.Rank, true);
        });
    }

    public override string ToString() => $"UserInfo({ID}, {NickName})";
}
