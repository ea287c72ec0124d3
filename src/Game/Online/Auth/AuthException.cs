using Services;

namespace Game.Online.Auth;

/// <summary>An account call failed; <see cref="ErrorCode"/> is the account service's code.</summary>
public sealed class AuthException(ServiceError error) : Exception(Crash.Credentials.Scrub(error.Message))
{
    public int ErrorCode { get; } = error.Code;
}
