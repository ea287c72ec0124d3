/*
 * Runs the built program as a child process and judges it only by its exit code and output.
 * Neither run passes --headless: one must end at the help text, the other at the missing display.
 */
namespace Desktop.Tests;

/// <summary>The player program's answers before any game starts: its options, and a machine with no display.</summary>
public class CommandLineTests
{
    [Fact]
    public async Task HelpPrintsEveryOptionAndExits()
    {
        var (code, output) = await GameProcess.Run("dotnet", new[] { GameProcess.ProgramDll, "--help" }, timeoutSeconds: 60);
        Assert.True(code == 0, $"exit code {code}: {output}");
        foreach (var option in new[] { "--headless", "--frames", "--seconds", "--profile", "--lang", "--log", "--screenshot", "--script", "--out",
                     "--backend", "--link", "--debug-tools", "--gallery", "--demo", "--help" })
            Assert.Contains(option, output);
        Assert.DoesNotContain("Loading", output);
    }

    /// <summary>
    /// With null there is no display name at all; ":5917" names one that no X server is expected to
    /// serve, so checking that DISPLAY is set would not be enough.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":5917")]
    public async Task WithoutADisplayTheProgramSaysWhatToDoInOneLine(string? display)
    {
        var dir = Directory.CreateTempSubdirectory("wordweave-nodisplay-");
        try
        {
            // WAYLAND_DISPLAY is null in both cases, so a desktop session's own value can't
            // provide a display.
            var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
            var (code, output) = await GameProcess.Run("dotnet", new[] { GameProcess.ProgramDll, "--profile", dir.FullName }, timeoutSeconds: 60,
                environment: env);
            Assert.NotEqual(0, code);
            // A segmentation fault also exits non-zero, as 128 + 11 = 139, so it is ruled out
            // separately.
            Assert.NotEqual(139, code);
            Assert.Equal("no display: use --headless, or run under a virtual X server (xvfb-run)", output.Trim());
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
