using System.Globalization;
using Engine.Core;
using Game.Foundation;
using Game.Online.Auth;
using Game.Online.Crash;
using Game.Online.Profile;
using Game.Online.Server;
using Services;
using Services.Database;

using Trace = Game.Foundation.Debugging.Console;

namespace Game.Online.Database;

/// <summary>
/// The realtime database handle every subsystem uses, and the timed reads and writes: each races the database
/// call against a fixed delay and treats the delay ending first as a time-out (the call itself runs on and its
/// late result is dropped). Also the push-token write and the rank and diplomas in the own profile record.
/// </summary>
public class FirebaseDBManager : FirebasePart
{
    public const int SaveProgressDelayMillis = 2000;
    public const int PushStringDelayMillis = 4000;
    public const int PullStringDelayMillis = 2000;
    public const int PullDataDelayMillis = 4000;

    /// <summary>Set once <see cref="Initialize"/> found the database switched on in the settings asset.</summary>
    public static bool Inited { get; private set; }

    /// <summary>The database of the online services in use.</summary>
    public static DatabaseClient DB => OnlineServices.Require().Database;

    public override void Initialize(DependencyStatus status)
    {
        if (!CXSettings.Instance.UseFirebaseRTDB) return;
        Trace.Log("Setting up FirebaseDBManager");
        Inited = true;
    }

    /// <summary>Merges <paramref name="values"/> into the node at <paramref name="path"/>.</summary>
    public static void SaveProgress(IDictionary<string, object?> values, string path, Action? onSuccess, Action? onFail) =>
        TimedWrite(SaveProgressDelayMillis, done => DB.GetReference(path).UpdateChildren(values, done),
            "Timeout while SaveProgress", "Progress saving canceled", "Progress saving faulted",
            () =>
            {
                Trace.Log("Sync - sata saved");
                onSuccess?.Invoke();
            }, onFail);

    /// <summary>Sets the node at <paramref name="path"/> to the text <paramref name="value"/>.</summary>
    public static void PushString(string value, string path, Action? onFail) =>
        TimedWrite(PushStringDelayMillis, done => DB.GetReference(path).SetValue(value, done),
            "Timeout while PushString", "PushString canceled", "PushString faulted",
            () => Trace.Log(path + " pushed successfully!!!!"), onFail);

    /// <summary>
    /// Races a write against its delay: a time-out, a cancel or a fault calls <paramref name="onFail"/> once, and the
    /// last two are reported as crashes.
    /// </summary>
    private static void TimedWrite(int delayMillis, Action<Action<ServiceResult>> write, string timeoutText,
        string canceledText, string faultedText, Action onSuccess, Action? onFail)
    {
        var race = TimedRace.Start(delayMillis, () =>
        {
            onFail?.Invoke();
            Log.Error(timeoutText);
        });
        write(r =>
        {
            if (!race.Finish()) return;
            if (r.Ok && !r.Cancelled)
            {
                onSuccess();
                return;
            }
            onFail?.Invoke();
            FirebaseCrashlytics.LogException(r.Cancelled
                ? new OperationCanceledException(canceledText)
                : new OperationCanceledException(faultedText, Failure(r.Error)));
        });
    }

    /// <summary>
    /// The value at <paramref name="path"/> as text; empty while signed out (nothing is read) and after a read
    /// error. Fails on a time-out, a cancelled read or a node without value.
    /// </summary>
    public static Task<string> PullString(string path)
    {
        if (!AuthenticateManager.Authenticated) return Task.FromResult("");
        var tcs = new TaskCompletionSource<string>();
        var race = TimedRace.Start(PullStringDelayMillis, () => tcs.TrySetException(new TimeoutException("Timeout while PullString")));
        DB.GetReference(path).GetValue(r =>
        {
            if (!race.Finish()) return;
            if (r.Cancelled)
            {
                Trace.Log("String pull cancelled!");
                tcs.TrySetCanceled();
            }
            else if (!r.Ok)
            {
                Trace.Log(string.Format("String pull error - {0}", r.Error));
                tcs.TrySetResult("");
            }
            else if (ValueText(r.Value!) is { } text) tcs.TrySetResult(text);
            else tcs.TrySetException(new InvalidOperationException("No value at " + path));
        });
        return tcs.Task;
    }

    /// <summary>A snapshot of <paramref name="path"/>; null while signed out (nothing is read). Fails on a time-out, cancel or error.</summary>
    public static Task<DataSnapshot?> PullDataFromRTDB(string path) => PullDataFromRTDB(path, requireSignIn: true);

    /// <summary>
    /// As <see cref="PullDataFromRTDB(string)"/>; with <paramref name="requireSignIn"/> false the read is made
    /// signed out too, for nodes every player may read.
    /// </summary>
    public static Task<DataSnapshot?> PullDataFromRTDB(string path, bool requireSignIn)
    {
        if (requireSignIn && !AuthenticateManager.Authenticated) return Task.FromResult<DataSnapshot?>(null);
        var tcs = new TaskCompletionSource<DataSnapshot?>();
        var race = TimedRace.Start(PullDataDelayMillis, () => tcs.TrySetException(new TimeoutException("Timeout while PullDataFromRTDB")));
        DB.GetReference(path).GetValue(r =>
        {
            if (!race.Finish()) return;
            if (r.Cancelled) tcs.TrySetCanceled();
            else if (!r.Ok) tcs.TrySetException(Failure(r.Error));
            else tcs.TrySetResult(r.Value);
        });
        return tcs.Task;
    }

    /// <summary>Stores the push-messaging token of the signed-in player.</summary>
    public static void SetUserPushToken(string token)
    {
        if (!AuthenticateManager.Authenticated || AuthenticateManager.User is not { } user) return;
        Credentials.Register(token);
        DB.GetReference(string.Format(CultureInfo.InvariantCulture, "/FCMTokens/{0}/token", user.UserId)).SetValue(token, r =>
        {
            if (r.Ok) Trace.Log("Update user push token processed!");
            else if (r.Cancelled) FirebaseCrashlytics.LogException(new OperationCanceledException("Push token write canceled"));
            else FirebaseCrashlytics.LogException(new OperationCanceledException("Push token write faulted", Failure(r.Error)));
        });
    }

    /// <summary>Writes diplomas, and the rank when it changed, into the own profile record.</summary>
    public static void SendDiplomasAndRankToUserInfo(int diplomas, int rank, bool isRankChanged)
    {
        if (UserInfo.Me is not { } me) return;
        var update = new Dictionary<string, object?>();
        if (isRankChanged) update["rank"] = rank;
        update["diplomas"] = diplomas;
        DB.GetReference(string.Format(CultureInfo.InvariantCulture, "users/{0}/", me.ID)).UpdateChildren(update, r =>
        {
            if (r.Cancelled) Trace.Log("Profile updating canceled.");
            else if (!r.Ok) Trace.Log("Profile updating error.");
            else Trace.Log("Profile updated!");
        });
    }

    /// <summary>A one-time profile read without the rank write-back of <see cref="UserInfo.Load"/>.</summary>
    public static void LoadUserInfo(string uid, Action<UserInfo>? onSuccess, Action<string>? onFailed) =>
        UserInfo.Load(uid, onSuccess, onFailed, writeBackRank: false);

    /// <summary>A node's value as text: numbers in the invariant culture, maps and lists as JSON; null when the node has none.</summary>
    internal static string? ValueText(DataSnapshot snapshot) => snapshot.Value switch
    {
        null => null,
        string s => s,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => snapshot.GetRawJsonValue(),
    };

    private static Exception Failure(ServiceError? error) => new InvalidOperationException(error?.Message ?? "Database error");

    internal static void ResetForTests() => Inited = false;
}
