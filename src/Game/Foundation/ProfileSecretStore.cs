using Engine.Storage;

namespace Game.Foundation;

/// <summary>The profile's owner-only secrets file as the player-data store keeps its credentials.</summary>
public sealed class ProfileSecretStore : ISecretStore
{
    private readonly SecretStore _store;

    public ProfileSecretStore(SecretStore store) => _store = store;

    public string? Get(string key) => _store.Get(key);

    public void Set(string key, string value) => _store.Set(key, value);

    public void Delete(string key) => _store.Delete(key);
}
