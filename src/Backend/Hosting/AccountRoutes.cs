/*
 * Maps the HTTP endpoints that create, sign in, link, change and delete accounts, refresh ID
 * tokens and prove Google identities. Handlers with a JSON body run through WithBody, check their
 * fields, then call the account store and token service held in BackendServices, which is the
 * state they share. A successful sign-up or sign-in ends in Session, which issues an ID token
 * together with a refresh token. Handlers that act for a signed-in user first turn the ID token
 * into a uid through BackendServices.Uid. Refusals are returned as AuthError codes.
 */
using System.Text.Json;
using Backend.Accounts;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using static Backend.Hosting.HttpHelpers;

namespace Backend.Hosting;

/// <summary>Account endpoints in the shape of the public identity REST API, under /auth/v1.</summary>
internal static class AccountRoutes
{
    /// <summary>
    /// The one provider id signInWithIdp accepts; it is also the key under which the account store
    /// links and finds the Google subject.
    /// </summary>
    public const string GoogleProvider = "google.com";

    public static void Map(IEndpointRouteBuilder app, BackendServices s)
    {
        app.MapPost("/auth/v1/accounts:signUp", (HttpRequest r) => WithBody(r, body =>
        {
            // Trimmed before the check, so spaces around the address do not fail ValidEmail or
            // reach the store; the password is taken exactly as sent.
            var email = body.GetString("email")?.Trim();
            var password = body.GetString("password");
            if (!ValidEmail(email)) return AuthError("INVALID_EMAIL");
            // Together with the next check this admits 6 to 4096 characters: 5 is weak, 4097 is
            // refused before the store gets it.
            if (password == null || password.Length < 6) return AuthError("WEAK_PASSWORD : Password should be at least 6 characters");
            if (password.Length > 4096) return AuthError("INVALID_PASSWORD");
            var account = s.Accounts.CreateWithPassword(email!, password);
            return account == null ? AuthError("EMAIL_EXISTS") : Session(s, account, "password");
        }));

        app.MapPost("/auth/v1/accounts:signInWithPassword", (HttpRequest r) => WithBody(r, body =>
        {
            var email = body.GetString("email")?.Trim();
            var password = body.GetString("password");
            // Malformed input gets the same code as a failed password check, so the answer does
            // not tell the caller which of them it was.
            if (!ValidEmail(email) || string.IsNullOrEmpty(password) || password.Length > 4096) return AuthError("INVALID_LOGIN_CREDENTIALS");
            var account = s.Accounts.CheckPassword(email!, password);
            return account == null ? AuthError("INVALID_LOGIN_CREDENTIALS") : Session(s, account, "password");
        }));

        app.MapPost("/auth/v1/accounts:signInWithCustomToken", (HttpRequest r) => WithBody(r, body =>
        {
            // Expects the kind of token the getLoginToken function issues, so a permanent token is
            // exchanged there first and its result is sent here.
            var claims = s.Tokens.Verify(body.GetString("token"), TokenKind.Custom);
            if (claims == null) return AuthError("INVALID_CUSTOM_TOKEN");
            // The token can outlive its account, so the subject is looked up again before a
            // session is made.
            var account = s.Accounts.Get(claims.Subject);
            return account == null ? AuthError("USER_NOT_FOUND") : Session(s, account, "custom");
        }));

        // Credential sign-in, or linking when "idToken" names the signed-in account.
        app.MapPost("/auth/v1/accounts:signInWithIdp", (HttpRequest r) => WithBody(r, body =>
        {
            // postBody is a form-encoded string inside the JSON body, such as
            // "providerId=google.com&id_token=...". A missing one parses as empty and ends in
            // INVALID_PROVIDER_ID.
            var post = Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(body.GetString("postBody") ?? "");
            var providerId = post.TryGetValue("providerId", out var p) ? p.ToString() : "";
            if (providerId != GoogleProvider) return AuthError("INVALID_PROVIDER_ID");
            var google = s.Tokens.Verify(post.TryGetValue("id_token", out var t) ? t.ToString() : null, TokenKind.Google);
            if (google == null) return AuthError("INVALID_IDP_RESPONSE");
            var current = body.GetString("idToken");
            // A null idToken means sign-in. An empty string still takes the linking branch, where
            // Uid returns null and the answer is INVALID_ID_TOKEN.
            if (current != null)
            {
                var uid = s.Uid(current, out _);
                if (uid == null) return AuthError("INVALID_ID_TOKEN");
                var outcome = s.Accounts.Link(uid, providerId, google.Subject, google.Email, google.Name);
                // The two named outcomes are conflicts; the rest yield a session. The account is
                // read again after Link so that the session describes its state after linking.
                return outcome switch
                {
                    LinkOutcome.CredentialInUse => AuthError("FEDERATED_USER_ID_ALREADY_LINKED"),
                    LinkOutcome.ProviderAlreadyLinked => AuthError("PROVIDER_ALREADY_LINKED"),
                    _ => Session(s, s.Accounts.Get(uid)!, "password"),
                };
            }
            // The Google subject, not the e-mail, decides which account this is. An unknown
            // subject gets a new account, so a first sign-in is also the sign-up.
            var owner = s.Accounts.FindByFederated(providerId, google.Subject);
            var account = owner != null ? s.Accounts.Get(owner)! : s.Accounts.CreateFederated(providerId, google.Subject, google.Email, google.Name);
            return Session(s, account, providerId);
        }));

        app.MapPost("/auth/v1/accounts:lookup", (HttpRequest r) => WithBody(r, body =>
        {
            // Uid gives null for a missing token, an invalid one and one whose account is gone, so
            // all three end in INVALID_ID_TOKEN.
            var uid = s.Uid(body.GetString("idToken"), out _);
            var account = uid == null ? null : s.Accounts.Get(uid);
            return account == null ? AuthError("INVALID_ID_TOKEN") : Json(new { users = new[] { UserJson(account) } });
        }));

        app.MapPost("/auth/v1/accounts:update", (HttpRequest r) => WithBody(r, body =>
        {
            var uid = s.Uid(body.GetString("idToken"), out _);
            if (uid == null) return AuthError("INVALID_ID_TOKEN");
            // An explicit null clears the name, while an absent member or one of another type
            // leaves it as it is.
            if (body.TryGetProperty("displayName", out var dn) && dn.ValueKind is JsonValueKind.String or JsonValueKind.Null)
            {
                var name = dn.ValueKind == JsonValueKind.Null ? null : dn.GetString();
                if (name != null && name.Length > 256) return AuthError("INVALID_DISPLAY_NAME");
                s.Accounts.SetDisplayName(uid, name);
            }
            if (body.TryGetProperty("deleteProvider", out var del) && del.ValueKind == JsonValueKind.Array)
            {
                // Providers are unlinked one by one in array order; the first item that is not a
                // string, or that Unlink refuses, ends the request.
                foreach (var item in del.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.String || !s.Accounts.Unlink(uid, item.GetString()!)) return AuthError("NO_SUCH_PROVIDER");
                }
            }
            // Read after the changes, so the answer shows the new name and the remaining
            // providers.
            return Json(UserJson(s.Accounts.Get(uid)!));
        }));

        app.MapPost("/auth/v1/accounts:delete", (HttpRequest r) => WithBody(r, body =>
        {
            var uid = s.Uid(body.GetString("idToken"), out _);
            if (uid == null) return AuthError("INVALID_ID_TOKEN");
            // Uid checks that the account exists as well as the token, so ID tokens still in their
            // lifetime are refused once the account is gone.
            s.Accounts.Delete(uid);
            return Json(new { kind = "identitytoolkit#DeleteAccountResponse" });
        }));

        // Takes a form instead of JSON and therefore does not go through WithBody. The refresh
        // token is sent back unchanged, and only the ID token is new.
        app.MapPost("/auth/v1/token", async (HttpRequest r) =>
        {
            var form = await ReadFormAsync(r);
            if (form == null) return AuthError("INVALID_GRANT_TYPE");
            if (form["grant_type"] != "refresh_token") return AuthError("INVALID_GRANT_TYPE");
            var refresh = form["refresh_token"].ToString();
            if (string.IsNullOrEmpty(refresh) || refresh.Length > 256) return AuthError("INVALID_REFRESH_TOKEN");
            var uid = s.Accounts.ResolveRefreshToken(refresh);
            var account = uid == null ? null : s.Accounts.Get(uid);
            // A null uid means the refresh token did not resolve; a uid without an account means
            // the token is known but its owner is not.
            if (account == null) return AuthError(uid == null ? "INVALID_REFRESH_TOKEN" : "USER_NOT_FOUND");
            var idToken = s.Tokens.Issue(TokenKind.Id, account.Uid, account.Email, account.DisplayName);
            return Json(new
            {
                id_token = idToken,
                refresh_token = refresh,
                expires_in = ((long)s.Tokens.Lifetime.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture),
                token_type = "Bearer",
                user_id = account.Uid,
            });
        });

        // The stand-in Google identity: an ID token for the web client id, only for the identity's own password
        // (set on its first use). Nothing lists identities: the chooser remembers the ones used on its profile.
        app.MapPost("/google/v1/token", (HttpRequest r) => WithBody(r, body =>
        {
            var email = body.GetString("email")?.Trim();
            var password = body.GetString("password");
            if (!ValidEmail(email)) return AuthError("INVALID_EMAIL");
            if (body.GetString("clientId") != s.Tokens.GoogleClientId) return AuthError("INVALID_CLIENT");
            if (string.IsNullOrEmpty(password)) return AuthError("MISSING_PASSWORD");
            if (password.Length < 6) return AuthError("WEAK_PASSWORD : Password should be at least 6 characters");
            if (password.Length > 4096) return AuthError("INVALID_PASSWORD");
            // Asked before the password is checked, so a blocked address gets 429 even with the
            // right password. Requests refused by the checks above do not count as failures.
            if (s.IdentityFailures.Blocked(email!)) return AuthError("TOO_MANY_ATTEMPTS_TRY_LATER", 429);
            var name = body.GetString("name");
            var identity = s.Accounts.ProveIdentity(email!, password, string.IsNullOrWhiteSpace(name) ? null : name);
            if (identity == null)
            {
                s.IdentityFailures.Failed(email!);
                return AuthError("INVALID_PASSWORD");
            }
            // Reports the success under the same trimmed address that Blocked and Failed use; the
            // three calls must agree on that key.
            s.IdentityFailures.Succeeded(email!);
            return Json(new { idToken = s.Tokens.Issue(TokenKind.Google, identity.Sub, identity.Email, identity.Name), email = identity.Email, name = identity.Name });
        }));

        app.MapGet("/.well-known/jwks.json", () => Results.Text(s.Tokens.JwksJson(), "application/json"));
    }

    private static bool ValidEmail(string? email)
        => !string.IsNullOrEmpty(email) && email.Length <= 254 && email.IndexOf('@') is > 0 and var at && at < email.Length - 1 && !email.Any(char.IsWhiteSpace);

    /// <summary>
    /// Parses the body and hands its root object to the handler. The document is disposed on
    /// return, so a handler must copy what it needs and must not put a JsonElement into its result,
    /// which is written later. Arrays, bare values and a null document get INVALID_JSON.
    /// </summary>
    private static async Task<IResult> WithBody(HttpRequest r, Func<JsonElement, IResult> handle)
    {
        using var doc = await ReadJsonAsync(r);
        if (doc == null || doc.RootElement.ValueKind != JsonValueKind.Object) return AuthError("INVALID_JSON");
        return handle(doc.RootElement);
    }

    private static object UserJson(Account a) => new
    {
        localId = a.Uid,
        email = a.Email,
        displayName = a.DisplayName,
        providerUserInfo = a.Providers.Select(p => new { providerId = p.ProviderId, federatedId = p.FederatedId, email = p.Email, displayName = p.DisplayName }).ToArray(),
    };

    /// <summary>
    /// Builds the answer shared by the sign-in paths. The provider goes into the ID token alone;
    /// callers pass "password", "custom" or the federated provider id. The lifetime is sent as text
    /// in whole seconds, so one hour becomes "3600".
    /// </summary>
    private static IResult Session(BackendServices s, Account account, string provider)
    {
        var idToken = s.Tokens.Issue(TokenKind.Id, account.Uid, account.Email, account.DisplayName, provider);
        var refresh = s.Accounts.IssueRefreshToken(account.Uid);
        return Json(new
        {
            idToken,
            refreshToken = refresh,
            expiresIn = ((long)s.Tokens.Lifetime.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture),
            localId = account.Uid,
            email = account.Email,
            displayName = account.DisplayName,
            providerUserInfo = account.Providers.Select(p => new { providerId = p.ProviderId, federatedId = p.FederatedId, email = p.Email, displayName = p.DisplayName }).ToArray(),
        });
    }
}
