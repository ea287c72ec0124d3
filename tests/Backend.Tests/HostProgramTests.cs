namespace Backend.Tests;

public sealed class HostProgramTests
{
    /// <summary>A key on the command line still works, but the process list shows it to everyone: the operator is warned.</summary>
    [Fact]
    public void AnOperatorKeyOnTheCommandLineWorksWithAWarning()
    {
        var warnings = new StringWriter();
        Assert.Equal("key-from-args-123456", Program.OperatorKeyGiven(new Dictionary<string, string?> { ["--operator-key"] = "key-from-args-123456" }, warnings));
        Assert.Contains("visible to every user", warnings.ToString());
        Assert.DoesNotContain("key-from-args-123456", warnings.ToString());
        Assert.Contains(Program.OperatorKeyVariable, warnings.ToString());

        var quiet = new StringWriter();
        Program.OperatorKeyGiven(new Dictionary<string, string?>(), quiet);
        Assert.Equal("", quiet.ToString());
    }
}
