/*
 * Public calls start a thread-pool task through Run, or an equal wrapper in DeleteUser, post to
 * the backend and queue the result for the main thread. Sign-in and linking end in SessionCall,
 * which installs a new user with its tokens; Unlink and UpdateDisplayName end in UpdateUser, which
 * replaces the user and keeps the tokens. Calls that act on an account first get a token from
 * CurrentIdTokenAsync. ClearSession empties memory and files for sign-out, deletion and a rejected
 * refresh token. The session fields change together under one lock, while network and file work
 * happens outside it.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Core;
using Shared;

namespace Services.Auth;

/// <summary>
/// Accounts on the backend: e-mail and password, custom tokens from the login-token function, credential
/// sign-in and linking, unlink, delete, display name, and the current user's ID token, refreshed before it
/// expires. The current user survives restarts: its public fields in the profile folder, the refresh token in
/// an owner-only file; ID tokens stay in memory. Every callback runs on the main thread on a later frame.
/// </summary>
public sealed class AuthClient
{
    private readonly ServiceEndpoints _endpoints;
    private readonly MainThreadDispatcher _dispatcher;
    private readonly TimeProvider _time;
    private readonly string _userFile;
    private readonly string _refreshFile;
    /// <summary>
    /// Guards the user, both tokens and the expiry, so a reader never pairs one account's user with
    /// another's token. It is held only for field access, not for requests or file writes.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Lets one token refresh run at a time. A lock cannot be held across an await, hence a
    /// semaphore with one permit.
    /// </summary>
    private readonly SemaphoreSlim _refreshing = new(1, 1);
    private AuthUser? _user;
    private string? _refreshToken;
    private string? _idToken;
    /// <summary>
    /// Means something only while _idToken is set; ClearSession leaves the old value behind.
    /// </summary>
    private DateTimeOffset _idTokenExpires;

    /// <summary>Account calls give up after this long with <see cref="AuthErrorCode.NetworkRequestFailed"/>.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);

    public AuthClient(ServiceEndpoints endpoints, string profileDir, TimeProvider? time = null, MainThreadDispatcher? dispatcher = null)
    {
        _endpoints = endpoints;
        _dispatcher = dispatcher ?? MainThreadDispatcher.Main;
        _time = time ?? TimeProvider.System;
        _userFile = Path.Combine(profileDir, "services", "auth-user.json");
        _refreshFile = Path.Combine(profileDir, "services", "auth-refresh-token");
        // Comes last because it reads the two paths set above. It restores the user without
        // raising StateChanged, so callers must look at CurrentUser after construction.
        LoadSaved();
    }

    /// <summary>The signed-in account, or null.</summary>
    public AuthUser? CurrentUser
    {
        get { lock (_gate) return _user; }
    }

    /// <summary>Raised on the main thread when the signed-in account changes (null: signed out).</summary>
    public event Action<AuthUser?>? StateChanged;

    /// <summary>
    /// Creating an account also signs it in, because SessionCall makes the answered user current. A
    /// failed answer leaves the earlier session as it was.
    /// </summary>
    public void CreateUserWithEmailAndPassword(string email, string password, Action<ServiceResult<AuthUser>> done)
        => Run(() => SessionCall("accounts:signUp", new { email, password, returnSecureToken = true }), done);

    public void SignInWithEmailAndPassword(string email, string password, Action<ServiceResult<AuthUser>> done)
        => Run(() => SessionCall("accounts:signInWithPassword", new { email, password, returnSecureToken = true }), done);

    /// <summary>Signs in with a token made by the backend's login-token function.</summary>
    public void SignInWithCustomToken(string token, Action<ServiceResult<AuthUser>> done)
        => Run(() => SessionCall("accounts:signInWithCustomToken", new { token, returnSecureToken = true }), done);

    /// <summary>Signs in as the owner of the credential (a new account when nobody owns it yet).</summary>
    public void SignInWithCredential(AuthCredential credential, Action<ServiceResult<AuthUser>> done)
        => Run(() => SessionCall("accounts:signInWithIdp", new { postBody = PostBody(credential), requestUri = "http://localhost", returnSecureToken = true }), done);

    /// <summary>
    /// Links the credential to the current account. Fails with <see cref="AuthErrorCode.CredentialAlreadyInUse"/>
    /// when another account owns it and <see cref="AuthErrorCode.ProviderAlreadyLinked"/> when this account
    /// already has that provider.
    /// </summary>
    public void LinkWithCredential(AuthCredential credential, Action<ServiceResult<AuthUser>> done)
        => Run(async () =>
        {
            var token = await CurrentIdTokenAsync(false).ConfigureAwait(false);
            if (!token.Ok) return ServiceResult<AuthUser>.Fail(token.Error!);
            // The idToken field is what sets this request apart from SignInWithCredential: it
            // names the account to link to. The answer replaces both tokens, but StateChanged
            // stays quiet as long as the user id is the same.
            return await SessionCall("accounts:signInWithIdp", new { postBody = PostBody(credential), idToken = token.Value, requestUri = "http://localhost", returnSecureToken = true }).ConfigureAwait(false);
        }, done);

    public void Unlink(string providerId, Action<ServiceResult<AuthUser>> done)
        => Run(async () =>
        {
            var token = await CurrentIdTokenAsync(false).ConfigureAwait(false);
            if (!token.Ok) return ServiceResult<AuthUser>.Fail(token.Error!);
            var (r, body) = await ServiceHttp.PostJsonAsync(_endpoints.Auth("accounts:update"), new { idToken = token.Value, deleteProvider = new[] { providerId } }, Timeout).ConfigureAwait(false);
            if (!r.Success) return ServiceResult<AuthUser>.Fail(ErrorOf(r, body));
            // A success without a JSON body makes Value throw, which Run turns into a Failure
            // result.
            return ServiceResult<AuthUser>.Success(UpdateUser(body!.Value));
        }, done);

    public void UpdateDisplayName(string? displayName, Action<ServiceResult<AuthUser>> done)
        => Run(async () =>
        {
            var token = await CurrentIdTokenAsync(false).ConfigureAwait(false);
            if (!token.Ok) return ServiceResult<AuthUser>.Fail(token.Error!);
            var (r, body) = await ServiceHttp.PostJsonAsync(_endpoints.Auth("accounts:update"), new { idToken = token.Value, displayName }, Timeout).ConfigureAwait(false);
            if (!r.Success) return ServiceResult<AuthUser>.Fail(ErrorOf(r, body));
            return ServiceResult<AuthUser>.Success(UpdateUser(body!.Value));
        }, done);

    /// <summary>Deletes the current account on the backend; the client is then signed out.</summary>
    public void DeleteUser(Action<ServiceResult> done)
    {
        // ServiceResult carries no value and so does not fit Run<T>; the same wrapping is written
        // out here, with exceptions turned into a Failure result.
        _ = Task.Run(async () =>
        {
            ServiceResult result;
            try
            {
                var token = await CurrentIdTokenAsync(false).ConfigureAwait(false);
                if (!token.Ok) result = ServiceResult.Fail(token.Error!);
                else
                {
                    var (r, body) = await ServiceHttp.PostJsonAsync(_endpoints.Auth("accounts:delete"), new { idToken = token.Value }, Timeout).ConfigureAwait(false);
                    if (r.Success)
                    {
                        // Runs before done is queued, so CurrentUser no longer holds the deleted
                        // account when the callback runs.
                        ClearSession();
                        result = ServiceResult.Success;
                    }
                    else result = ServiceResult.Fail(ErrorOf(r, body));
                }
            }
            catch (Exception e)
            {
                result = ServiceResult.Fail(new ServiceError((int)AuthErrorCode.Failure, e.Message));
            }
            _dispatcher.Enqueue(() => done(result));
        });
    }

    /// <summary>The current ID token (refreshed when it is about to expire, or always with <paramref name="forceRefresh"/>).</summary>
    public void GetIdToken(bool forceRefresh, Action<ServiceResult<string>> done)
        => Run(() => CurrentIdTokenAsync(forceRefresh), done);

    /// <summary>Forgets the current user on this device (the account stays on the backend).</summary>
    public void SignOut() => ClearSession();

    /// <summary>For the other services, off the main thread: the ID token, or null when nobody is signed in.</summary>
    internal async Task<ServiceResult<string>> CurrentIdTokenAsync(bool forceRefresh)
    {
        string? refresh;
        lock (_gate)
        {
            if (_user == null) return ServiceResult<string>.Fail(new ServiceError((int)AuthErrorCode.NoSignedInUser, "No user is signed in"));
            // Five minutes are kept in hand so a token does not run out during the request that
            // uses it. With a lifetime of 3600 seconds it is reused for the first 55 minutes, and
            // from minute 55 on it is refreshed.
            if (!forceRefresh && _idToken != null && _time.GetUtcNow() < _idTokenExpires - TimeSpan.FromMinutes(5))
                return ServiceResult<string>.Success(_idToken);
            // Copied under the same lock as the user check; the copy later shows whether the
            // session changed during the request.
            refresh = _refreshToken;
        }
        if (refresh == null) return ServiceResult<string>.Fail(new ServiceError((int)AuthErrorCode.UserTokenExpired, "No refresh token"));
        await _refreshing.WaitAsync().ConfigureAwait(false);
        try
        {
            lock (_gate)
            {
                // Looks again because another caller may have finished a refresh while this one
                // waited; its token is then used without a second request. A forced refresh skips
                // this and goes to the backend.
                if (!forceRefresh && _idToken != null && _time.GetUtcNow() < _idTokenExpires - TimeSpan.FromMinutes(5))
                    return ServiceResult<string>.Success(_idToken);
            }
            var (r, body) = await ServiceHttp.PostFormAsync(_endpoints.Auth("token"), new[]
            {
                new KeyValuePair<string, string>("grant_type", "refresh_token"),
                new KeyValuePair<string, string>("refresh_token", refresh),
            }, Timeout).ConfigureAwait(false);
            // Failures with a status other than 400, such as being offline, keep the session, so a
            // later call can try again.
            if (!r.Success)
            {
                var error = ErrorOf(r, body);
                // A refresh token the backend no longer knows (account deleted) ends the session.
                if (r.StatusCode == 400) ClearSession();
                return ServiceResult<string>.Fail(error);
            }
            var idToken = body.Str("id_token");
            if (idToken == null) return ServiceResult<string>.Fail(new ServiceError((int)AuthErrorCode.Failure, "Malformed token answer"));
            lock (_gate)
            {
                // A sign-out or new sign-in during the request changes _refreshToken. Storing the
                // answer then would give the old account's ID token to the new user, so it is
                // dropped and the call fails.
                if (_refreshToken != refresh) return ServiceResult<string>.Fail(new ServiceError((int)AuthErrorCode.NoSignedInUser, "The user changed"));
                _idToken = idToken;
                _idTokenExpires = _time.GetUtcNow() + TimeSpan.FromSeconds(ParseSeconds(body.Str("expires_in")));
            }
            return ServiceResult<string>.Success(idToken);
        }
        finally
        {
            // Covers each return and exception above; a missed release would block later refreshes
            // for good. The wait stands before the try, so a failed wait releases nothing.
            _refreshing.Release();
        }
    }

    /// <summary>
    /// Builds a form-encoded string inside the JSON body. Escaping keeps an &amp; or = within a
    /// value from splitting it into extra fields.
    /// </summary>
    private static string PostBody(AuthCredential c)
        => "id_token=" + Uri.EscapeDataString(c.IdToken) + "&providerId=" + Uri.EscapeDataString(c.ProviderId);

    /// <summary>
    /// Missing, unreadable, zero or negative lifetimes count as one hour: "1800" gives 1800, while
    /// "-5" and null give 3600.
    /// </summary>
    private static double ParseSeconds(string? s) => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : 3600;

    private void Run<T>(Func<Task<ServiceResult<T>>> work, Action<ServiceResult<T>> done)
    {
        // The task is discarded, so an exception escaping it would go unseen and done would never
        // run. Catching it here gives the caller a Failure result instead.
        _ = Task.Run(async () =>
        {
            ServiceResult<T> result;
            try { result = await work().ConfigureAwait(false); }
            catch (Exception e) { result = ServiceResult<T>.Fail(new ServiceError((int)AuthErrorCode.Failure, e.Message)); }
            _dispatcher.Enqueue(() => done(result));
        });
    }

    private async Task<ServiceResult<AuthUser>> SessionCall(string operation, object body)
    {
        var (r, answer) = await ServiceHttp.PostJsonAsync(_endpoints.Auth(operation), body, Timeout).ConfigureAwait(false);
        if (!r.Success) return ServiceResult<AuthUser>.Fail(ErrorOf(r, answer));
        var a = answer!.Value;
        var idToken = answer.Str("idToken");
        var refresh = answer.Str("refreshToken");
        // Checked before any field is touched, so a malformed answer cannot leave a half-replaced
        // session.
        if (idToken == null || refresh == null) return ServiceResult<AuthUser>.Fail(new ServiceError((int)AuthErrorCode.Failure, "Malformed sign-in answer"));
        var user = ParseUser(a);
        AuthUser? previous;
        lock (_gate)
        {
            previous = _user;
            _user = user;
            _refreshToken = refresh;
            _idToken = idToken;
            _idTokenExpires = _time.GetUtcNow() + TimeSpan.FromSeconds(ParseSeconds(answer.Str("expiresIn")));
        }
        Save(user, refresh);
        // Compares ids, not whole records: signing in again as the same user or linking a provider
        // raises nothing, while a first sign-in, with previous null, does. The event is queued
        // before Run queues done.
        if (previous?.UserId != user.UserId) RaiseState(user);
        return ServiceResult<AuthUser>.Success(user);
    }

    private AuthUser UpdateUser(JsonElement body)
    {
        var user = ParseUser(body);
        string? refresh;
        lock (_gate)
        {
            // The user may have signed out or changed while the request ran. The caller still gets
            // the parsed answer, but it is neither stored nor saved.
            if (_user == null || _user.UserId != user.UserId) return user;
            _user = user;
            refresh = _refreshToken;
        }
        if (refresh != null) Save(user, refresh);
        return user;
    }

    private static AuthUser ParseUser(JsonElement e)
    {
        JsonElement? je = e;
        var providers = new List<AuthProviderInfo>();
        // An answer without a provider list gives an empty one, so IsLinkedTo is then false for
        // any provider.
        if (e.TryGetProperty("providerUserInfo", out var list) && list.ValueKind == JsonValueKind.Array)
        {
            foreach (var p in list.EnumerateArray())
            {
                JsonElement? pe = p;
                providers.Add(new AuthProviderInfo(pe.Str("providerId") ?? "", pe.Str("federatedId") ?? "", pe.Str("email"), pe.Str("displayName")));
            }
        }
        return new AuthUser(je.Str("localId") ?? "", je.Str("email"), je.Str("displayName"), providers);
    }

    private static ServiceError ErrorOf(Engine.Net.HttpResult r, JsonElement? body)
    {
        // Status 0 is taken as no HTTP answer at all, so there is no body worth reading.
        if (r.StatusCode == 0) return new ServiceError((int)AuthErrorCode.NetworkRequestFailed, r.Error ?? "Network error");
        string? message = null;
        // Expects {"error":{"message":"..."}}. The kind checks matter because TryGetProperty
        // throws on anything but an object.
        if (body is { ValueKind: JsonValueKind.Object } b && b.TryGetProperty("error", out var err) && err.ValueKind == JsonValueKind.Object
            && err.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String)
            message = m.GetString();
        message ??= r.Error ?? "Failure";
        // Only the first word selects the code, as details may follow it: "WEAK_PASSWORD : too
        // short" gives WEAK_PASSWORD. The ServiceError keeps the full message.
        var key = message.Split(' ', 2)[0];
        var code = key switch
        {
            "EMAIL_EXISTS" => AuthErrorCode.EmailAlreadyInUse,
            "INVALID_EMAIL" => AuthErrorCode.InvalidEmail,
            "WEAK_PASSWORD" => AuthErrorCode.WeakPassword,
            "INVALID_LOGIN_CREDENTIALS" or "INVALID_PASSWORD" => AuthErrorCode.WrongPassword,
            "INVALID_CUSTOM_TOKEN" => AuthErrorCode.InvalidCustomToken,
            "FEDERATED_USER_ID_ALREADY_LINKED" or "CREDENTIAL_TOO_OLD_LOGIN_AGAIN" => AuthErrorCode.CredentialAlreadyInUse,
            "PROVIDER_ALREADY_LINKED" => AuthErrorCode.ProviderAlreadyLinked,
            "NO_SUCH_PROVIDER" => AuthErrorCode.NoSuchProvider,
            "INVALID_IDP_RESPONSE" or "INVALID_PROVIDER_ID" => AuthErrorCode.InvalidCredential,
            "INVALID_ID_TOKEN" => AuthErrorCode.InvalidUserToken,
            "TOKEN_EXPIRED" => AuthErrorCode.UserTokenExpired,
            "USER_NOT_FOUND" or "INVALID_REFRESH_TOKEN" => AuthErrorCode.UserNotFound,
            _ => AuthErrorCode.Failure,
        };
        return new ServiceError((int)code, message);
    }

    private void RaiseState(AuthUser? user) => _dispatcher.Enqueue(() => StateChanged?.Invoke(user));

    private void ClearSession()
    {
        bool had;
        lock (_gate)
        {
            // Remembered so that clearing an already empty session raises no second StateChanged.
            had = _user != null;
            _user = null;
            _refreshToken = null;
            _idToken = null;
        }
        try
        {
            // Memory is cleared by now, so a failed delete still signs out this run. LoadSaved
            // needs both files, so losing either one stops the next start from restoring the user.
            File.Delete(_userFile);
            File.Delete(_refreshFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not forget the signed-in user: {e.Message}");
        }
        if (had) RaiseState(null);
    }

    /// <summary>
    /// The content of the user file. It must hold no token, since that file is written with secret:
    /// false.
    /// </summary>
    internal sealed record SavedUser(string UserId, string? Email, string? DisplayName, List<AuthProviderInfo> Providers);

    private void Save(AuthUser user, string refresh)
    {
        try
        {
            OwnerOnlyFile.Write(_refreshFile, refresh, secret: true);
            OwnerOnlyFile.Write(_userFile, JsonSerializer.Serialize(new SavedUser(user.UserId, user.Email, user.DisplayName, user.ProviderData.ToList()), ServicesJson.Default.SavedUser), secret: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The sign-in itself worked; only the next start will have to sign in again.
            Log.Warning($"could not keep the signed-in user: {e.Message}");
        }
    }

    private void LoadSaved()
    {
        var json = OwnerOnlyFile.Read(_userFile);
        var refresh = OwnerOnlyFile.Read(_refreshFile)?.Trim();
        // Both halves are needed: a user without a refresh token could not get an ID token. None
        // is restored, so the first call that needs one refreshes.
        if (json == null || string.IsNullOrEmpty(refresh)) return;
        try
        {
            var saved = JsonSerializer.Deserialize(json, ServicesJson.Default.SavedUser);
            if (saved == null || string.IsNullOrEmpty(saved.UserId)) return;
            // Providers can be null here despite its type when the file lacks the list.
            _user = new AuthUser(saved.UserId, saved.Email, saved.DisplayName, saved.Providers ?? new List<AuthProviderInfo>());
            _refreshToken = refresh;
        }
        catch (JsonException)
        {
            // Nothing was assigned yet, so the client starts signed out; the files stay until the
            // next sign-in or sign-out.
            Log.Warning("saved user file unreadable; signed out");
        }
    }
}
