/*
 * Runs short text scripts against a scene of one label and one button, and checks what they tap,
 * wait for, write and report. Scene builds the harness, ScriptRunner.FromText ties a script to its
 * host and UI, and Host.StepFrames then carries the script forward. Frames stand for time at 60 to
 * the second, so timeouts pass without real waiting. The outcome is read from the runner's state,
 * the host's exit code, the label's text and the files written.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Automation;
using Engine.UI;

namespace Engine.Tests.UI;

public class ScriptRunnerTests
{
    /// <summary>
    /// The caller owns the harness and has to dispose it, which the tests do through _h. Each click
    /// rewrites the label, so its text tells how many taps got through.
    /// </summary>
    private static (UiHarness, Label) Scene()
    {
        var h = new UiHarness();
        var status = h.Root.Add(new Label("Status", "Ready") { SizeDelta = new Vector2(300, 40), AnchoredPosition = new Vector2(0, -200) });
        var play = h.Root.Add(Button.Primary("PlayButton", "Play now"));
        int taps = 0;
        play.Clicked += () => status.Text = $"Tapped {++taps}";
        return (h, status);
    }

    [Fact]
    public void ScriptTapsAButtonByItsTextAndExpectsTheLabel()
    {
        var (h, _) = Scene();
        using var _h = h;
        // The GUID keeps test runs side by side from writing to the same file.
        var dump = Path.Combine(Path.GetTempPath(), $"ui-dump-{Guid.NewGuid():N}.json");
        // Text with spaces can stand in quotes or, as in the first expect, simply run to the end
        // of the line.
        var runner = ScriptRunner.FromText(h.Host, h.Ui, """
            # taps by text, then by name
            frames 2
            tap "Play now"
            expect Tapped 1
            tap PlayButton
            wait 0.5
            expect "Tapped 2"
            see Status
            see PlayButton
            shot out.png
            dump {DUMP}
            quit
            """.Replace("{DUMP}", dump));
        // More frames than the script needs, its half second wait included; it ends itself with
        // quit, which leaves the exit code at 0.
        h.Host.StepFrames(600);
        Assert.True(runner.Finished);
        Assert.False(runner.Failed, runner.Failure);
        Assert.True(h.Host.QuitRequested);
        Assert.Equal(0, h.Host.ExitCode);

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        File.Delete(dump);
        var names = new List<string>();
        // Collects names depth first. A node may lack children, which ends that branch, but a node
        // without a name throws and fails the test.
        void Walk(JsonElement e)
        {
            names.Add(e.GetProperty("name").GetString()!);
            if (e.TryGetProperty("children", out var cs)) foreach (var c in cs.EnumerateArray()) Walk(c);
        }
        Walk(doc.RootElement);
        Assert.Contains("PlayButton", names);
        Assert.Contains("Status", names);
    }

    [Fact]
    public void RelativeShotAndDumpNamesGoToTheOutputFolder()
    {
        var (h, _) = Scene();
        using var _h = h;
        var root = Directory.CreateTempSubdirectory("script-out-");
        try
        {
            var output = Path.Combine(root.FullName, "shots");
            var absolute = Path.Combine(root.FullName, "elsewhere", "abs.json");
            var shots = new List<string>();
            // Relative names are joined to outputDir, while the absolute path is used as it
            // stands. The folders shots, sub and elsewhere do not exist yet, so the dumps have to
            // create them.
            var runner = ScriptRunner.FromText(h.Host, h.Ui, $"frames 1\nshot a.png\ndump b.json\ndump sub/c.json\ndump {absolute}\nquit",
                screenshot: shots.Add, outputDir: output);
            h.Host.StepFrames(60);
            Assert.False(runner.Failed, runner.Failure);

            // The callback only records the path it is given, so no picture is written.
            Assert.Equal(new[] { Path.Combine(output, "a.png") }, shots);
            Assert.True(File.Exists(Path.Combine(output, "b.json")));
            Assert.True(File.Exists(Path.Combine(output, "sub", "c.json")));
            Assert.True(File.Exists(absolute));
            Assert.False(File.Exists(Path.Combine(Directory.GetCurrentDirectory(), "b.json")));
        }
        finally
        {
            // Runs after a failed assertion too, so the temporary folder does not stay behind.
            root.Delete(recursive: true);
        }
    }

    [Fact]
    public void WaitfileWaitsForAnotherProgramsFileAsLongAsTheTimeoutSays()
    {
        var (h, _) = Scene();
        using var _h = h;
        var root = Directory.CreateTempSubdirectory("script-wait-");
        try
        {
            var signal = Path.Combine(root.FullName, "ready.json");
            var runner = ScriptRunner.FromText(h.Host, h.Ui, "timeout 30\nwaitfile ready.json\ntap PlayButton\nquit", outputDir: root.FullName);
            // 1200 frames are 20 s, still within the 30 s the script allows itself.
            h.Host.StepFrames(60 * 20);
            Assert.False(runner.Finished, "the default 5 s would have failed by now");
            // The script's relative name is looked up in outputDir, so this is the file it waits
            // for.
            File.WriteAllText(signal, "{}");
            h.Host.StepFrames(30);
            Assert.True(runner.Finished);
            Assert.False(runner.Failed, runner.Failure);
            Assert.Equal(30, runner.Timeout);
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("tap Missing", 1, "no visible widget")]
    [InlineData("timeout 1\nwaitfile /nonexistent/signal.json", 2, "no file /nonexistent/signal.json within 1 s")]
    [InlineData("timeout later", 1, "not a number")]
    [InlineData("see Missing", 1, "no visible widget named or showing 'Missing'")]
    [InlineData("frames 1\n\nexpect Nothing like this", 3, "no visible text")]
    [InlineData("jump 3", 1, "unknown command")]
    [InlineData("wait soon", 1, "not a number")]
    [InlineData("key Hyper", 1, "unknown key")]
    public void AFailingLineQuitsWithAnErrorNamingTheLine(string script, int line, string reason)
    {
        var (h, _) = Scene();
        using var _h = h;
        var runner = ScriptRunner.FromText(h.Host, h.Ui, script);
        // 600 frames are 10 s, longer than the default timeout of 5 s, so commands that wait for
        // something have time to give up.
        h.Host.StepFrames(600);
        Assert.True(runner.Failed);
        Assert.StartsWith($"line {line}:", runner.Failure);
        Assert.Contains(reason, runner.Failure);
        Assert.Equal(1, h.Host.ExitCode);
    }

    [Fact]
    public void AFailedScriptLeavesADumpOfTheScreenBesideItsOutput()
    {
        var (h, _) = Scene();
        using var _h = h;
        var dir = Directory.CreateTempSubdirectory("script-failure-");
        try
        {
            // The timeout of 0.2 s is over after about 12 frames. The script has no dump command:
            // the failure itself writes script_failure.json to outputDir.
            var runner = ScriptRunner.FromText(h.Host, h.Ui, "timeout 0.2\nsee Missing", outputDir: dir.FullName);
            h.Host.StepFrames(600);
            Assert.True(runner.Failed);
            var dump = File.ReadAllText(Path.Combine(dir.FullName, "script_failure.json"));
            Assert.Contains("\"PlayButton\"", dump);
            Assert.Contains("\"Status\"", dump);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void TapsAndTypingWaitWhileScreensAnimateAndThenGetThrough()
    {
        var (h, status) = Scene();
        using var _h = h;
        var field = h.Root.Add(new TextInput("Field") { SizeDelta = new Vector2(300, 40), AnchoredPosition = new Vector2(0, 200) });
        h.Ui.Events.BlockInput = true;
        var runner = ScriptRunner.FromText(h.Host, h.Ui, "tap PlayButton\ntap Field\ntype abc\nexpect Tapped 1\nquit");
        // For half a second the first tap can't get through. The runner has to hold it, neither
        // losing it nor going on to the next line.
        h.Host.StepFrames(30);
        Assert.Equal("Ready", status.Text);
        Assert.False(runner.Finished);
        h.Ui.Events.BlockInput = false;
        // Once input is allowed, the lines run in order; the tap on Field gives it the focus that
        // typing needs.
        h.Host.StepFrames(60);
        Assert.True(runner.Finished);
        Assert.False(runner.Failed, runner.Failure);
        Assert.Equal("Tapped 1", status.Text);
        Assert.Equal("abc", field.Text);
    }

    [Fact]
    public void ScriptedTapsAreStoppedByBlockers()
    {
        var (h, status) = Scene();
        using var _h = h;
        // Added last, the blocker lies over the button. The script still runs to its end, but the
        // label stays as it was: a scripted tap passes through hit testing and does not click the
        // widget directly.
        h.Root.Add(new InputBlocker("Overlay"));
        var runner = ScriptRunner.FromText(h.Host, h.Ui, "tap \"Play now\"\nframes 5");
        h.Host.StepFrames(30);
        Assert.True(runner.Finished);
        Assert.Equal("Ready", status.Text);
    }
}
