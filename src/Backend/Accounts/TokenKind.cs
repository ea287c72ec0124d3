namespace Backend.Accounts;

/// <summary>What a signed token is for; a token of one kind is never accepted as another.</summary>
internal enum TokenKind { Id, Custom, Google }
