/*
 * Launches the game program as a separate process and judges it from outside, by exit code, error
 * text and the files it leaves behind. Two tests draw in a real window under a virtual X display
 * and decode the PNG to see that something was painted; the other two pass --headless, start
 * through dotnet and need no display. The helpers at the top forward to GameProcess, which owns
 * the process handling. Every test works in its own temporary directory, which also holds the
 * profile, so runs share no saved state.
 */
using Engine.Rendering;

namespace Desktop.Tests;

public class WindowSmokeTests
{
    private static string ProgramDll => GameProcess.ProgramDll;

    private static Task<(int Code, string Errors)> Run(string file, params string[] args) => GameProcess.Run(file, args);

    private static Task<(int Code, string Errors)> RunInWindow(params string[] args) => GameProcess.RunInWindow(args);

    private static bool HasXvfb() => GameProcess.HasXvfb();

    [Fact]
    public async Task WindowDrawsAScreenshotThatIsNotBlank()
    {
        // A missing xvfb-run fails the test instead of skipping it, so a machine without a display
        // server cannot pass by drawing nothing.
        Assert.True(HasXvfb(), "xvfb-run is missing: install the xvfb and xauth packages (test.sh does this when run as root)");
        var dir = Directory.CreateTempSubdirectory("wordweave-smoke-");
        try
        {
            var png = Path.Combine(dir.FullName, "shot.png");
            // The game itself: the loading sequence takes about 6 s, then the first-launch message shows.
            var (code, errors) = await RunInWindow("--lang", "en", "--seconds", "12", "--screenshot", png, "--profile", Path.Combine(dir.FullName, "profile"));
            // The exit code is checked before the file, with the error text in the message, so a
            // crash at start is reported as such and not as a missing screenshot.
            Assert.True(code == 0, $"exit code {code}: {errors}");
            Assert.True(File.Exists(png), $"no screenshot written: {errors}");

            var picture = PngCodec.Decode(File.ReadAllBytes(png));
            Assert.NotNull(picture);
            var (w, h, rgba) = picture.Value;
            Assert.True(w >= 270 && h >= 480, $"screenshot is {w}x{h}");
            var colours = new HashSet<int>();
            // Four bytes per pixel, alpha left out: red 1, green 2, blue 3 packs to 0x010203. A
            // frame of one flat colour gives a count of 1, far below the 500 asked for.
            for (int i = 0; i < rgba.Length; i += 4) colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
            Assert.True(colours.Count > 500, $"only {colours.Count} distinct colours: the frame looks blank");
            // Top and bottom of the canvas differ (the background is a gradient with content on it).
            int Row(int y) => rgba[(y * w + w / 2) * 4 + 2];
            // Row reads the blue byte of the middle pixel in a row; for w = 270 and y = 2 that is
            // index (2 * 270 + 135) * 4 + 2 = 2702. Both rows lie just inside the picture's edges.
            Assert.NotEqual(Row(2), Row(h - 2));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task ScriptTapsAButtonInTheWidgetGalleryAndTakesAShot()
    {
        Assert.True(HasXvfb(), "xvfb-run is missing: install the xvfb and xauth packages (test.sh does this when run as root)");
        var dir = Directory.CreateTempSubdirectory("wordweave-script-");
        try
        {
            var png = Path.Combine(dir.FullName, "tapped.png");
            var dump = Path.Combine(dir.FullName, "ui.json");
            var script = Path.Combine(dir.FullName, "tap.txt");
            // The order of steps matters: shot and dump follow the tap, so both files show the
            // tapped state. The run gets no --seconds or --frames limit, so quit has to stay last
            // to end it.
            File.WriteAllLines(script, new[]
            {
                "frames 5",
                "expect \"Tap a button\"",
                "tap Play",
                "expect \"Play tapped\"",
                $"shot {png}",
                $"dump {dump}",
                "quit",
            });
            var (code, errors) = await RunInWindow("--gallery", "--script", script, "--profile", Path.Combine(dir.FullName, "profile"));
            Assert.True(code == 0, $"exit code {code}: {errors}");
            Assert.Contains("Play tapped", File.ReadAllText(dump));
            var picture = PngCodec.Decode(File.ReadAllBytes(png));
            Assert.NotNull(picture);
            var colours = new HashSet<int>();
            var rgba = picture.Value.Item3;
            for (int i = 0; i < rgba.Length; i += 4) colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
            Assert.True(colours.Count > 500, $"only {colours.Count} distinct colours: the frame looks blank");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task ScriptThatFailsExitsNonZeroAndNamesTheLine()
    {
        var dir = Directory.CreateTempSubdirectory("wordweave-script-fail-");
        try
        {
            var script = Path.Combine(dir.FullName, "fail.txt");
            File.WriteAllLines(script, new[] { "frames 2", "tap NoSuchWidget", "quit" });
            var (code, errors) = await Run("dotnet", ProgramDll, "--headless", "--gallery", "--script", script, "--profile", Path.Combine(dir.FullName, "p"));
            Assert.NotEqual(0, code);
            Assert.Contains("line 2", errors);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task HeadlessRunSaysItWritesNoScreenshot()
    {
        var dir = Directory.CreateTempSubdirectory("wordweave-headless-");
        try
        {
            var png = Path.Combine(dir.FullName, "shot.png");
            var (code, errors) = await Run("dotnet", ProgramDll, "--headless", "--frames", "3", "--screenshot", png, "--profile", Path.Combine(dir.FullName, "p"));
            // Asking for a screenshot without a window is not an error: the run succeeds, leaves
            // no file and says so in its error text.
            Assert.Equal(0, code);
            Assert.False(File.Exists(png));
            Assert.Contains("not written", errors);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
