/*
 * Carries one account's profile and its linked identities; null marks a value not set.
 */
namespace Backend.Accounts;

internal sealed record LinkedProvider(string ProviderId, string FederatedId, string? Email, string? DisplayName);

internal sealed record Account(string Uid, string? Email, string? DisplayName, IReadOnlyList<LinkedProvider> Providers);
