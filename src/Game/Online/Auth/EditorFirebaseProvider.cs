namespace Game.Online.Auth;

/// <summary>A simulated provider record: which simulated account the provider is linked to (empty: none), kept in its own file.</summary>
public sealed class EditorFirebaseProvider
{
    public EditorFirebaseProvider() { }

    public EditorFirebaseProvider(string providerId, string userId)
    {
        ProviderId = providerId;
        UserId = userId;
    }

    public string ProviderId { get; set; } = "";
    public string UserId { get; set; } = "";
    public string Path { get; set; } = "";
}
