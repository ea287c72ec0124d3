/*
 * Checks how LaunchOptions.Parse sorts a command line: a near miss of an option is refused with
 * its name, and the game's own options are kept in Extra.
 */
using Engine.Core;

namespace Engine.Tests;

public class LaunchOptionsTests
{
    [Theory]
    [InlineData("--profle")]
    [InlineData("--langauge")]
    [InlineData("--debugtools")]
    public void AMistypedOptionIsRefusedByName(string option)
    {
        var e = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(new[] { option, "/tmp/x", "--headless" }));
        Assert.Contains(option, e.Message);
    }

    [Fact]
    public void TheGamesOwnOptionsAreKeptWithTheirValues()
    {
        var o = LaunchOptions.Parse(new[] { "--seed", "8", "--debug-tools", "--today", "2026-01-02", "--profile", "/tmp/p" });
        Assert.Equal("8", o.Extra["--seed"]);
        // A flag followed by another option takes no value, so its key is present with null.
        Assert.Null(o.Extra["--debug-tools"]);
        Assert.Equal("2026-01-02", o.Extra["--today"]);
        Assert.Equal("/tmp/p", o.ProfileDir);
    }
}
