namespace Services.Auth;

/// <summary>What the account chooser answered: a signed ID token for the web client id, or cancelled, or failed.</summary>
public sealed record AccountChoice(AccountChoiceStatus Status, string? IdToken, string? Email, string? DisplayName, string? Error)
{
    public static AccountChoice Cancelled() => new(AccountChoiceStatus.Cancelled, null, null, null, null);
    public static AccountChoice Failed(string error) => new(AccountChoiceStatus.Failed, null, null, null, error);
}
