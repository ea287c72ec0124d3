/*
 * Tests the reader that fills an object's public fields from JSON by name. The first test sends
 * one value of each supported kind and checks that absent fields keep their initial values and
 * unknown names are passed over. The second lists texts that must be refused with a JsonException,
 * so callers have one kind of error to catch.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Json;

namespace Engine.Tests;

public class JsonFieldsTests
{
    /// <summary>
    /// The gap at 1 makes the number differ from the position, so reading by position would not
    /// give Right for 2.
    /// </summary>
    public enum Side { Left = 0, Right = 2 }

    public struct Tint { public float r, g, b, a; }

    public sealed class Inner
    {
        public string? name;
        [JsonExtensionData] public Dictionary<string, JsonElement>? Rest { get; set; }
    }

    public sealed class Asset
    {
        public string title = "untitled";
        public bool on;
        public int count = 7;
        public long big;
        public float ratio;
        public double precise;
        public Side side = Side.Left;
        public int? maybe = 4;
        public Tint tint;
        public List<string> paths = new();
        public string[]? tags;
        public Inner? inner;
        public string keep = "kept";
    }

    [Fact]
    public void FillsFieldsByNameAndLeavesTheRestAlone()
    {
        var a = JsonFields.Read<Asset>("""
            {
              // comments and a trailing comma are allowed, as in the serializer's settings for assets
              "title": "Weave", "on": true, "count": -3, "big": 1099511627776, "ratio": 0.25, "precise": 1e-9,
              "side": 2, "maybe": null, "tint": {"r": 1, "a": 0.5}, "paths": ["a", "b"], "tags": ["x"],
              "inner": {"name": "n", "unknown": [1, {"deep": true}]}, "notAField": 5,
            }
            """);
        Assert.Equal(("Weave", true, -3, 1L << 40, 0.25f, 1e-9, Side.Right, (int?)null), (a.title, a.on, a.count, a.big, a.ratio, a.precise, a.side, a.maybe));
        // The green channel is missing from the text and keeps the struct's default of 0.
        Assert.Equal((1f, 0f, 0.5f), (a.tint.r, a.tint.g, a.tint.a));
        Assert.Equal(new[] { "a", "b" }, a.paths);
        Assert.Equal(new[] { "x" }, a.tags);
        Assert.Equal("n", a.inner!.name);
        // Unknown members of Inner land in its extension data with their text unchanged, spaces
        // included.
        Assert.Equal("[1, {\"deep\": true}]", a.inner.Rest!["unknown"].GetRawText());
        Assert.Equal("kept", a.keep);
        Assert.Equal(Side.Right, JsonFields.Read<Asset>("{\"side\":\"Right\"}").side);
    }

    /// <summary>
    /// The value 4294967298 is 2^32 + 2: cut to 32 bits it would become 2 and pass as Right, so the
    /// range must be checked first. A null is refused for count, though the nullable field accepts
    /// one, and a lone surrogate is not valid text.
    /// </summary>
    [Theory]
    [InlineData("{\"on\": \"yes\"}")]
    [InlineData("{\"count\": 1.5}")]
    [InlineData("{\"count\": null}")]
    [InlineData("{\"title\": 3}")]
    [InlineData("{\"paths\": \"a\"}")]
    [InlineData("{\"paths\": [1]}")]
    [InlineData("{\"side\": \"Up\"}")]
    [InlineData("{\"side\": 4294967298}")]
    [InlineData("{\"title\": \"\\ud800\"}")]
    [InlineData("{\"tint\": []}")]
    [InlineData("[1, 2]")]
    [InlineData("{\"title\": ")]
    public void TextThatDoesNotFitThrowsAJsonError(string json)
    {
        // ThrowsAny also accepts types derived from JsonException.
        Assert.ThrowsAny<JsonException>(() => JsonFields.Read<Asset>(json));
    }
}
