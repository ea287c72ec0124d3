namespace Engine.Storage;

/// <summary>
/// A key-value store of the player's values. Reads come from memory; a write that returned is durable.
/// </summary>
public interface IPreferencesStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    long GetLong(string key, long defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    bool GetBool(string key, bool defaultValue = false);
    void SetInt(string key, int value);
    void SetLong(string key, long value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void SetBool(string key, bool value);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Flushes anything buffered; writes are already durable when they return.</summary>
    void Save();
    IEnumerable<string> Keys { get; }

    /// <summary>
    /// Runs <paramref name="body"/> so that its writes become durable together or not at all: a kill during it
    /// leaves none of them stored. A store without durability just runs it.
    /// </summary>
    void Atomically(Action body) => body();
}
