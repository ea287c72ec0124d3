/*
 * Runs friend requests end to end against a started backend. A player asks by posting another
 * player's iuid to the addFriendRequest function, then reads and writes entries under
 * friends/{uid}/active with its own database client, so the access rules apply to every such
 * write. The function's effects are checked as soon as it answers, while changes the server makes
 * in reply to a player's own write are waited for by pumping. Each test starts its own
 * BackendFixture, so the same iuids can be used again without clashing.
 */
using System.Net;
using Services;
using Services.Auth;
using Services.Database;

namespace Backend.Tests;

/// <summary>Friend requests through the function, and what the rules let a player do with the records.</summary>
public sealed class FriendsTests
{
    private sealed record Player(AuthUser User, DatabaseClient Db, string Token, string Iuid);

    /// <summary>
    /// Writes the iuid with the new player's own client, so the rules must allow that write. It has
    /// to be stored before anyone can ask for this player, because Request names a player only by
    /// iuid, while the database paths use the uid.
    /// </summary>
    private static Player Join(BackendFixture f, string iuid)
    {
        var auth = f.Auth();
        var user = f.SignUp(auth);
        var db = f.Database(auth);
        Assert.True(Write(f, cb => db.GetReference($"users/{user.UserId}/internal_user_id").SetValue(iuid, cb)).Ok);
        return new Player(user, db, f.IdToken(auth), iuid);
    }

    private static ServiceResult Write(BackendFixture f, Action<Action<ServiceResult>> call) => f.Await(call);

    /// <summary>
    /// The token travels as a form field named Authorization, not as a header. Form encoding
    /// delivers ids such as "../users" exactly as typed, and the status is returned instead of
    /// thrown so that 404 and 410 can be asserted.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body)> Request(BackendFixture f, Player from, string iuid)
    {
        using var http = new HttpClient();
        var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["iuid"] = iuid, ["Authorization"] = "Bearer " + from.Token });
        var resp = await http.PostAsync(f.Endpoints.FunctionUrl("addFriendRequest"), form);
        return (resp.StatusCode, await resp.Content.ReadAsStringAsync());
    }

    /// <summary>Every status of the owner's list, by the other player's uid.</summary>
    private static Dictionary<string, string?> List(BackendFixture f, Player owner)
    {
        var r = f.Await<ServiceResult<DataSnapshot>>(owner.Db.GetReference($"friends/{owner.User.UserId}/active").GetValue);
        Assert.True(r.Ok, r.Error?.Message);
        return r.Value!.Children.ToDictionary(c => c.Key!, c => c.Child("status").Value as string);
    }

    /// <summary>The server writes the other side after the player's own write; this waits for it.</summary>
    private static void Settles(BackendFixture f, Player owner, string other, string? status) =>
        f.Pump(() => List(f, owner).GetValueOrDefault(other) == status, seconds: 5);

    [Fact]
    public async Task ARequestIsAcceptedOnlyByItsReceiverAndBothListsFollow()
    {
        await using var f = await BackendFixture.StartAsync();
        var a = Join(f, "AnnA1");
        var b = Join(f, "BenB2");
        var c = Join(f, "CatC3");
        string A = a.User.UserId, B = b.User.UserId, C = c.User.UserId;

        // Both lists are read straight after the answer without Settles, so the function must have
        // written both sides before it replies.
        Assert.Equal(HttpStatusCode.OK, (await Request(f, a, b.Iuid)).Status);
        Assert.Equal(new Dictionary<string, string?> { [B] = "requested" }, List(f, a));
        Assert.Equal(new Dictionary<string, string?> { [A] = "pending" }, List(f, b));

        // The asker cannot accept for the receiver, nor make itself a friend, nor write into anyone else's list.
        foreach (var (db, path, json) in new[]
        {
            (a.Db, $"friends/{A}/active/{B}/status", "\"accepted\""),
            (a.Db, $"friends/{B}/active/{A}/status", "\"accepted\""),
            (a.Db, $"friends/{A}/active/{C}", "{\"status\":\"accepted\"}"),
            (c.Db, $"friends/{B}/active/{C}", "{\"status\":\"pending\"}"),
            (c.Db, $"friends/{A}/active/{B}", "null"),
            (b.Db, $"friends/{B}/active/{A}/status", "\"requested\""),
            (b.Db, $"friends/{B}/active/{A}/note", "\"x\""),
            (b.Db, $"friends/{B}/declined/{A}", "true"),
        })
            Assert.False(Write(f, cb => db.GetReference(path).SetRawJsonValue(json, cb)).Ok, path + " = " + json);

        // The receiver's step from "pending" to "accepted" is the write the rules let through. B's
        // own list changes with it; A's is updated by the server afterwards, hence the wait.
        Assert.True(Write(f, cb => b.Db.GetReference($"friends/{B}/active/{A}/status").SetValue("accepted", cb)).Ok);
        Settles(f, a, B, "accepted");
        Assert.Equal("accepted", List(f, b)[A]);

        // Removing a friend clears both lists; asking again is a fresh request, not a refusal.
        Assert.True(Write(f, cb => a.Db.GetReference($"friends/{A}/active/{B}").RemoveValue(cb)).Ok);
        // A null status matches when B's list has no entry for A, so this waits for the entry to
        // go.
        Settles(f, b, A, null);
        Assert.Empty(List(f, a));
        Assert.Equal(HttpStatusCode.OK, (await Request(f, a, b.Iuid)).Status);
        Assert.Equal("pending", List(f, b)[A]);
    }

    [Fact]
    public async Task ADeclinedAskerHears410UntilTheDeclinerAsksBack()
    {
        await using var f = await BackendFixture.StartAsync();
        var a = Join(f, "AnnA1");
        var b = Join(f, "BenB2");
        string A = a.User.UserId, B = b.User.UserId;

        Assert.Equal(HttpStatusCode.OK, (await Request(f, a, b.Iuid)).Status);
        // Removing an entry that is still "pending" counts as declining. The same removal on an
        // accepted friend, as in the test above, leaves no refusal behind.
        Assert.True(Write(f, cb => b.Db.GetReference($"friends/{B}/active/{A}").RemoveValue(cb)).Ok);
        // A's "requested" entry must be gone before A asks again, or the second request could
        // overtake the server's handling of the decline.
        Settles(f, a, B, null);
        var again = await Request(f, a, b.Iuid);
        Assert.Equal(HttpStatusCode.Gone, again.Status);
        Assert.Contains("410", again.Body);
        Assert.Empty(List(f, b));

        // B asking A back lifts the refusal, and A's own request then is the answer to it.
        Assert.Equal(HttpStatusCode.OK, (await Request(f, b, a.Iuid)).Status);
        Assert.Equal("pending", List(f, a)[B]);
        // A's list already holds B as "pending", so this request makes both sides "accepted"
        // without any status being written by a player.
        Assert.Equal(HttpStatusCode.OK, (await Request(f, a, b.Iuid)).Status);
        Assert.Equal(("accepted", "accepted"), (List(f, a)[B], List(f, b)[A]));
    }

    /// <summary>
    /// "BenB2" exists, so "BenB2/active" and "Ben.B2" come close to a real id and must still not
    /// match. "self" is swapped for the asker's own iuid in the body.
    /// </summary>
    [Theory]
    [InlineData("NoSuchId9")]
    [InlineData("")]
    [InlineData("../users")]
    [InlineData("BenB2/active")]
    [InlineData("a b")]
    [InlineData("Ben.B2")]
    [InlineData("self")]
    public async Task AnIdThatNamesNobodyElseIsNotFoundAndWritesNothing(string typed)
    {
        await using var f = await BackendFixture.StartAsync();
        var a = Join(f, "AnnA1");
        Join(f, "BenB2");
        var r = await Request(f, a, typed == "self" ? a.Iuid : typed);
        Assert.Equal(HttpStatusCode.NotFound, r.Status);
        Assert.Contains("404", r.Body);
        Assert.Empty(List(f, a));
    }
}
