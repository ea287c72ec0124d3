namespace Services.Auth;

/// <summary>The signed-in account as last seen from the backend.</summary>
public sealed record AuthUser(string UserId, string? Email, string? DisplayName, IReadOnlyList<AuthProviderInfo> ProviderData)
{
    public bool IsLinkedTo(string providerId) => ProviderData.Any(p => p.ProviderId == providerId);
}
