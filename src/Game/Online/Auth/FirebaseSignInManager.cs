/*
 * Links, signs in, unlinks and deletes through the auth client held by AuthenticateManager,
 * turning each service result into callbacks, events or a task. A link attempt whose credential
 * belongs to another account continues as a sign-in with that credential. Account removal awaits
 * the unlink calls one after another before it asks for the deletion. No account state is kept
 * here: every call reads the current client again, and only the two events are shared.
 */
using Engine.Core;
using Services;
using Services.Auth;

using Trace = Game.Foundation.Debugging.Console;

namespace Game.Online.Auth;

/// <summary>
/// The account facade the linking flows build on: link a credential to the current account, sign in with a
/// credential, unlink a provider, delete the account.
/// </summary>
public static class FirebaseSignInManager
{
    /// <summary>A credential sign-in moved this device to the account that owns the credential.</summary>
    public static event Action OnProfileLoaded = delegate { };

    /// <summary>True after a credential was linked to the current account, false after a provider was unlinked.</summary>
    public static event Action<bool> OnLinkStateChanged = delegate { };

    /// <summary>The provider ids of the signed-in account's identities; empty when nobody is signed in.</summary>
    public static List<string> GetFirebaseProviders =>
        AuthenticateManager.Auth?.CurrentUser?.ProviderData.Select(p => p.ProviderId).ToList() ?? new List<string>();

    /// <summary>
    /// A success does not prove that the account stayed the same: when the credential is already in
    /// use, both callbacks pass to SignInWithCredentials and report its outcome instead.
    /// </summary>
    public static void LinkWithCredential(AuthCredential credential, Action<bool>? onSuccess, Action? onFail)
    {
        var auth = AuthenticateManager.Auth;
        if (auth?.CurrentUser == null)
        {
            onFail?.Invoke();
            return;
        }
        // Registered before the request, because Scrub masks only values it already knows, and the
        // error texts below are logged through it.
        Crash.Credentials.Register(credential.IdToken);
        auth.LinkWithCredential(credential, r =>
        {
            if (r.Cancelled)
            {
                Log.Info("LinkWithCredentialAsync was canceled.");
                onFail?.Invoke();
                return;
            }
            if (!r.Ok)
            {
                var error = r.Error!;
                Log.Info("LinkWithCredentialAsync encountered an error: " + Crash.Credentials.Scrub(error.Message));
                Log.Info("LinkWithCredentialAsync inner Exception: " + Crash.Credentials.Scrub(error.Message));
                Log.Info(string.Format("LinkWithCredentialAsync error code: {0}", error.Code));
                // A credential in use elsewhere moves the device to its owner. A provider already
                // linked counts as success, but raises no OnLinkStateChanged because nothing
                // changed.
                if (error.Code == (int)AuthErrorCode.CredentialAlreadyInUse) SignInWithCredentials(credential, onSuccess, onFail);
                else if (error.Code == (int)AuthErrorCode.ProviderAlreadyLinked) onSuccess?.Invoke(true);
                else onFail?.Invoke();
                return;
            }
            OnLinkStateChanged(true);
            onSuccess?.Invoke(true);
        });
    }

    public static void SignInWithCredentials(AuthCredential credential, Action<bool>? onSuccess, Action? onFail)
    {
        var auth = AuthenticateManager.Auth;
        // Only the client is needed here, not a current user, unlike linking.
        if (auth == null)
        {
            onFail?.Invoke();
            return;
        }
        Crash.Credentials.Register(credential.IdToken);
        auth.SignInWithCredential(credential, r =>
        {
            if (r.Cancelled)
            {
                onFail?.Invoke();
                return;
            }
            if (!r.Ok)
            {
                Trace.Log("Sign in error: " + Crash.Credentials.Scrub(r.Error!.Message));
                onFail?.Invoke();
                return;
            }
            var user = r.Value!;
            Trace.Log("Successfully signed: " + user.DisplayName + " (" + user.UserId + ")");
            // Subscribers hear of the account change before the caller's success callback runs.
            OnProfileLoaded();
            onSuccess?.Invoke(true);
        });
    }

    /// <summary>Unlinks the provider; the returned task ends with the failure when there is one.</summary>
    public static Task Unlink(string providerID, Action<bool>? onSuccess = null, Action? onFail = null)
    {
        Trace.Log("Start Unlink with ID " + providerID);
        var tcs = new TaskCompletionSource();
        var auth = AuthenticateManager.Auth;
        if (auth?.CurrentUser == null)
        {
            onFail?.Invoke();
            // The failure travels in the task and is not thrown at the call, so a caller that
            // discards the task learns of it only through onFail.
            tcs.SetException(new InvalidOperationException("No user is signed in"));
            return tcs.Task;
        }
        auth.Unlink(providerID, r =>
        {
            if (r.Cancelled)
            {
                onFail?.Invoke();
                tcs.TrySetCanceled();
                return;
            }
            if (!r.Ok)
            {
                Trace.Log("UnlinkAsync encountered an error: " + r.Error!.Message);
                onFail?.Invoke();
                tcs.TrySetException(new AuthException(r.Error));
                return;
            }
            // False is the new link state, not a failure; GoogleSignInManager passes the same
            // handler for linking and unlinking and relies on this.
            onSuccess?.Invoke(false);
            OnLinkStateChanged(false);
            tcs.TrySetResult();
        });
        return tcs.Task;
    }

    /// <summary>Unlinks every outside identity and deletes the account; ends with the first failure.</summary>
    public static async Task RemoveAccount()
    {
        // Read once, before any unlink. With Google and Facebook linked, two unlinks run and then
        // the deletion; if the second fails, its exception skips the deletion and Google stays
        // unlinked.
        var providers = GetFirebaseProviders;
        if (providers.Contains(AuthenticateManager.GoogleProviderId)) await Unlink(AuthenticateManager.GoogleProviderId);
        if (providers.Contains(AuthenticateManager.GameCenterProviderId)) await Unlink(AuthenticateManager.GameCenterProviderId);
        if (providers.Contains(AuthenticateManager.FacebookProviderId)) await Unlink(AuthenticateManager.FacebookProviderId);
        var auth = AuthenticateManager.Auth;
        // With nobody signed in the provider list is empty, so no unlink runs and this exception
        // is the outcome.
        if (AuthenticateManager.User == null || auth == null) throw new InvalidOperationException("No user is signed in");
        var tcs = new TaskCompletionSource();
        auth.DeleteUser(r =>
        {
            if (r.Ok) tcs.TrySetResult();
            else if (r.Cancelled) tcs.TrySetCanceled();
            else tcs.TrySetException(new AuthException(r.Error!));
        });
        await tcs.Task;
    }

    internal static void ResetForTests()
    {
        // Empty delegates rather than null, since the events are raised without a null check.
        OnProfileLoaded = delegate { };
        OnLinkStateChanged = delegate { };
    }
}
