namespace Services.Auth;

public static class GoogleAuthProvider
{
    public const string ProviderId = "google.com";

    /// <summary>A credential from a Google ID token (the access token is not used).</summary>
    public static AuthCredential GetCredential(string idToken, string? accessToken = null) => new(ProviderId, idToken);
}
