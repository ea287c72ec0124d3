namespace Services.Auth;

/// <summary>A credential of an outside identity, for signing in or linking.</summary>
public sealed record AuthCredential(string ProviderId, string IdToken);
