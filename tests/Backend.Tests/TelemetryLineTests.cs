/*
 * Compares the lines JsonLinesLog writes with what JsonSerializer gives for the same record, both
 * when written directly and in the background. The clock is fixed, so whole lines can be compared
 * as text, time included. A second test covers a value that cannot be serialized, where a short
 * error line takes the record's place.
 */
using System.Text.Json;
using Services.Telemetry;

namespace Backend.Tests;

public class TelemetryLineTests
{
    /// <summary>
    /// The instant must match the time text in Record below; change the two together.
    /// </summary>
    private sealed class FixedTime : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new(2026, 3, 1, 12, 30, 5, TimeSpan.Zero);
    }

    /// <summary>
    /// The lines read the same as the serializer's own form of the record, in call order; a queued record keeps
    /// the values it had when written.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RecordsReadAsTheSerializerWritesThem(bool background)
    {
        var dir = BackendFixture.NewDir();
        var log = new JsonLinesLog(Path.Combine(dir, "t.jsonl"), new FixedTime(), background);
        var nested = new Dictionary<string, object?> { ["a"] = 1, ["b"] = new[] { "x", "y" } };
        var fields = new List<KeyValuePair<string, object?>>
        {
            new("text", "Привет \"quoted\" <b> & é"),
            new("flag", true),
            new("count", 40),
            new("big", 1L << 40),
            new("ratio", 0.1),
            new("scale", 1.5f),
            new("price", 2.50m),
            new("none", null),
            new("level", DayOfWeek.Friday),
            new("when", new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc)),
            new("nested", nested),
            new("short", (short)7),
            new("count", 41),
        };
        var plain = new List<KeyValuePair<string, object?>> { new("coins", 25), new("name", "Ann") };
        log.Write("event", "level_up", fields);
        log.Write("screen", "MAIN");
        log.Write("event", "plain", plain);

        // Builds the expected line. A repeated key keeps its first position but takes the last
        // value, so "count" stands third with 41, and an enum is written by name ("Friday"), not
        // as a number.
        string Record(string kind, string name, List<KeyValuePair<string, object?>>? p)
        {
            var r = new Dictionary<string, object?> { ["time"] = "2026-03-01T12:30:05.0000000+00:00", ["kind"] = kind, ["name"] = name };
            if (p != null)
            {
                var values = new Dictionary<string, object?>();
                foreach (var (k, v) in p) values[k] = v is Enum e ? e.ToString() : v;
                r["params"] = values;
            }
            return JsonSerializer.Serialize(r);
        }
        // Serialized to text before the changes below, so the expected lines cannot change with
        // the lists.
        var expected = new[] { Record("event", "level_up", fields), Record("screen", "MAIN", null), Record("event", "plain", plain) };
        // Changed after the calls: the records keep the values they were written with.
        nested["a"] = 99;
        fields.Clear();
        plain[0] = new("coins", 0);
        // In background mode records may still be queued, so the file is read after the flush.
        log.Flush();
        Assert.Equal(expected, File.ReadAllLines(log.FilePath));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void AValueTheSerializerRefusesGivesAnErrorLine()
    {
        var dir = BackendFixture.NewDir();
        var log = new JsonLinesLog(Path.Combine(dir, "t.jsonl"), new FixedTime());
        // The serializer refuses a Type object. The whole record gives way to the error line, so
        // the good field "ok" and the time are missing too.
        log.Write("event", "bad", new Dictionary<string, object?> { ["ok"] = 1, ["handle"] = typeof(string) });
        // No Flush comes first: with the background argument left out, the line must be in the
        // file when Write returns.
        Assert.Equal("{\"kind\":\"event\",\"name\":\"bad\",\"error\":\"unserializable parameters\"}", File.ReadAllText(log.FilePath).TrimEnd());
        Directory.Delete(dir, true);
    }
}
