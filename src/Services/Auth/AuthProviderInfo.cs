namespace Services.Auth;

/// <summary>One sign-in identity linked to an account (for example the Google provider).</summary>
public sealed record AuthProviderInfo(string ProviderId, string FederatedId, string? Email, string? DisplayName);
