namespace Services.Auth;

/// <summary>Account error codes; the numbers are the ones the game's sign-in flows test for.</summary>
public enum AuthErrorCode
{
    None = 0,
    Failure = 1,
    InvalidCustomToken = 2,
    InvalidCredential = 4,
    EmailAlreadyInUse = 8,
    /// <summary>The credential already belongs to another account.</summary>
    CredentialAlreadyInUse = 10,
    InvalidEmail = 11,
    WrongPassword = 12,
    UserNotFound = 14,
    /// <summary>This provider is already linked to the account.</summary>
    ProviderAlreadyLinked = 15,
    NoSuchProvider = 16,
    InvalidUserToken = 17,
    UserTokenExpired = 18,
    NetworkRequestFailed = 19,
    WeakPassword = 23,
    NoSignedInUser = 24,
}
