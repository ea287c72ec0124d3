/*
 * Keeps each value boxed under its own type in one dictionary; a getter looks the key up with Find
 * and passes the result and the caller's default to PreferenceValues to convert. Atomically comes
 * from the interface's default, so writes made before its body throws stay.
 */
namespace Engine.Storage;

/// <summary>An in-memory store with the same typing rules as the durable one (tests, throwaway profiles).</summary>
public sealed class MemoryPreferencesStore : IPreferencesStore
{
    /// <summary>
    /// Keys are case-sensitive, and a key has one entry whatever the type: SetInt then SetString
    /// leaves only the string.
    /// </summary>
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => PreferenceValues.ToInt(Find(key), defaultValue);
    public long GetLong(string key, long defaultValue = 0) => PreferenceValues.ToLong(Find(key), defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => PreferenceValues.ToFloat(Find(key), defaultValue);
    public string GetString(string key, string defaultValue = "") => PreferenceValues.ToText(Find(key), defaultValue);
    public bool GetBool(string key, bool defaultValue = false) => PreferenceValues.ToBool(Find(key), defaultValue);

    public void SetInt(string key, int value) => _values[key] = value;
    public void SetLong(string key, long value) => _values[key] = value;
    public void SetFloat(string key, float value) => _values[key] = value;
    /// <summary>
    /// Null becomes empty text, so a null from Find can only mean a missing key.
    /// </summary>
    public void SetString(string key, string value) => _values[key] = value ?? "";
    public void SetBool(string key, bool value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public void Save() { }
    /// <summary>
    /// A copy, so callers can delete keys while looping over it.
    /// </summary>
    public IEnumerable<string> Keys => _values.Keys.ToList();

    private object? Find(string key) => _values.TryGetValue(key, out var v) ? v : null;
}
