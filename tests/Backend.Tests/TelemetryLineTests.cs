using System.Text.Json;
using Services.Telemetry;

namespace Backend.Tests;

public class TelemetryLineTests
{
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
            new("nested", new Dictionary<string, object?> { ["a"] = 1, ["b"] = new[] { "x", "y" } }),
            new("short", (short)7),
            new("count", 41),
        };
        log.Write("event", "level_up", fields);
        log.Write("screen", "MAIN");
        var expected = new Dictionary<string, object?>();
        foreach (var (k, v) in fields) expected[k] = v is Enum e ? e.ToString() : v;
        fields.Clear();
        log.Flush();

        string Record(string kind, string name, Dictionary<string, object?>? p)
        {
            var r = new Dictionary<string, object?> { ["time"] = "2026-03-01T12:30:05.0000000+00:00", ["kind"] = kind, ["name"] = name };
            if (p != null) r["params"] = p;
            return JsonSerializer.Serialize(r);
        }
        Assert.Equal(new[] { Record("event", "level_up", expected), Record("screen", "MAIN", null) }, File.ReadAllLines(log.FilePath));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void AValueTheSerializerRefusesGivesAnErrorLine()
    {
        var dir = BackendFixture.NewDir();
        var log = new JsonLinesLog(Path.Combine(dir, "t.jsonl"), new FixedTime());
        log.Write("event", "bad", new Dictionary<string, object?> { ["ok"] = 1, ["handle"] = typeof(string) });
        Assert.Equal("{\"kind\":\"event\",\"name\":\"bad\",\"error\":\"unserializable parameters\"}", File.ReadAllText(log.FilePath).TrimEnd());
        Directory.Delete(dir, true);
    }
}
