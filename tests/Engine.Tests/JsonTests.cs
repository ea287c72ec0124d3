/*
 * Pins the JSON layer in three steps: JsonText parses and writes nodes, the node helpers read
 * typed values from them, and JsonRecord maps whole objects to and from text. Parsing is strict,
 * and failure comes back as false with a reason, or as null from the short forms, instead of an
 * exception. Output order is part of the contract, so several tests compare exact strings. The
 * record types mix fields and properties on purpose.
 */
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Engine.Json;

namespace Engine.Tests;

public class JsonTests
{
    public class BaseRecord
    {
        public int Id;
        public string Name { get; set; } = "";
    }

    /// <summary>
    /// Mixes fields, properties, a getter without a setter and a private field, so one comparison
    /// of text shows which members are written and where.
    /// </summary>
    public class LevelRecord : BaseRecord
    {
        public string Stars { get; set; } = "000";
        public List<string> Words = new();
        public long Time { get; set; }
        public float Coef = 1f;
        public bool IsExternal;
        public int[] Scores { get; set; } = [];
        public Dictionary<string, int> Counts = new();
        public string Untouched = "initial";
        public int Computed => Words.Count;
        private int _hidden = 3;
        public int Hidden() => _hidden;
    }

    [Fact]
    public void WritingKeepsTheOrderMembersWereAdded()
    {
        var node = JsonText.Parse("{\"zeta\":1,\"alpha\":{\"y\":[1,2],\"x\":null},\"mid\":\"слово\"}")!.AsObject();
        node.Remove("zeta");
        node["beta"] = 2.5;
        // Removed and added again, zeta moves to the end and does not return to its old place.
        node["zeta"] = true;
        Assert.Equal("{\"alpha\":{\"y\":[1,2],\"x\":null},\"mid\":\"слово\",\"beta\":2.5,\"zeta\":true}", JsonText.Write(node));

        var indented = JsonText.Write(node, indented: true);
        Assert.Contains("\n", indented);
        // Parsing the indented form and writing it compactly gives the same text, so indentation
        // changes nothing but white space.
        Assert.Equal(JsonText.Write(node), JsonText.Write(JsonText.Parse(indented)));
        Assert.Equal("null", JsonText.Write(null));
    }

    /// <summary>
    /// Trailing commas, comments and single quotes are refused here, and so are text after the
    /// value and a name used twice, at the top or deeper down.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("{\"a\":1,}")]
    [InlineData("{'a':1}")]
    [InlineData("[1,2] 3")]
    [InlineData("{\"a\":1,\"a\":2}")]
    [InlineData("{\"o\":{\"a\":1,\"a\":2}}")]
    [InlineData("// comment\n{}")]
    public void BrokenTextIsAnErrorNotAnException(string text)
    {
        Assert.False(JsonText.TryParse(text, out var node, out var error));
        Assert.Null(node);
        Assert.NotEmpty(error);
        Assert.Null(JsonText.Parse(text));
    }

    [Fact]
    public void NestingDeeperThanTheLimitIsRefused()
    {
        // Sixty levels are accepted, a thousand are refused with a reason, so deep input cannot
        // exhaust the stack.
        Assert.True(JsonText.TryParse(new string('[', 60) + new string(']', 60), out _, out _));
        Assert.False(JsonText.TryParse(new string('[', 1000) + new string(']', 1000), out _, out var error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void WholeNumbersAndFractionsStayApart()
    {
        // The value of big is 2^53 + 1, which a double cannot hold, so reading it through a double
        // would lose the last unit. The forms 5.0 and 1e3 count as fractions because of how they
        // are written, even though their values are whole.
        var n = JsonText.Parse("{\"i\":5,\"big\":9007199254740993,\"f\":5.0,\"e\":1e3,\"s\":\"5\",\"b\":true,\"n\":null,\"a\":[7]}");
        Assert.True(n.Member("i").TryGetLong(out var i) && i == 5);
        Assert.True(n.Member("big").TryGetLong(out var big) && big == 9007199254740993);
        Assert.False(n.Member("f").TryGetLong(out _));
        Assert.True(n.Member("f").TryGetDouble(out var f) && f == 5.0);
        Assert.False(n.Member("e").TryGetLong(out _));
        Assert.Equal(1000.0, n.Member("e").GetDouble());
        Assert.False(n.Member("s").TryGetLong(out _));
        Assert.False(n.Member("s").TryGetDouble(out _));
        Assert.Equal("5", n.Member("s").GetString());
        // A number is not turned into text: the fallback comes back instead.
        Assert.Equal("fallback", n.Member("i").GetString("fallback"));
        Assert.True(n.Member("b").GetBool());
        Assert.False(n.Member("n").TryGetLong(out _));
        Assert.Equal(7, n.Member("a").Item(0).GetLong());
        // An index past the end, a member of an array and an item of a number give null, so
        // look-ups can be chained without checks between them.
        Assert.Null(n.Member("a").Item(1));
        Assert.Null(n.Member("a").Member("x"));
        Assert.Null(n.Member("i").Item(0));

        // Values made in code answer the same way as parsed ones.
        Assert.True(JsonValue.Create(5).TryGetLong(out var made) && made == 5);
        Assert.False(JsonValue.Create(5.5).TryGetLong(out _));
        Assert.True(JsonValue.Create(5).TryGetDouble(out var madeDouble) && madeDouble == 5.0);
        Assert.True(JsonValue.Create(true).TryGetBool(out var madeBool) && madeBool);
    }

    [Fact]
    public void RecordsWriteFieldsAndPropertiesInDeclarationOrder()
    {
        var record = new LevelRecord
        {
            Id = 3, Name = "кот", Stars = "101", Words = ["ток", "кто"], Time = 1L << 41, Coef = 0.1f,
            IsExternal = true, Scores = [1, 2], Counts = new() { ["a"] = 1 },
        };
        // Members of the base class come first, then the derived ones as declared, fields and
        // properties interleaved. Computed is written as 2, the number of words, and the private
        // field does not appear.
        Assert.Equal(
            "{\"Id\":3,\"Name\":\"кот\",\"Stars\":\"101\",\"Words\":[\"ток\",\"кто\"],\"Time\":2199023255552,\"Coef\":0.1," +
            "\"IsExternal\":true,\"Scores\":[1,2],\"Counts\":{\"a\":1},\"Untouched\":\"initial\",\"Computed\":2}",
            JsonRecord.ToJson(record));

        var back = JsonRecord.FromJson<LevelRecord>(JsonRecord.ToJson(record, indented: true))!;
        // The class has no equality by value, so the copy is compared through its JSON text.
        Assert.Equal(JsonRecord.ToJson(record), JsonRecord.ToJson(back));
        Assert.Equal(0.1f, back.Coef);
    }

    [Fact]
    public void UnknownMembersAreIgnoredAndMissingOnesKeepTheirValues()
    {
        Assert.True(JsonRecord.TryFromJson<LevelRecord>("{\"Id\":9,\"Extra\":{\"deep\":[1]},\"id\":4,\"Computed\":77}", out var r, out var error), error);
        // Names match by exact case: "id":4 does not overwrite the 9 from "Id".
        Assert.Equal(9, r!.Id);
        Assert.Equal("000", r.Stars);
        Assert.Equal("initial", r.Untouched);
        // The 77 is ignored because Computed has no setter; it counts the words, and there are
        // none.
        Assert.Equal(0, r.Computed);
    }

    /// <summary>
    /// Cut-off text, a value of the wrong type, an array in place of an object and empty text fail
    /// alike, through either entry point.
    /// </summary>
    [Theory]
    [InlineData("{\"Id\":")]
    [InlineData("{\"Id\":\"three\"}")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void ABrokenRecordTextGivesDefaultAndAReason(string text)
    {
        Assert.False(JsonRecord.TryFromJson<LevelRecord>(text, out var value, out var error));
        Assert.Null(value);
        Assert.NotEmpty(error);
        Assert.Null(JsonRecord.FromJson<LevelRecord>(text));
    }

    public sealed record Point(int X, int Y)
    {
        /// <summary>
        /// Members without an explicit order count as 0, so -1 puts Label ahead of X and Y.
        /// </summary>
        [JsonPropertyOrder(-1)] public string Label { get; init; } = "";
    }

    [Fact]
    public void PositionalRecordsRoundTripAndAnExplicitOrderWins()
    {
        var p = new Point(1, 2) { Label = "a" };
        Assert.Equal("{\"Label\":\"a\",\"X\":1,\"Y\":2}", JsonRecord.ToJson(p));
        // Records compare by value, Label included, so this shows that the init property survives
        // the trip as well as the constructor parameters.
        Assert.Equal(p, JsonRecord.FromJson<Point>(JsonRecord.ToJson(p)));
        Assert.True(JsonRecord.TryFromNode<Point>(JsonRecord.ToNode(p), out var fromNode, out _));
        Assert.Equal(p, fromNode);
        Assert.Equal("null", JsonRecord.ToJson(null));
    }
}
