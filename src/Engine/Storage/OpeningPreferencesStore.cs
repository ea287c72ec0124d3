using Engine.Core;

namespace Engine.Storage;

/// <summary>
/// Stands for a preferences store still being opened on another thread, so start-up work that does not touch
/// the preferences goes on meanwhile: the first call waits for the open and every call goes to the opened store.
/// An open that failed outright leaves this run's preferences in memory, as the store itself does for a file it
/// cannot use.
/// </summary>
public sealed class OpeningPreferencesStore : IPreferencesStore, IDisposable
{
    private readonly Task<SqlitePreferencesStore> _opening;
    private IPreferencesStore? _store;
    private bool _disposed;

    public OpeningPreferencesStore(Task<SqlitePreferencesStore> opening) => _opening = opening;

    /// <summary>The opened store, waiting for it the first time.</summary>
    public IPreferencesStore Store => Volatile.Read(ref _store) ?? Resolve();

    private IPreferencesStore Resolve()
    {
        IPreferencesStore store;
        try
        {
            store = _opening.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Preferences database could not be opened ({e.GetType().Name}: {e.Message}); this run keeps its preferences in memory only");
            store = new MemoryPreferencesStore();
        }
        Interlocked.CompareExchange(ref _store, store, null);
        return _store!;
    }

    public bool HasKey(string key) => Store.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public long GetLong(string key, long defaultValue = 0) => Store.GetLong(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public bool GetBool(string key, bool defaultValue = false) => Store.GetBool(key, defaultValue);
    public void SetInt(string key, int value) => Store.SetInt(key, value);
    public void SetLong(string key, long value) => Store.SetLong(key, value);
    public void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public void SetString(string key, string value) => Store.SetString(key, value);
    public void SetBool(string key, bool value) => Store.SetBool(key, value);
    public void DeleteKey(string key) => Store.DeleteKey(key);
    public void DeleteAll() => Store.DeleteAll();
    public void Save() => Store.Save();
    public IEnumerable<string> Keys => Store.Keys;
    public void Atomically(Action body) => Store.Atomically(body);

    /// <summary>Closes the opened store (waiting for the open to end).</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        (Store as IDisposable)?.Dispose();
    }
}
