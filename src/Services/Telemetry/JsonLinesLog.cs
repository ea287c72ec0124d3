using System.Text.Json;

namespace Services.Telemetry;

/// <summary>Appends records as JSON lines to a file in the profile folder, secrets scrubbed.</summary>
internal sealed class JsonLinesLog
{
    private readonly string _file;
    private readonly object _gate = new();
    private readonly TimeProvider _time;

    public JsonLinesLog(string file, TimeProvider? time = null)
    {
        _file = file;
        _time = time ?? TimeProvider.System;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
    }

    public string FilePath => _file;

    public void Write(string kind, string name, IEnumerable<KeyValuePair<string, object?>>? fields = null)
    {
        var record = new Dictionary<string, object?>
        {
            ["time"] = _time.GetUtcNow().ToString("O", System.Globalization.CultureInfo.InvariantCulture),
            ["kind"] = kind,
            ["name"] = Scrubber.ScrubText(name),
        };
        if (fields != null)
        {
            var clean = new Dictionary<string, object?>();
            foreach (var (k, v) in fields) clean[k] = Scrubber.ScrubValue(k, v is Enum e ? e.ToString() : v);
            record["params"] = clean;
        }
        string line;
        try { line = JsonSerializer.Serialize(record); }
        catch (NotSupportedException) { line = JsonSerializer.Serialize(new { kind, name = Scrubber.ScrubText(name), error = "unserializable parameters" }); }
        lock (_gate)
        {
            try { File.AppendAllText(_file, line + "\n"); }
            catch (IOException e) { Engine.Core.Log.Warning($"telemetry not recorded: {e.Message}"); }
        }
    }
}
