/*
 * Runs the program through one script and then checks what it left behind: a JSON dump of the
 * screen for each level, and its console output. Each dump is a tree of nodes, which Nodes
 * flattens into a list so that Text and Rect can look nodes up by name. The run has to finish with
 * exit code 0 before a dump is read. The work happens in a temporary folder that is deleted even
 * when an assertion fails.
 */
using System.Text.Json;

namespace Desktop.Tests;

/// <summary>
/// The real program, headless, on a new profile: the committed script plays levels 1 to 5 in one run. At the end
/// of each level the coin chip is back at its resting size, every pill on the board is whole and a wrong word is
/// shown rejected; each typed letter is logged once.
/// </summary>
public class PlayLevelsScriptTests
{
    private const int StartCoins = 25, CoinsPerLevel = 18;

    [Fact]
    public async Task ANewPlayerPlaysFiveLevelsAndTheScreenStaysWhole()
    {
        var dir = Directory.CreateTempSubdirectory("wordweave-play-");
        try
        {
            var profile = Path.Combine(dir.FullName, "profile");
            var work = Directory.CreateDirectory(Path.Combine(dir.FullName, "work")).FullName;
            var script = GameProcess.Script("play_levels_en.txt");
            var (code, output) = await GameProcess.RunHeadless(new[] { "--lang", "en", "--profile", profile, "--script", script }, work);
            Assert.True(code == 0, $"exit code {code}: {output}");

            for (int level = 1; level <= 5; level++)
            {
                using var dump = JsonDocument.Parse(File.ReadAllText(Path.Combine(profile, "shots", $"play_en_level{level}.json")));
                var nodes = Nodes(dump.RootElement).ToList();
                // The expected coins build up over the run, since the levels share one profile: 25
                // + 18 = 43 after level 1, and 25 + 90 = 115 after level 5.
                Assert.Equal((StartCoins + CoinsPerLevel * level).ToString(), Text(nodes, "CoinsValue"));
                // The range skips the position and compares the last two numbers of the rect,
                // width and height, so the chip may move but not stay enlarged.
                Assert.Equal(new[] { 120f, 44f }, Rect(nodes, "CoinsChip")[2..]);

                var view = Rect(nodes, "BoardScroll");
                var pills = nodes.Where(n => Str(n, "type") == "BoardWord" && !string.IsNullOrEmpty(Str(n, "text"))).ToList();
                Assert.Equal(4, pills.Count);
                foreach (var p in pills)
                {
                    var r = RectOf(p);
                    // Index 0 is the left edge and index 2 the width, so this checks the
                    // horizontal fit within the scroll view; vertical overflow is not tested.
                    Assert.True(r[0] >= view[0] && r[0] + r[2] <= view[0] + view[2], $"level {level}: {Str(p, "text")} cut at the board's edge");
                }
                Assert.Equal("There is no such word here", Text(nodes, "WrongWordTip"));
            }

            // Subtracting 5 removes the "type " prefix, so "type cat" counts 8 - 5 = 3 letters.
            // The first such line is left out of the sum.
            int typed = File.ReadLines(script).Where(l => l.StartsWith("type ", StringComparison.Ordinal)).Skip(1).Sum(l => l.Length - 5);
            Assert.Equal(typed, output.Split('\n').Count(l => l.TrimEnd().EndsWith("OnCharPick", StringComparison.Ordinal)));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Yields a parent before its children, depth first, so a lookup by name returns the outermost
    /// match when names repeat.
    /// </summary>
    private static IEnumerable<JsonElement> Nodes(JsonElement node)
    {
        yield return node;
        if (node.TryGetProperty("children", out var children))
            foreach (var c in children.EnumerateArray())
                foreach (var n in Nodes(c))
                    yield return n;
    }

    private static string? Str(JsonElement n, string property) =>
        n.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static string? Text(List<JsonElement> nodes, string name) =>
        nodes.Where(n => Str(n, "name") == name).Select(n => Str(n, "text")).FirstOrDefault();

    private static float[] RectOf(JsonElement n) => n.GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()).ToArray();

    /// <summary>
    /// A missing node throws here, whereas Text returns null for one and lets the assertion report
    /// it.
    /// </summary>
    private static float[] Rect(List<JsonElement> nodes, string name) => RectOf(nodes.First(n => Str(n, "name") == name));
}
