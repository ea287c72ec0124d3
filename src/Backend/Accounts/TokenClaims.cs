namespace Backend.Accounts;

/// <summary>The checked contents of a signed token.</summary>
internal sealed record TokenClaims(TokenKind Kind, string Subject, DateTimeOffset IssuedAt, DateTimeOffset Expires,
    string? Email, string? Name, string? Provider);
