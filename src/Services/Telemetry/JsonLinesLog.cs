using System.Text.Json;

namespace Services.Telemetry;

/// <summary>
/// Appends records as JSON lines to a file in the profile folder, secrets scrubbed. A log made with
/// <c>background</c> set hands the scrubbing, writing and file append to the thread pool in call order, as an
/// analytics client queues its events, so the game's frames never wait for the disk; <see cref="Flush"/> waits
/// for what was queued. Crash reports are written before the call returns.
/// </summary>
internal sealed class JsonLinesLog
{
    private readonly string _file;
    private readonly object _gate = new();
    private readonly object _appendGate = new();
    private readonly TimeProvider _time;
    private readonly bool _background;
    private Task _queued = Task.CompletedTask;

    public JsonLinesLog(string file, TimeProvider? time = null, bool background = false)
    {
        _file = file;
        _time = time ?? TimeProvider.System;
        _background = background;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        // What is still queued when the process ends is written first.
        if (background) AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
    }

    public string FilePath => _file;

    public void Write(string kind, string name, IEnumerable<KeyValuePair<string, object?>>? fields = null)
    {
        var time = _time.GetUtcNow().ToString("O", System.Globalization.CultureInfo.InvariantCulture);
        if (!_background)
        {
            Append(BuildLine(time, kind, name, fields));
            return;
        }
        // The record must hold the values of the call: the list of fields is copied now, and a value that can
        // still change (a collection, an object, a parsed element) is written into the line now as well.
        var taken = fields?.ToList();
        string? built = taken != null && !taken.TrueForAll(f => IsPlain(f.Value)) ? BuildLine(time, kind, name, taken) : null;
        lock (_gate)
            _queued = _queued.ContinueWith(_ => AppendQueued(() => built ?? BuildLine(time, kind, name, taken)), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Waits until every record written so far is in the file.</summary>
    public void Flush()
    {
        Task queued;
        lock (_gate) queued = _queued;
        queued.Wait();
    }

    private static bool IsPlain(object? value) =>
        value is null or string or bool or int or long or double or float or decimal or short or byte or uint or ulong
            or Enum or DateTime or DateTimeOffset or Guid;

    // Nothing reaches a caller from the queue: a record that cannot be made or written is logged instead.
    private void AppendQueued(Func<string> line)
    {
        try { Append(line()); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Engine.Core.Log.Warning($"telemetry not recorded: {e.GetType().Name}: {e.Message}");
        }
    }

    private static string BuildLine(string time, string kind, string name, IEnumerable<KeyValuePair<string, object?>>? fields)
    {
        var cleanName = Scrubber.ScrubText(name);
        List<KeyValuePair<string, object?>>? clean = null;
        if (fields != null)
        {
            clean = new List<KeyValuePair<string, object?>>();
            foreach (var (k, v) in fields) Put(clean, k, Scrubber.ScrubValue(k, v is Enum e ? e.ToString() : v));
        }
        try { return Line(time, kind, cleanName, clean); }
        catch (NotSupportedException) { return JsonSerializer.Serialize(new { kind, name = cleanName, error = "unserializable parameters" }); }
    }

    private void Append(string line)
    {
        lock (_appendGate)
        {
            try { File.AppendAllText(_file, line + "\n"); }
            catch (IOException e) { Engine.Core.Log.Warning($"telemetry not recorded: {e.Message}"); }
        }
    }

    // A later field of the same name replaces the earlier one in its place, as a dictionary would.
    private static void Put(List<KeyValuePair<string, object?>> fields, string key, object? value)
    {
        for (int i = 0; i < fields.Count; i++)
            if (fields[i].Key == key)
            {
                fields[i] = new(key, value);
                return;
            }
        fields.Add(new(key, value));
    }

    // Written by hand: the serializer's metadata for a dictionary of objects costs more at start-up than a whole record.
    private static string Line(string time, string kind, string name, List<KeyValuePair<string, object?>>? fields)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", time);
            w.WriteString("kind", kind);
            w.WriteString("name", name);
            if (fields != null)
            {
                w.WriteStartObject("params");
                foreach (var (k, v) in fields)
                {
                    w.WritePropertyName(k);
                    WriteValue(w, v);
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case decimal m: w.WriteNumberValue(m); break;
            default: JsonSerializer.Serialize(w, value, value.GetType()); break;
        }
    }
}
