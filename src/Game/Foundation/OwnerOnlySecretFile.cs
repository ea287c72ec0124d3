/*
 * Keeps key and value secrets in memory and mirrors them to a JSON file. The constructor loads the
 * file once; after that Get answers from the dictionary alone, so later outside edits to the file
 * go unseen and the next write replaces them. Set and Delete change the dictionary and rewrite the
 * whole file under the same lock, which keeps readers from seeing a half-made change.
 */
using System.Text.Json;
using Engine.Core;

namespace Game.Foundation;

/// <summary>
/// Secrets in one JSON file of the profile folder, readable and writable by the player's own account only.
/// Every write replaces the file atomically; a file that does not parse is treated as empty and reported.
/// </summary>
public sealed class OwnerOnlySecretFile : ISecretStore
{
    private readonly string _path;
    private readonly object _gate = new();
    private Dictionary<string, string> _values;

    public OwnerOnlySecretFile(string path)
    {
        _path = path;
        _values = Read(path);
    }

    public string? Get(string key)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) ? v : null;
    }

    public void Set(string key, string value)
    {
        lock (_gate)
        {
            _values[key] = value;
            Write();
        }
    }

    public void Delete(string key)
    {
        lock (_gate)
        {
            // Deleting an unknown key leaves the file untouched.
            if (_values.Remove(key)) Write();
        }
    }

    private static Dictionary<string, string> Read(string path)
    {
        try
        {
            if (!File.Exists(path)) return new Dictionary<string, string>(StringComparer.Ordinal);
            var d = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path));
            // Copied because the deserializer builds its own dictionary; this keeps the ordinal
            // comparer the same on each path.
            return d != null ? new Dictionary<string, string>(d, StringComparer.Ordinal) : new(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"secret store {Path.GetFileName(path)} unreadable ({e.GetType().Name}); starting empty");
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    private void Write()
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(_path))!;
        Directory.CreateDirectory(dir);
        // The temporary file sits beside the target, so the final move is a rename within one
        // folder.
        var tmp = _path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Options = FileOptions.WriteThrough };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, options))
        {
            JsonSerializer.Serialize(fs, _values);
            // Forces the bytes to disk before the move, so the old file is not replaced by one
            // still in buffers.
            fs.Flush(true);
        }
        // The create mode applies only to a newly created file; a leftover temporary file would
        // keep its earlier permissions.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, _path, overwrite: true);
    }
}
