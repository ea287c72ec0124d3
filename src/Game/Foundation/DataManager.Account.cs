using System.Security.Cryptography;
using Engine.Storage;
using Game.Online.Auth;

namespace Game.Foundation;

public partial class DataManager
{
    private const string DeviceUserIdKey = "DeviceUserID", UserIdEmailKey = "UserIDEmail";

    /// <summary>Mail domain of the anonymous accounts' e-mail addresses.</summary>
    public static string AnonymousMailDomain { get; set; } = "players.wordweave.local";

    private const string PermanentTokenKey = "PermanentToken";
    private const string UserAnonymousPasswordKey = "UserAnonymousPassword";

    public static string DeviceUserID
    {
        get
        {
            var id = Prefs.GetString(DeviceUserIdKey, "");
            if (!string.IsNullOrEmpty(id)) return id;
            ResetDeviceUserID();
            return Prefs.GetString(DeviceUserIdKey, "");
        }
    }

    /// <summary>A new 30-character device id: the base-60 server time followed by random id characters.</summary>
    public static void ResetDeviceUserID()
    {
        var head = DateHelper.MillisFrom1970.ToNumberSystemString(Utils.IdAlphabet);
        Prefs.SetString(DeviceUserIdKey, head + Utils.RandomString(Math.Max(0, 30 - head.Length)));
    }

    public static void ResetUserID()
    {
        Prefs.SetString("UserID", DateHelper.MillisFrom2010.ToNumberSystemString(Utils.IdAlphabet) + Utils.RandomString(4));
    }

    /// <summary>The signed-in account's id while signed in (and remembered); otherwise the last one remembered.</summary>
    public static string ExternalUserID
    {
        get
        {
            if (AuthenticateManager.Authenticated)
            {
                var id = AuthenticateManager.UserId;
                Prefs.SetString("ExternalUID", id);
                return id;
            }
            return Prefs.GetString("ExternalUID", "");
        }
    }

    /// <summary>The server-issued sign-in token; a credential, kept in the secret store and never logged.</summary>
    public static string PermanentToken
    {
        get => ReadSecret(PermanentTokenKey) ?? "";
        set
        {
            if (string.IsNullOrEmpty(value)) Secrets.Delete(PermanentTokenKey);
            else Secrets.Set(PermanentTokenKey, value);
        }
    }

    public static bool TokenRegistered
    {
        get => Prefs.GetBool("TokenRegistered", false);
        set => Prefs.SetBool("TokenRegistered", value);
    }

    public bool AnonymousUserRegistered
    {
        get => Prefs.GetBool("AnonymousUserRegistered", false);
        set => Prefs.SetBool("AnonymousUserRegistered", value);
    }

    public string UserAnonymousEmail =>
        Prefs.HasKey(UserIdEmailKey) ? Prefs.GetString(UserIdEmailKey, "") : CX.DataManager.UserID + "@" + AnonymousMailDomain;

    public void RefreshUserAnonymousEmail()
    {
        if (AnonymousUserRegistered) return;
        Prefs.SetString(UserIdEmailKey, CX.DataManager.UserID + Utils.RandomString(4) + "@" + AnonymousMailDomain);
    }

    /// <summary>
    /// Marks the anonymous account as existing again with its e-mail, when <paramref name="email"/> is one of the
    /// anonymous accounts' addresses and its password is still kept; otherwise nothing changes.
    /// </summary>
    public void RestoreAnonymousAccount(string? email)
    {
        if (string.IsNullOrEmpty(email) || !email.EndsWith("@" + AnonymousMailDomain, StringComparison.OrdinalIgnoreCase)) return;
        if (string.IsNullOrEmpty(ReadSecret(UserAnonymousPasswordKey))) return;
        Prefs.SetString(UserIdEmailKey, email);
        AnonymousUserRegistered = true;
    }

    /// <summary>
    /// The anonymous account's password, made once from a cryptographic generator; a credential, kept in the
    /// secret store and never logged.
    /// </summary>
    public string UserAnonymousPassword
    {
        get
        {
            var p = ReadSecret(UserAnonymousPasswordKey);
            if (!string.IsNullOrEmpty(p)) return p;
            p = RandomNumberGenerator.GetString(Utils.IdAlphabet, 10);
            Secrets.Set(UserAnonymousPasswordKey, p);
            return p;
        }
    }

    /// <summary>A credential from the secret store; one left in the plain preferences by an older version moves there.</summary>
    private static string? ReadSecret(string key)
    {
        var v = Secrets.Get(key);
        if (v != null) return v;
        if (!Prefs.HasKey(key)) return null;
        var old = Prefs.GetString(key, "");
        if (!string.IsNullOrEmpty(old)) Secrets.Set(key, old);
        Prefs.DeleteKey(key);
        return string.IsNullOrEmpty(old) ? null : old;
    }
}
