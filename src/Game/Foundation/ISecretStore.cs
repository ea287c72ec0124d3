namespace Game.Foundation;

/// <summary>Credentials of the player's account, kept apart from the plain preferences.</summary>
public interface ISecretStore
{
    string? Get(string key);
    void Set(string key, string value);
    void Delete(string key);
}
