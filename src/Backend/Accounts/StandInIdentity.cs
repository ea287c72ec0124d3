namespace Backend.Accounts;

/// <summary>One identity of the stand-in Google provider.</summary>
internal sealed record StandInIdentity(string Sub, string Email, string? Name);
