/*
 * Checks sign-up, sign-in, token expiry, linking and deletion of accounts by driving real clients,
 * and in places raw HTTP, against a backend started for each test. Every test owns a
 * BackendFixture, whose Await turns a client's callback into a return value. Time limits are
 * crossed by advancing the fixture's clock, which the backend and the clients share, so nothing
 * sleeps through them. Two clients over one profile folder act as one installation restarted or
 * copied, while separate folders act as separate players.
 */
using System.Net;
using Services;
using Services.Auth;

namespace Backend.Tests;

public sealed class AccountTests
{
    [Fact]
    public async Task SignUpThenSignInWithTheSamePasswordOnly()
    {
        await using var f = await BackendFixture.StartAsync();
        var auth = f.Auth();
        var user = f.SignUp(auth, "player@players.test");
        Assert.Equal("player@players.test", user.Email);

        var again = f.Await<ServiceResult<AuthUser>>(cb => auth.CreateUserWithEmailAndPassword("player@players.test", "other-pw", cb));
        Assert.Equal((int)AuthErrorCode.EmailAlreadyInUse, again.Error!.Code);

        // This client gets a profile folder of its own, so it starts signed out, and the null
        // CurrentUser below shows that a refused sign-in leaves nobody signed in.
        var other = f.Auth();
        var wrong = f.Await<ServiceResult<AuthUser>>(cb => other.SignInWithEmailAndPassword("player@players.test", "not-it", cb));
        Assert.False(wrong.Ok);
        Assert.Equal((int)AuthErrorCode.WrongPassword, wrong.Error!.Code);
        Assert.Null(other.CurrentUser);

        // "secret-1" is the password the fixture's SignUp gives each account; changing it there
        // breaks this sign-in.
        var right = f.Await<ServiceResult<AuthUser>>(cb => other.SignInWithEmailAndPassword("player@players.test", "secret-1", cb));
        Assert.True(right.Ok);
        Assert.Equal(user.UserId, right.Value!.UserId);

        // The password is stored derived, never as given.
        var db = await File.ReadAllBytesAsync(Path.Combine(f.DataDir, "backend.db"));
        Assert.DoesNotContain("secret-1", System.Text.Encoding.UTF8.GetString(db));
    }

    /// <summary>
    /// The same URL is asked three times, with only the token and the clock changing, so the 401
    /// can come only from the token's age.
    /// </summary>
    [Fact]
    public async Task ExpiredTokenIsRefusedAndTheClientRefreshesIt()
    {
        await using var f = await BackendFixture.StartAsync();
        var auth = f.Auth();
        var user = f.SignUp(auth);
        var first = f.IdToken(auth);
        using var http = new HttpClient();
        var url = $"{f.Server.BaseUrl}db/saves/{user.UserId}.json?auth=";
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(url + first)).StatusCode);

        // The clock moves for the backend and the client together: the backend starts refusing the
        // first token, and the client can see that its own copy has run out.
        f.Time.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync(url + first)).StatusCode);

        // No refresh is forced here. The client has to notice the expiry itself, and the different
        // token shows that it did.
        var second = f.IdToken(auth);
        Assert.NotEqual(first, second);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(url + second)).StatusCode);
    }

    [Fact]
    public async Task CurrentUserSurvivesARestartOfTheClientWithAnOwnerOnlyRefreshToken()
    {
        await using var f = await BackendFixture.StartAsync();
        var profile = f.NewProfile();
        // The signing-up client is not kept; only the profile folder carries the account over to
        // the next client.
        var user = f.SignUp(f.Auth(profile));

        // CurrentUser is read straight after construction, with no pumping between, so the user
        // must come from the profile folder and not from an answer of the backend.
        var restored = f.Auth(profile);
        Assert.Equal(user.UserId, restored.CurrentUser?.UserId);
        // A restored user record alone would not be enough: getting a token shows that the new
        // client can still act for the account.
        Assert.False(string.IsNullOrEmpty(f.IdToken(restored)));
        var file = Path.Combine(profile, "services", "auth-refresh-token");
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        // The token file's whole text is looked up in the user file, so the secret must stay in
        // the one file whose mode is checked above.
        Assert.DoesNotContain(await File.ReadAllTextAsync(file), await File.ReadAllTextAsync(Path.Combine(profile, "services", "auth-user.json")));
    }

    /// <summary>
    /// Walks one Google credential through its states in a fixed order: linked to A, linked to A
    /// again, tried by B, used by B to sign in, then unlinked from A. Each step relies on the state
    /// the previous one left, so the steps cannot be reordered.
    /// </summary>
    [Fact]
    public async Task LinkingAnswersTheCodesTheSignInFlowsTestFor()
    {
        await using var f = await BackendFixture.StartAsync();
        var chooser = new HeadlessAccountChooser(f.Endpoints, null, "someone@gmail.test", "their-pass", "Someone", f.Dispatcher);
        var choice = f.Await<AccountChoice>(cb => chooser.Choose(f.Server.Options.GoogleWebClientId, cb));
        Assert.Equal(AccountChoiceStatus.Success, choice.Status);
        var credential = GoogleAuthProvider.GetCredential(choice.IdToken!);

        var a = f.Auth();
        var userA = f.SignUp(a);
        var linked = f.Await<ServiceResult<AuthUser>>(cb => a.LinkWithCredential(credential, cb));
        Assert.True(linked.Ok, linked.Error?.Message);
        Assert.True(a.CurrentUser!.IsLinkedTo(GoogleAuthProvider.ProviderId));

        // The same credential gives different codes depending on who asks: the account that
        // already has the provider gets ProviderAlreadyLinked, and another account gets
        // CredentialAlreadyInUse.
        var twice = f.Await<ServiceResult<AuthUser>>(cb => a.LinkWithCredential(credential, cb));
        Assert.Equal((int)AuthErrorCode.ProviderAlreadyLinked, twice.Error!.Code);

        var b = f.Auth();
        f.SignUp(b);
        var taken = f.Await<ServiceResult<AuthUser>>(cb => b.LinkWithCredential(credential, cb));
        Assert.Equal((int)AuthErrorCode.CredentialAlreadyInUse, taken.Error!.Code);
        // Signing in, unlike linking, is allowed with a taken credential. It switches client B
        // from its own account to A's, as the user id shows.
        var moved = f.Await<ServiceResult<AuthUser>>(cb => b.SignInWithCredential(credential, cb));
        Assert.Equal(userA.UserId, moved.Value!.UserId);

        // The first unlink empties the provider list, so the second finds nothing to remove and
        // answers NoSuchProvider.
        Assert.True(f.Await<ServiceResult<AuthUser>>(cb => a.Unlink(GoogleAuthProvider.ProviderId, cb)).Ok);
        Assert.Empty(a.CurrentUser!.ProviderData);
        Assert.Equal((int)AuthErrorCode.NoSuchProvider, f.Await<ServiceResult<AuthUser>>(cb => a.Unlink(GoogleAuthProvider.ProviderId, cb)).Error!.Code);

        // The email and password are still right; only the client id differs from the one in the
        // backend's options, and that alone fails the choice.
        var wrongClient = f.Await<AccountChoice>(cb => chooser.Choose("someone-elses-client", cb));
        Assert.Equal(AccountChoiceStatus.Failed, wrongClient.Status);
    }

    [Fact]
    public async Task AnotherCopyOfADeletedAccountIsSignedOutAtItsNextRefresh()
    {
        await using var f = await BackendFixture.StartAsync();
        var profile = f.NewProfile();
        var auth = f.Auth(profile);
        f.SignUp(auth);
        // The copy must be made before the deletion, while the profile folder still holds the
        // signed-in user.
        var copy = f.Auth(profile);
        Assert.True(f.Await<ServiceResult>(cb => auth.DeleteUser(cb)).Ok);
        Assert.Null(auth.CurrentUser);
        // Forcing the refresh makes the copy ask the backend, although no time has passed since
        // its sign-up. The refusal also clears its CurrentUser, without any call to sign out.
        var refused = f.Await<ServiceResult<string>>(cb => copy.GetIdToken(true, cb));
        Assert.Equal((int)AuthErrorCode.UserNotFound, refused.Error!.Code);
        Assert.Null(copy.CurrentUser);
    }

    /// <summary>
    /// A linked stand-in identity signs its owner in and nobody else: no list of identities for strangers, no
    /// token without the identity's password, repeated wrong guesses turned away for a while.
    /// </summary>
    [Fact]
    public async Task OnlyTheOwnerOfALinkedIdentityCanSignInWithIt()
    {
        await using var f = await BackendFixture.StartAsync();
        var clientId = f.Server.Options.GoogleWebClientId;
        var ownerProfile = f.NewProfile();
        var owner = f.Auth(ownerProfile);
        var ownerUser = f.SignUp(owner);
        // The owner's identity comes into being in three steps: the account signs up, the chooser
        // obtains an id token, and the token is linked to the account. The later checks need all
        // three.
        var ownerChoice = f.Await<AccountChoice>(cb => new HeadlessAccountChooser(f.Endpoints, ownerProfile, "owner@gmail.test", "owners-pass", "Owner", f.Dispatcher).Choose(clientId, cb));
        Assert.Equal(AccountChoiceStatus.Success, ownerChoice.Status);
        Assert.True(f.Await<ServiceResult<AuthUser>>(cb => owner.LinkWithCredential(GoogleAuthProvider.GetCredential(ownerChoice.IdToken!), cb)).Ok);

        using var http = new HttpClient { BaseAddress = f.Server.BaseUrl };
        var listing = await http.GetAsync("google/v1/identities");
        // Any 4xx status will do, since the point is that the request is refused and that the body
        // does not give the address away.
        Assert.True((int)listing.StatusCode is >= 400 and < 500, $"identities listed: {listing.StatusCode}");
        Assert.DoesNotContain("owner@gmail.test", await listing.Content.ReadAsStringAsync());

        // The address is sent in capitals while the identity was made in lower case, so the
        // answers below also show that case does not make it another identity.
        async Task<HttpResponseMessage> Token(string? password) => await http.PostAsync("google/v1/token",
            new StringContent(System.Text.Json.JsonSerializer.Serialize(new { email = "OWNER@gmail.test", password, clientId }), System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, (await Token(null)).StatusCode);
        var wrong = await Token("guessed-it");
        Assert.Equal(HttpStatusCode.BadRequest, wrong.StatusCode);
        Assert.Contains("INVALID_PASSWORD", await wrong.Content.ReadAsStringAsync());
        Assert.DoesNotContain("idToken", await wrong.Content.ReadAsStringAsync());

        // A stranger's chooser fails, so its player cannot become the owner's account.
        var strangerProfile = f.NewProfile();
        var stranger = f.Auth(strangerProfile);
        f.SignUp(stranger);
        var failed = f.Await<AccountChoice>(cb => new HeadlessAccountChooser(f.Endpoints, strangerProfile, "owner@gmail.test", "another-guess", null, f.Dispatcher).Choose(clientId, cb));
        Assert.Equal(AccountChoiceStatus.Failed, failed.Status);
        Assert.Null(failed.IdToken);
        Assert.Equal("INVALID_PASSWORD", failed.Error);
        // Only successful choices are remembered: the stranger's profile must not list the
        // identity it failed to open.
        Assert.Empty(new GoogleIdentityClient(f.Endpoints, strangerProfile, f.Dispatcher).UsedIdentities());

        // Two failures so far; three more reach the limit, after which even the right password waits.
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.BadRequest, (await Token("guess-" + i)).StatusCode);
        // This request carries the right password, so only the earlier failures can explain the
        // 429. Further wrong guesses added above could bring the limit forward into the loop,
        // which expects 400 each time.
        Assert.Equal((HttpStatusCode)429, (await Token("owners-pass")).StatusCode);
        // Sixteen minutes on the shared clock outlast the block, and the owner's next choice
        // succeeds.
        f.Time.Advance(TimeSpan.FromMinutes(16));

        var again = f.Await<AccountChoice>(cb => new HeadlessAccountChooser(f.Endpoints, ownerProfile, "owner@gmail.test", "owners-pass", null, f.Dispatcher).Choose(clientId, cb));
        Assert.Equal(AccountChoiceStatus.Success, again.Status);
        // A new profile folder holds no account, so the owner's user id can come only from the
        // linked identity.
        var back = f.Auth(f.NewProfile());
        var signedIn = f.Await<ServiceResult<AuthUser>>(cb => back.SignInWithCredential(GoogleAuthProvider.GetCredential(again.IdToken!), cb));
        Assert.Equal(ownerUser.UserId, signedIn.Value!.UserId);

        // The owner's profile remembers the identity it used, without its password.
        var used = new GoogleIdentityClient(f.Endpoints, ownerProfile, f.Dispatcher).UsedIdentities();
        Assert.Equal("owner@gmail.test", Assert.Single(used).Email);
        foreach (var file in Directory.GetFiles(ownerProfile, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain("owners-pass", await File.ReadAllTextAsync(file));
        var db = System.Text.Encoding.UTF8.GetString(await File.ReadAllBytesAsync(Path.Combine(f.DataDir, "backend.db")));
        Assert.DoesNotContain("owners-pass", db);
    }
}
