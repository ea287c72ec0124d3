/*
 * Forwards each call to whichever store is installed at that moment, so callers hold no store of
 * their own and follow a replacement from their next call on.
 */
namespace Engine.Storage;

/// <summary>
/// The process-wide preferences store. The host installs the profile's durable store at start; tests install
/// a <see cref="MemoryPreferencesStore"/>.
/// </summary>
public static class Prefs
{
    /// <summary>
    /// Assigning neither copies values from the previous store nor disposes it, so install the
    /// durable store before anything is written.
    /// </summary>
    public static IPreferencesStore Store { get; set; } = new MemoryPreferencesStore();

    public static bool HasKey(string key) => Store.HasKey(key);
    /// <summary>
    /// With the SQLite store, a stored true reads as 1, but a stored 2.5f gives the default, not 2.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static long GetLong(string key, long defaultValue = 0) => Store.GetLong(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static bool GetBool(string key, bool defaultValue = false) => Store.GetBool(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetLong(string key, long value) => Store.SetLong(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetBool(string key, bool value) => Store.SetBool(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>
    /// With the SQLite store, writes are already committed; this only asks for a checkpoint and
    /// returns without waiting.
    /// </summary>
    public static void Save() => Store.Save();
    public static IEnumerable<string> Keys => Store.Keys;
    /// <summary>
    /// Replacing Store inside the body would send later writes outside the transaction.
    /// </summary>
    public static void Atomically(Action body) => Store.Atomically(body);
}
