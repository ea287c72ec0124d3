/*
 * Drives DatabaseClient against a running backend to check listeners, access rules, value types,
 * ordered queries, and what happens over restarts, token expiry and a stopped server. Each test
 * signs up its own players, since the paths hold user ids and the rules compare them with the
 * signed-in user. Write and Read wait for their answer, so one operation ends before the next
 * begins. Where a write is sent without a callback, the test pumps until a listener has reported
 * its effect.
 */
using System.Diagnostics;
using Services;
using Services.Database;

namespace Backend.Tests;

public sealed class DatabaseTests
{
    /// <summary>
    /// Hands the result back unchecked, so a test can expect a refusal as well as a success.
    /// </summary>
    private static ServiceResult Write(BackendFixture f, Action<Action<ServiceResult>> call) => f.Await(call);

    /// <summary>
    /// Fails the test if the read is refused; a test that expects a refusal has to call Await
    /// itself.
    /// </summary>
    private static DataSnapshot Read(BackendFixture f, DatabaseQuery q)
    {
        var r = f.Await<ServiceResult<DataSnapshot>>(q.GetValue);
        Assert.True(r.Ok, r.Error?.Message);
        return r.Value!;
    }

    [Fact]
    public async Task SecondClientHearsAWriteThroughItsListenerWithin100Ms()
    {
        await using var f = await BackendFixture.StartAsync();
        var writerAuth = f.Auth();
        var writer = f.SignUp(writerAuth);
        var readerAuth = f.Auth();
        f.SignUp(readerAuth);
        var readerDb = f.Database(readerAuth);
        var writerDb = f.Database(writerAuth);

        var heard = new List<string?>();
        readerDb.GetReference($"users/{writer.UserId}").ValueChanged += (_, e) => heard.Add(e.Snapshot?.Child("nick").Value as string);
        // A new listener first reports the current value, here null because no nick is set.
        // Waiting for that report means the listener is in place before the clock starts, so its
        // setup is not counted in the time.
        f.Pump(() => heard.Count == 1);
        Assert.Null(heard[0]);

        var watch = Stopwatch.StartNew();
        writerDb.GetReference($"users/{writer.UserId}/nick").SetValue("Anna");
        // The five seconds only stop a hang. The real limit is checked below and covers the write,
        // the push to the reader and the pump's short sleeps.
        f.Pump(() => heard.Count == 2, seconds: 5);
        watch.Stop();
        Assert.Equal("Anna", heard[1]);
        Assert.True(watch.ElapsedMilliseconds < 100, $"heard after {watch.ElapsedMilliseconds} ms");
    }

    [Fact]
    public async Task WriteToAnotherPlayersSaveIsDeniedAndChangesNothing()
    {
        await using var f = await BackendFixture.StartAsync();
        var ownerAuth = f.Auth();
        var owner = f.SignUp(ownerAuth);
        var ownerDb = f.Database(ownerAuth);
        Assert.True(Write(f, cb => ownerDb.GetReference($"saves/{owner.UserId}/resources").SetValue(new Dictionary<string, object?> { ["coins"] = 40 }, cb)).Ok);

        var otherAuth = f.Auth();
        f.SignUp(otherAuth);
        var otherDb = f.Database(otherAuth);
        var save = otherDb.GetReference($"saves/{owner.UserId}");
        // Four routes to the same data: a direct set, an update with a deep path, a removal, and
        // an update from the root, which starts above the save. A rule checked only at the
        // reference's own path would miss the last one.
        foreach (var attempt in new Action<Action<ServiceResult>>[]
        {
            cb => save.Child("resources/coins").SetValue(99999, cb),
            cb => save.UpdateChildren(new Dictionary<string, object?> { ["resources/coins"] = 1 }, cb),
            cb => save.RemoveValue(cb),
            cb => otherDb.RootReference.UpdateChildren(new Dictionary<string, object?> { [$"saves/{owner.UserId}/resources/coins"] = 2 }, cb),
        })
        {
            var r = Write(f, attempt);
            Assert.False(r.Ok);
            Assert.True((int)DatabaseErrorCode.PermissionDenied == r.Error!.Code, r.Error.Message);
        }
        // Reading a stranger's save is refused too.
        Assert.False(f.Await<ServiceResult<DataSnapshot>>(save.GetValue).Ok);
        // The owner reads the value back, which shows that no attempt took effect behind its
        // error. The 40 written as an int returns as a long.
        Assert.Equal(40L, Read(f, ownerDb.GetReference($"saves/{owner.UserId}/resources/coins")).Value);
    }

    /// <summary>
    /// Each row gives a path, raw JSON and whether the signed-in player may write it; strings
    /// therefore carry their own quotes. The two rows that write the whole of users/{me} belong
    /// together: nick, male and internal_user_id pass, but adding tournaments_win refuses the
    /// entire write, not just that child.
    /// </summary>
    [Theory]
    [InlineData("users/{me}/tournaments_win", "5", false)]
    [InlineData("users/{me}/nick", "\"Bob\"", true)]
    [InlineData("users/{other}/nick", "\"Bob\"", false)]
    [InlineData("users/{me}/avatar_id", "\"001-002\"", true)]
    [InlineData("users/{me}/male", "true", true)]
    [InlineData("users/{me}/coins", "500", false)]
    [InlineData("users/{me}", "{\"nick\":\"Bob\",\"male\":false,\"internal_user_id\":\"ABC\"}", true)]
    [InlineData("users/{me}", "{\"nick\":\"Bob\",\"tournaments_win\":3}", false)]
    [InlineData("stats/users/{me}/coins_changes/000007", "{\"value\":5}", true)]
    [InlineData("FCMTokens/{me}/token", "\"t\"", true)]
    [InlineData("FCMTokens/{other}/token", "\"t\"", false)]
    [InlineData("events/users/{me}/new/e1/processed", "true", true)]
    [InlineData("events/users/{me}/new/e1/type", "\"MSG\"", false)]
    [InlineData("events/common/actual/e1", "{\"type\":\"MSG\"}", false)]
    [InlineData("tournaments/info_list/t1", "1", false)]
    [InlineData("additional_words/en/all", "\"x\"", false)]
    [InlineData("friends/{me}/active/x", "true", false)]
    public async Task RulesDecideWhoWritesWhat(string pathTemplate, string json, bool allowed)
    {
        await using var f = await BackendFixture.StartAsync();
        var meAuth = f.Auth();
        var me = f.SignUp(meAuth);
        var other = f.SignUp(f.Auth());
        var db = f.Database(meAuth);
        // The ids exist only after the sign-ups, so the placeholders are filled in here.
        var path = pathTemplate.Replace("{me}", me.UserId).Replace("{other}", other.UserId);
        var r = Write(f, cb => db.GetReference(path).SetRawJsonValue(json, cb));
        Assert.Equal(allowed, r.Ok);
    }

    [Fact]
    public async Task TheInternalIdOfAProfileIsWrittenOnceAndThenKept()
    {
        await using var f = await BackendFixture.StartAsync();
        var meAuth = f.Auth();
        var me = f.SignUp(meAuth);
        var node = f.Database(meAuth).GetReference($"users/{me.UserId}/internal_user_id");
        Assert.True(Write(f, cb => node.SetValue("ABC", cb)).Ok);
        // Writing the same value again is accepted, so a client may repeat its write; only a
        // different value is refused.
        Assert.True(Write(f, cb => node.SetValue("ABC", cb)).Ok);
        Assert.False(Write(f, cb => node.SetValue("XYZ", cb)).Ok);
        Assert.False(Write(f, cb => node.RemoveValue(cb)).Ok);
        // Replacing the whole profile with JSON that lacks the id would delete it, so this is
        // refused like the direct removal above.
        Assert.False(Write(f, cb => f.Database(meAuth).GetReference($"users/{me.UserId}").SetRawJsonValue("{\"nick\":\"Bob\"}", cb)).Ok);
        Assert.Equal("ABC", Read(f, node).Value);
    }

    [Fact]
    public async Task DataSurvivesARestartOfTheBackend()
    {
        await using var f = await BackendFixture.StartAsync();
        // The profile is shared so that the client made after the restart is the same user and may
        // read the same save.
        var profile = f.NewProfile();
        var me = f.SignUp(f.Auth(profile));
        var db = f.Database(f.Auth(profile));
        Assert.True(Write(f, cb => db.GetReference($"saves/{me.UserId}").SetRawJsonValue("{\"resources\":{\"coins\":12,\"rate\":2.0},\"progress\":{\"en\":{\"levels\":[1,2]}}}", cb)).Ok);

        await f.RestartAsync();
        // The earlier client still points at the address from before the restart, so a new one is
        // made.
        var db2 = f.Database(f.Auth(profile));
        var snap = Read(f, db2.GetReference($"saves/{me.UserId}"));
        Assert.Equal(12L, snap.Child("resources/coins").Value);
        // Whole numbers and fractions stay apart through storage: 12 returns as a long, 2.0 as a
        // double, and the raw JSON still says 2.0 rather than 2.
        Assert.Equal(2.0, snap.Child("resources/rate").Value);
        Assert.Equal("{\"coins\":12,\"rate\":2.0}", snap.Child("resources").GetRawJsonValue());
        Assert.Equal(new List<object?> { 1L, 2L }, snap.Child("progress/en/levels").Value);
    }

    [Fact]
    public async Task UpdatesMergeChildrenAndStampServerTime()
    {
        await using var f = await BackendFixture.StartAsync();
        var auth = f.Auth();
        var me = f.SignUp(auth);
        var db = f.Database(auth);
        var save = db.GetReference($"saves/{me.UserId}");
        Assert.True(Write(f, cb => save.SetValue(new Dictionary<string, object?> { ["a"] = 1, ["b"] = new Dictionary<string, object?> { ["x"] = 1, ["y"] = 2 } }, cb)).Ok);
        // Three effects in one update: the path b/x changes x and leaves its sibling y at 2, the
        // timestamp marker is filled in by the backend, and null deletes a.
        Assert.True(Write(f, cb => save.UpdateChildren(new Dictionary<string, object?> { ["b/x"] = 10, ["c"] = ServerValue.Timestamp, ["a"] = null }, cb)).Ok);
        var snap = Read(f, save);
        Assert.False(snap.HasChild("a"));
        Assert.Equal(10L, snap.Child("b/x").Value);
        Assert.Equal(2L, snap.Child("b/y").Value);
        // The backend stamps from the fixture's clock, which has not been advanced, so the times
        // can be compared exactly.
        Assert.Equal(f.Time.GetUtcNow().ToUnixTimeMilliseconds(), snap.Child("c").Value);
    }

    [Fact]
    public async Task OrderedLimitedQueryAndChildEvents()
    {
        await using var f = await BackendFixture.StartAsync();
        var auth = f.Auth();
        var me = f.SignUp(auth);
        var db = f.Database(auth);
        var list = db.GetReference($"saves/{me.UserId}/list");
        foreach (var (k, v) in new[] { ("a", 30), ("b", 10), ("c", 20), ("d", 40) })
            Assert.True(Write(f, cb => list.Child(k).SetValue(new Dictionary<string, object?> { ["entry_date"] = v }, cb)).Ok);

        // With a=30, b=10, c=20 and d=40, the last three by entry_date are c, a, d, still in
        // ascending order. The range 10 to 25 below gives b and c, so the lower bound is
        // inclusive.
        var q = list.OrderByChild("entry_date").LimitToLast(3);
        Assert.Equal(new[] { "c", "a", "d" }, Read(f, q).Children.Select(c => c.Key));
        Assert.Equal(new[] { "b", "c" }, Read(f, list.OrderByChild("entry_date").StartAt(10).EndAt(25)).Children.Select(c => c.Key));

        var events = new List<string>();
        q.ChildAdded += (_, e) => events.Add("+" + e.Snapshot!.Key);
        q.ChildRemoved += (_, e) => events.Add("-" + e.Snapshot!.Key);
        q.ChildChanged += (_, e) => events.Add("~" + e.Snapshot!.Key);
        // The children already in the query arrive first as additions, in the query's order. They
        // must be drained before the list is cleared, or they would mix with the next events.
        f.Pump(() => events.Count == 3);
        Assert.Equal(new[] { "+c", "+a", "+d" }, events);

        events.Clear();
        // With 50, e enters the window of three and pushes out c, the lowest at 20. The removal is
        // reported before the addition.
        list.Child("e").SetValue(new Dictionary<string, object?> { ["entry_date"] = 50 });
        f.Pump(() => events.Count == 2);
        Assert.Equal(new[] { "-c", "+e" }, events);

        events.Clear();
        // The note leaves a's entry_date at 30, so a keeps its place and only a change is
        // reported.
        list.Child("a/note").SetValue("x");
        f.Pump(() => events.Count == 1);
        Assert.Equal(new[] { "~a" }, events);
    }

    [Fact]
    public async Task ListenerOnADeniedPathGetsAnErrorAndStops()
    {
        await using var f = await BackendFixture.StartAsync();
        var auth = f.Auth();
        f.SignUp(auth);
        var other = f.SignUp(f.Auth());
        var db = f.Database(auth);
        DatabaseError? error = null;
        db.GetReference($"saves/{other.UserId}").ValueChanged += (_, e) => error = e.DatabaseError;
        f.Pump(() => error != null);
        Assert.Equal(DatabaseErrorCode.PermissionDenied, error!.Code);
        // The test never detaches its handler; the client itself drops the listener after the
        // refusal.
        f.Pump(() => db.ListenerCount == 0);
    }

    [Fact]
    public async Task ListenerCarriesOnAfterItsTokenExpires()
    {
        await using var f = await BackendFixture.StartAsync();
        var auth = f.Auth();
        var me = f.SignUp(auth);
        var db = f.Database(auth);
        var values = new List<object?>();
        var node = db.GetReference($"saves/{me.UserId}/n");
        node.ValueChanged += (_, e) => values.Add(e.Snapshot?.Value);
        f.Pump(() => values.Count == 1);

        // Two hours outlast the id token the listener was opened with, so both the write and the
        // listener must get by without it.
        f.Time.Advance(TimeSpan.FromHours(2));
        Assert.True(Write(f, cb => node.SetValue(1, cb)).Ok);
        // Looks for the value instead of counting reports, so a repeated report on the way does no
        // harm.
        f.Pump(() => values.Contains(1L));
    }

    [Fact]
    public async Task BackendThatIsDownGivesNetworkErrorsNotHangs()
    {
        // Not declared with await using, because the test stops the server itself and controls
        // when the rest is disposed.
        var f = await BackendFixture.StartAsync();
        var auth = f.Auth();
        var me = f.SignUp(auth);
        var db = f.Database(auth);
        // Fetches a token while the backend is still up, so the client already holds one when the
        // write is tried.
        f.IdToken(auth);
        await f.Server.DisposeAsync();
        var r = f.Await<ServiceResult>(cb => db.GetReference($"saves/{me.UserId}/x").SetValue(1, cb), seconds: 20);
        Assert.Equal((int)DatabaseErrorCode.NetworkError, r.Error!.Code);
        f.Pump(() => !db.Connected);
        // Starts a server again so that the fixture's disposal has a running one to stop; first is
        // true because the old one is already disposed.
        await f.RestartAsync(first: true);
        await f.DisposeAsync();
    }
}
