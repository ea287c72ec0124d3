/*
 * Pairs an e-mail with an optional name and compares by value.
 */
namespace Services.Auth;

public sealed record LocalIdentity(string Email, string? Name);
