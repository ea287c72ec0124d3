/*
 * Loads run as a chain of callbacks: LoadUserRoomID finds the room, ReadRoom reads its users node,
 * and the public loaders turn that into ids, a place or a list with profiles. Failures travel back
 * through onFailed as text ready for display. The cached score of a tournament decides whether an
 * empty room id is worth retrying and lifts the player's own score in the list, while cached
 * places save reading a finished tournament again. Waiting is done in routines, which check the
 * cancel object after they resume.
 */
using System.Collections;
using Engine.Core;
using Engine.Routines;
using Game.Foundation.Localization;
using Game.Online.Auth;
using Game.Online.Crash;
using Game.Online.Database;
using Game.Online.Profile;
using Game.WordGame;
using Services.Database;

using Trace = Game.Foundation.Debugging.Console;

namespace Game.Competitive.Tournaments;

/// <summary>
/// The player's room in a tournament: its id (which the server may still be writing right after a first
/// attempt, so it is read again up to three times), its scores by id for the player's place, and its members with
/// their profiles for the leaderboard list. After a cancel nothing is called back.
/// </summary>
public sealed partial class TournamentManager
{
    /// <summary>
    /// Counts the reads after the first one. At 2 seconds before each, a missing room id is given
    /// up after about 6 seconds plus the time of the reads.
    /// </summary>
    public const int RoomIdRetries = 3;
    public const float RoomIdRetrySeconds = 2f, ProfileWaitSeconds = 0.4f, AvatarGapSeconds = 0.05f;
    public const int MinProfileWaits = 25;

    public static string LoadingErrorText => ScriptLocalization.Get("Loading error") ?? "Loading error";
    /// <summary>
    /// The English text is also the lookup key, so changing it here alone would lose the
    /// translation.
    /// </summary>
    public static string NotPlayedText => ScriptLocalization.Get("You doesn't play this tournament yet") ?? "You doesn't play this tournament yet";

    /// <summary>
    /// Falls back to the signed-in id while the player's own profile is not loaded.
    /// </summary>
    private static string MyId => UserInfo.Me?.ID ?? AuthenticateManager.UserId;

    /// <summary>Score descending; among equal scores the player first, the rest in the order collected.</summary>
    public static List<(int Score, T Entry)> Ordered<T>(IEnumerable<(int Score, T Entry)> entries, Func<T, string> id)
    {
        string me = MyId;
        // The index is the last sort key. With A 50, B 70 and the player 50, the order is B, the
        // player, A.
        return entries.Select((e, i) => (e, i)).OrderByDescending(p => p.e.Score).ThenBy(p => id(p.e.Entry) == me ? 0 : 1).ThenBy(p => p.i)
            .Select(p => p.e).ToList();
    }

    public void LoadUserRoomID(string tid, string uid, bool canRepeat, Action<string>? onSuccess, Action<string>? onFailed, CancelationAction cancel)
    {
        // Both ids become part of the database path, so bad ones are refused before any read.
        if (!IsTournamentId(tid) || string.IsNullOrEmpty(uid))
        {
            onFailed?.Invoke(LoadingErrorText);
            return;
        }
        FirebaseDBManager.DB.GetReference($"tournaments/participants/{uid}/tournaments/{tid}/roomid").GetValue(r =>
        {
            if (cancel.Canceled) return;
            if (r.Cancelled || !r.Ok)
            {
                Log.Error(r.Cancelled ? "GetRoomID canceled" : "Error while GetRoomID");
                onFailed?.Invoke(LoadingErrorText);
                FirebaseCrashlytics.LogException(new InvalidOperationException(
                    r.Cancelled ? "LoadCurrentUserRoomID canceled" : "LoadCurrentUserRoomID faulted", new InvalidOperationException("tid: " + tid)));
                return;
            }
            // A missing or non-text value becomes "", which is treated as a room not assigned yet.
            string room = r.Value?.Value as string ?? "";
            if (room.Length > 0)
            {
                onSuccess?.Invoke(room);
                return;
            }
            Trace.Log("Room ID is empty");
            // A cached score shows that the player has a result here, so the room id may just be
            // late. Without one, the answer is that the tournament was not played.
            if (canRepeat && HasCachedScore(tid)) StartRoutine(RepeatLoadUserRoomId(RoomIdRetries, tid, onSuccess, onFailed, cancel));
            else onFailed?.Invoke(NotPlayedText);
        });
    }

    public void LoadCurrentUserRoomID(string tid, bool canRepeat, Action<string>? onSuccess, Action<string>? onFailed, CancelationAction cancel)
    {
        if (AuthenticateManager.Authenticated) LoadUserRoomID(tid, AuthenticateManager.UserId, canRepeat, onSuccess, onFailed, cancel);
        else onFailed?.Invoke(LoadingErrorText);
    }

    public IEnumerator RepeatLoadUserRoomId(int times, string tid, Action<string>? onSuccess, Action<string>? onFailed, CancelationAction cancel)
    {
        yield return new WaitForSeconds(RoomIdRetrySeconds);
        // A cancel during the wait ends the routine without a callback, and so does a count below
        // 1.
        if (cancel.Canceled || times < 1) yield break;
        // canRepeat is false so that the inner load does not start a retry series of its own.
        // Starting from 3, failures lead to rounds with 2 and then 1, and only the last failure
        // reaches onFailed.
        LoadCurrentUserRoomID(tid, false, onSuccess, text =>
        {
            if (times >= 2) StartRoutine(RepeatLoadUserRoomId(times - 1, tid, onSuccess, onFailed, cancel));
            else onFailed?.Invoke(text);
        }, cancel);
    }

    /// <summary>Reads the room's users node once; failures reach <paramref name="onFailed"/> as "Loading error".</summary>
    private void ReadRoom(string tid, string uid, Action<DataSnapshot> onRoom, Action<string>? onFailed, CancelationAction cancel) =>
        LoadUserRoomID(tid, uid, true, room =>
        {
            // The room id comes from the database and goes into the next path, so it must pass the
            // same form check as a tournament id.
            if (!IsTournamentId(room))
            {
                onFailed?.Invoke(LoadingErrorText);
                return;
            }
            FirebaseDBManager.DB.GetReference($"tournaments/results/{tid}/rooms/{room}/users").GetValue(r =>
            {
                if (cancel.Canceled) return;
                if (r.Cancelled || !r.Ok)
                {
                    Log.Error(r.Cancelled ? "LoadCurrentUserLeaderboard canceled" : "Error while LoadCurrentUserLeaderboard");
                    onFailed?.Invoke(LoadingErrorText);
                    return;
                }
                onRoom(r.Value!);
            });
        }, onFailed, cancel);

    /// <summary>
    /// Accepts the number types a snapshot may hold and cuts off fractions, so 12.9 gives 12. A
    /// missing or other value gives 0.
    /// </summary>
    private static int BestScore(DataSnapshot member) =>
        member.Child("best_score").Value switch { long l => (int)l, int i => i, double d => (int)d, _ => 0 };

    public void LoadUserLeaderboardIds(string tid, string uid, Action<List<(int Score, string Uid)>>? onSuccess, Action<string>? onFailed, CancelationAction cancel) =>
        ReadRoom(tid, uid, users =>
        {
            // The key of each child is the member's user id, so this list needs no profile loads.
            var entries = users.Children.Select(c => (BestScore(c), c.Key ?? "")).ToList();
            onSuccess?.Invoke(Ordered(entries, id => id));
        }, onFailed, cancel);

    /// <summary>The player's place counted from 1 (0 when absent); kept for the process once the tournament is over.</summary>
    public void LoadUserPlaceInTournament(string tid, Action<int>? onSuccess, Action<string>? onFailed, CancelationAction cancel)
    {
        if (_cachedPlaces.TryGetValue(tid, out int cached))
        {
            onSuccess?.Invoke(cached);
            return;
        }
        LoadUserLeaderboardIds(tid, AuthenticateManager.UserId, list =>
        {
            int place = list.FindIndex(e => e.Uid == MyId) + 1;
            // While a tournament runs the place can still change, so it is kept only when the
            // tournament is over or no longer known.
            if (GetTournamentInfo(tid) is not { } info || info.IsOver) _cachedPlaces[tid] = place;
            onSuccess?.Invoke(place);
        }, onFailed, cancel);
    }

    public void LoadCurrentUserLeaderboard(string tid, Action<List<(int Score, UserInfo User)>>? onSuccess, Action<string>? onFailed, CancelationAction cancel) =>
        LoadUserLeaderboard(tid, AuthenticateManager.UserId, onSuccess, onFailed, cancel);

    public void LoadUserLeaderboard(string tid, string uid, Action<List<(int Score, UserInfo User)>>? onSuccess, Action<string>? onFailed, CancelationAction cancel) =>
        ReadRoom(tid, uid, users => StartRoutine(LoadUsersInfoForLeaderboard(tid, users, onSuccess, () => onFailed?.Invoke(LoadingErrorText), cancel)),
            onFailed, cancel);

    /// <summary>Asks for every member's profile, waits for them (at most the larger of 25 and the member count, 0.4 s apart), then makes the avatars ahead.</summary>
    public IEnumerator LoadUsersInfoForLeaderboard(string tid, DataSnapshot users, Action<List<(int Score, UserInfo User)>>? onSuccess, Action? onFailed, CancelationAction cancel)
    {
        // Filled by the profile callbacks while this routine waits. A profile that does not arrive
        // adds no entry, and that member is left out of the list.
        var collected = new List<(int Score, UserInfo User)>();
        var members = users.Children.ToList();
        foreach (var member in members)
        {
            int best = BestScore(member);
            UserInfo.Load(member.Key ?? "", profile =>
            {
                int score = best;
                if (profile.IsMe)
                {
                    int sent = _cachedScores.GetValueOrDefault(tid);
                    Trace.Log(string.Format("Scores. Cached: {0}, Loaded: {1}", sent, best));
                    // The server's best score may lag behind the one cached here, so the higher
                    // counts: loaded 40 and cached 55 give 55. No cached score counts as 0.
                    score = Math.Max(best, sent);
                }
                collected.Add((score, profile));
            }, null, writeBackRank: false);
        }
        // Five members allow 25 waits, or 10 seconds; 30 members allow 12 seconds. The loop ends
        // early once all profiles are in.
        int waits = Math.Max(members.Count, MinProfileWaits);
        for (int i = 0; i < waits && collected.Count < members.Count; i++) yield return new WaitForSeconds(ProfileWaitSeconds);
        if (cancel.Canceled) yield break;
        if (collected.Count == 0)
        {
            FirebaseCrashlytics.LogException(new InvalidOperationException($"Scores of users are empty tid: {tid}, uid: {UserInfo.Me?.ID ?? "null"}"));
            Log.Error("Scores of users are empty");
            onFailed?.Invoke();
            yield break;
        }
        // Ordered returns a new list, so a profile arriving late cannot change it during the
        // avatar loop below.
        var sorted = Ordered(collected, u => u.ID);
        onSuccess?.Invoke(sorted);
        // Runs after onSuccess, so the list does not wait for avatars. The gap spreads the work:
        // 20 members take about a second.
        foreach (var (_, user) in sorted)
        {
            MetaGame.Avatars.AvatarsManager.Instance.GenerateAvatar(user.AvatarID, null, null);
            yield return new WaitForSeconds(AvatarGapSeconds);
        }
    }
}
