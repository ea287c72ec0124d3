/*
 * Checks the backend's HTTP functions and the client code that calls them. Raw posts through
 * PostAsync let a test choose or omit the Authorization field, while FunctionsClient is used where
 * the client's own behaviour matters. The token tests follow a chain: an ID token buys a permanent
 * token, that is traded for a custom token, and the custom token signs a fresh client in. Client
 * callbacks arrive through the fixture's dispatcher, so results appear only while the fixture
 * pumps it.
 */
using System.Net;
using Engine.Net;
using Services;
using Services.Auth;
using Services.Functions;

namespace Backend.Tests;

public sealed class FunctionTests
{
    /// <summary>
    /// Nothing is added to the given fields, so leaving out Authorization really sends a request
    /// without a token.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body)> PostAsync(BackendFixture f, string name, params (string, string)[] fields)
    {
        using var http = new HttpClient();
        var resp = await http.PostAsync(f.Endpoints.FunctionUrl(name), new FormUrlEncodedContent(fields.Select(p => new KeyValuePair<string, string>(p.Item1, p.Item2))));
        return (resp.StatusCode, await resp.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task TokensFromAnotherKeyOrExpiredAreRefusedByEveryFunction()
    {
        await using var f = await BackendFixture.StartAsync();
        // A second backend supplies a token that is well formed and fresh but was not issued by f.
        await using var stranger = await BackendFixture.StartAsync();
        var auth = f.Auth();
        var me = f.SignUp(auth);
        var good = f.IdToken(auth);
        var foreignAuth = stranger.Auth();
        stranger.SignUp(foreignAuth);
        var foreign = stranger.IdToken(foreignAuth);

        var names = new[] { "getTime", "getLoginToken", "generatePermanentToken" };
        foreach (var name in names)
        {
            // The uid is the one signed up on f, so the token is the only thing wrong with the
            // request.
            Assert.Equal(HttpStatusCode.Unauthorized, (await PostAsync(f, name, ("uid", me.UserId), ("duid", "d1"), ("Authorization", "Bearer " + foreign))).Status);
            Assert.Equal(HttpStatusCode.Unauthorized, (await PostAsync(f, name, ("uid", me.UserId), ("duid", "d1"), ("Authorization", "Bearer not.a.token"))).Status);
        }
        // The token was taken before the clock moved and is now 61 minutes old, while nothing else
        // about the request has changed.
        f.Time.Advance(TimeSpan.FromMinutes(61));
        foreach (var name in names)
            Assert.Equal(HttpStatusCode.Unauthorized, (await PostAsync(f, name, ("uid", me.UserId), ("duid", "d1"), ("Authorization", "Bearer " + good))).Status);
    }

    [Fact]
    public async Task PermanentTokenIsIssuedOnlyToItsOwnerAndTheNewestTwoSignIn()
    {
        await using var f = await BackendFixture.StartAsync();
        var auth = f.Auth();
        var me = f.SignUp(auth);
        var other = f.SignUp(f.Auth());
        var bearer = "Bearer " + f.IdToken(auth);

        // A valid token used for someone else's uid gives 403, while a request with no token at
        // all gives 401.
        Assert.Equal(HttpStatusCode.Forbidden, (await PostAsync(f, "generatePermanentToken", ("uid", other.UserId), ("duid", "d1"), ("Authorization", bearer))).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await PostAsync(f, "generatePermanentToken", ("uid", me.UserId), ("duid", "d1"))).Status);

        // This client holds the signed-in auth and supplies the bearer itself, so the calls below
        // pass only uid and duid.
        var functions = new FunctionsClient(f.Endpoints, auth, f.Dispatcher);
        var issued = f.Await<ServiceResult<string>>(cb => functions.Call("generatePermanentToken", new Dictionary<string, string> { ["uid"] = me.UserId, ["duid"] = "d1" }, cb));
        Assert.True(issued.Ok, issued.Error?.Message);
        // A first link asks twice; both answers must sign in later, and a third retires the oldest.
        var again = f.Await<ServiceResult<string>>(cb => functions.Call("generatePermanentToken", new Dictionary<string, string> { ["uid"] = me.UserId, ["duid"] = "d1" }, cb));
        Assert.True(again.Ok, again.Error?.Message);
        Assert.NotEqual(issued.Value, again.Value);
        // Three tokens now exist for the same uid and duid. The first must be refused with 403,
        // and the second, the older of the two still valid, is the one used for the sign-in below.
        var third = f.Await<ServiceResult<string>>(cb => functions.Call("generatePermanentToken", new Dictionary<string, string> { ["uid"] = me.UserId, ["duid"] = "d1" }, cb));
        Assert.True(third.Ok, third.Error?.Message);
        var retired = f.Await<ServiceResult<string>>(cb => new FunctionsClient(f.Endpoints, f.Auth(), f.Dispatcher).Call("getLoginToken", new Dictionary<string, string> { ["uid"] = me.UserId, ["duid"] = "d1", ["p_token"] = issued.Value! }, cb));
        Assert.Contains("403", retired.Error!.Message);
        issued = again;
        // Searches the database file for the token's text, so storing a permanent token in
        // readable form there fails the test.
        Assert.DoesNotContain(issued.Value!, System.Text.Encoding.UTF8.GetString(await File.ReadAllBytesAsync(Path.Combine(f.DataDir, "backend.db"))));

        // A new launch: nobody signed in, the login-token function trades the permanent token for a custom token.
        var fresh = f.Auth();
        var loginFns = new FunctionsClient(f.Endpoints, fresh, f.Dispatcher);
        // The token was issued for duid "d1", so presenting it with "d2" gives 403. The refusal
        // must not use the token up, as the next call succeeds with it.
        var wrong = f.Await<ServiceResult<string>>(cb => loginFns.Call("getLoginToken", new Dictionary<string, string> { ["uid"] = me.UserId, ["duid"] = "d2", ["p_token"] = issued.Value! }, cb));
        Assert.Contains("403", wrong.Error!.Message);
        var custom = f.Await<ServiceResult<string>>(cb => loginFns.Call("getLoginToken", new Dictionary<string, string> { ["uid"] = me.UserId, ["duid"] = "d1", ["p_token"] = issued.Value! }, cb));
        Assert.True(custom.Ok, custom.Error?.Message);
        var signed = f.Await<ServiceResult<AuthUser>>(cb => fresh.SignInWithCustomToken(custom.Value!, cb));
        Assert.Equal(me.UserId, signed.Value!.UserId);

        // A custom token is not an ID token, and an ID token is not a custom token.
        Assert.Equal(HttpStatusCode.Unauthorized, (await PostAsync(f, "getTime", ("Authorization", "Bearer " + custom.Value))).Status);
        var notCustom = f.Await<ServiceResult<AuthUser>>(cb => f.Auth().SignInWithCustomToken(f.IdToken(fresh), cb));
        Assert.Equal((int)AuthErrorCode.InvalidCustomToken, notCustom.Error!.Code);
    }

    [Fact]
    public async Task TimeFunctionAnswersTheBackendClockAndUnknownFunctionsAnswer404()
    {
        await using var f = await BackendFixture.StartAsync();
        // With no auth the client sends no token, and getTime still answers, although the first
        // test shows that it refuses a bad token.
        var functions = new FunctionsClient(f.Endpoints, null, f.Dispatcher);
        var time = f.Await<ServiceResult<long>>(functions.GetServerTime);
        // Exact equality works because the backend reads the fixture's clock, which moves only
        // when a test advances it.
        Assert.Equal(f.Time.GetUtcNow().ToUnixTimeMilliseconds(), time.Value);
        var missing = f.Await<ServiceResult<string>>(cb => functions.Call("noSuchFunction", Array.Empty<KeyValuePair<string, string>>(), cb));
        Assert.Contains("404", missing.Error!.Message);
    }

    /// <summary>
    /// Escaping keeps a name to one path segment: the slashes in "../db/users" become %2F, so the
    /// dots cannot climb out of /functions/. Likewise "?" becomes %3F and "#" becomes %23, so
    /// neither starts a query or a fragment.
    /// </summary>
    [Theory]
    [InlineData("getTime", "http://127.0.0.1:5000/functions/getTime")]
    [InlineData("../db/users", "http://127.0.0.1:5000/functions/..%2Fdb%2Fusers")]
    [InlineData("a?b=1#c", "http://127.0.0.1:5000/functions/a%3Fb%3D1%23c")]
    public void FunctionNamesStayInsideTheFunctionsPath(string name, string url)
    {
        Assert.Equal(url, new ServiceEndpoints(new Uri("http://127.0.0.1:5000/")).FunctionUrl(name));
    }

    /// <summary>
    /// With a token, the caller's Content-Type and Authorization values are replaced where they
    /// stand, so the field order is kept. With no token the caller's Authorization is left alone,
    /// and the missing Content-Type is added at the end.
    /// </summary>
    [Fact]
    public void FormPutsTheBearerAndContentTypeFieldsInPlace()
    {
        var form = FunctionsClient.BuildForm(new Dictionary<string, string> { ["a"] = "1", ["Content-Type"] = "x", ["Authorization"] = "mine", ["b"] = "2" }, "TOKEN");
        Assert.Equal(new[] { "a=1", "Content-Type=application/x-www-form-urlencoded", "Authorization=Bearer TOKEN", "b=2" }, form.Select(kv => kv.Key + "=" + kv.Value));
        var signedOut = FunctionsClient.BuildForm(new Dictionary<string, string> { ["Authorization"] = "mine" }, null);
        Assert.Equal(new[] { "Authorization=mine", "Content-Type=application/x-www-form-urlencoded" }, signedOut.Select(kv => kv.Key + "=" + kv.Value));
    }

    [Fact]
    public async Task HttpHelpersAnswerThroughTheDispatcherAndReportFailures()
    {
        await using var f = await BackendFixture.StartAsync();
        HttpResult? result = null;
        // The callback is queued on the dispatcher. The pause gives the request time to finish, so
        // a null result afterwards shows that nothing runs until Pump drains the queue.
        HttpRequests.Get(f.Endpoints.FunctionUrl("getTime"), r => result = r, dispatcher: f.Dispatcher);
        // Never inside the call: the answer waits for a drain.
        Thread.Sleep(200);
        Assert.Null(result);
        f.Pump(() => result != null);
        Assert.True(result!.Success);

        result = null;
        HttpRequests.PostForm(f.Endpoints.FunctionUrl("nothing"), new Dictionary<string, string>(), r => result = r, dispatcher: f.Dispatcher);
        f.Pump(() => result != null);
        Assert.Equal(404, result!.StatusCode);
        Assert.Contains("404", result.Error);

        result = null;
        HttpRequests.PostRaw(f.Endpoints.CustomSettingsUrl, "{\"user_id\":\"u\",\"country\":\"RU\",\"language\":\"ru\"}", "Content-Type", "application/json", r => result = r, dispatcher: f.Dispatcher);
        f.Pump(() => result != null);
        Assert.Contains("\"msg\":\"ok\"", result!.Text);

        // The port is noted first because the request below must go to the address where the
        // server was listening.
        var port = f.Server.BaseUrl.Port;
        await f.Server.DisposeAsync();
        result = null;
        HttpRequests.Get($"http://127.0.0.1:{port}/functions/getTime", r => result = r, dispatcher: f.Dispatcher);
        f.Pump(() => result != null, seconds: 12);
        Assert.False(result!.Success);
        // No HTTP answer came back, so the status is 0, unlike the 404 above, where a server did
        // reply.
        Assert.Equal(0, result.StatusCode);
        // Brings the server back so that the fixture is disposed with one running.
        await f.RestartAsync(first: true);
    }
}
