using System.Text.Json;
using Engine.Core;

namespace Engine.Storage;

/// <summary>
/// Values that must not sit in the plain preferences (account passwords, permanent tokens): a file of the profile
/// folder readable and writable only by the player's own account. Each write replaces the file atomically and is
/// flushed to the disk before it returns. Values are never logged.
/// </summary>
public sealed class SecretStore
{
    public const string DefaultFileName = "secrets.json";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly object _gate = new();
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public string FilePath { get; }

    /// <summary>Where an unreadable file found at open was moved, or null.</summary>
    public string? SetAsidePath { get; private set; }

    private SecretStore(string filePath) => FilePath = filePath;

    /// <summary>Opens the file, creating nothing until the first write. A broken file is kept aside, never deleted.</summary>
    public static SecretStore Open(string filePath)
    {
        var store = new SecretStore(Path.GetFullPath(filePath));
        store.Load();
        return store;
    }

    private string TempPath => FilePath + ".tmp";

    private void Load()
    {
        var dir = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // A temp file left behind was a write that never returned; the real file still holds the last good state.
        TryDelete(TempPath);
        if (!File.Exists(FilePath)) return;
        try
        {
            TightenPermissions();
            // Read and written with the reader and writer alone: the serializer's set-up for a dictionary took
            // longer than the file, and the first secret is written during start-up.
            using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("the file holds no key/value object");
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (entry.Value.ValueKind == JsonValueKind.Null) continue;
                if (entry.Value.ValueKind != JsonValueKind.String)
                    throw new InvalidDataException($"the value of '{entry.Name}' is not text");
                _values[entry.Name] = entry.Value.GetString()!;
            }
        }
        // A text the reader cannot decode (a lone surrogate escape) throws InvalidOperationException.
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _values.Clear();
            var aside = $"{FilePath}.unreadable-{Stamp()}";
            for (int n = 2; File.Exists(aside); n++) aside = $"{FilePath}.unreadable-{Stamp()}-{n}";
            try
            {
                File.Move(FilePath, aside);
                SetAsidePath = aside;
                Log.Error($"Secrets file {FilePath} is unreadable ({e.GetType().Name}); it was kept as {aside} and the game starts without stored secrets");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Secrets file {FilePath} is unreadable ({e.GetType().Name}) and could not be moved aside; writes will replace it");
            }
        }
    }

    private void TightenPermissions()
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(FilePath);
        if ((mode & ~OwnerOnly) == 0) return;
        File.SetUnixFileMode(FilePath, OwnerOnly);
        Log.Warning($"Secrets file {FilePath} was readable by other accounts; it is now private to its owner");
    }

    public bool Contains(string key) { lock (_gate) return _values.ContainsKey(key); }

    public bool TryGet(string key, out string value)
    {
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var v)) { value = v; return true; }
            value = "";
            return false;
        }
    }

    public string? Get(string key) => TryGet(key, out var v) ? v : null;

    /// <summary>Stores a value; false (and an error in the log, without the value) when it could not reach the disk.</summary>
    public bool Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            _values[key] = value;
            return Persist();
        }
    }

    public bool Delete(string key)
    {
        lock (_gate)
        {
            return !_values.Remove(key) || Persist();
        }
    }

    private bool Persist()
    {
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            TryDelete(TempPath); // a fresh file gets the owner-only mode; an old one would keep its own
            using (var stream = new FileStream(TempPath, options))
            {
                using (var w = new Utf8JsonWriter(stream))
                {
                    w.WriteStartObject();
                    foreach (var (k, v) in _values) w.WriteString(k, v);
                    w.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(TempPath, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Secrets file {FilePath} could not be written: {e.GetType().Name}: {e.Message}");
            return false;
        }
    }

    private static string Stamp() => DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public override string ToString() => $"SecretStore({FilePath})";
}
