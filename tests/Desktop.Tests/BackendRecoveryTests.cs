namespace Desktop.Tests;

/// <summary>The real program over a profile whose embedded backend database is damaged.</summary>
public class BackendRecoveryTests
{
    private static async Task<string> Play(string dir, string profile, string name, params string[] lines)
    {
        var script = Path.Combine(dir, name + ".txt");
        await File.WriteAllLinesAsync(script, lines);
        var log = Path.Combine(dir, name + ".log");
        var (code, output) = await GameProcess.RunHeadless(new[] { "--lang", "en", "--profile", profile, "--log", log, "--script", script }, dir);
        Assert.True(code == 0, output);
        return await File.ReadAllTextAsync(log);
    }

    [Fact]
    public async Task ADamagedDatabaseIsSetAsideThePlayerIsToldOnceAndTheGameStaysOnline()
    {
        var dir = Directory.CreateTempSubdirectory("wordweave-recovery-").FullName;
        try
        {
            var profile = Path.Combine(dir, "p");
            var db = Path.Combine(profile, "backend", "backend.db");
            // A player with an account on the embedded backend, whose database is then damaged.
            Assert.Contains("initial_auth = succeded", await Play(dir, profile, "before", "wait 4", "expect Welcome!", "quit"));
            await File.WriteAllTextAsync(db, "not a database at all");

            // The first-launch message is up first; the notice follows over the next screen.
            var first = await Play(dir, profile, "first", "wait 4", "expect Welcome!", "tap PlayButton", "expect \"Online data reset\"", "tap OkButton", "wait 0.5", "quit");
            Assert.Contains("set aside as backend.db.corrupt-", first);
            var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(db)!, "backend.db.corrupt-*"));
            Assert.Equal("not a database at all", await File.ReadAllTextAsync(aside));

            // Later starts sign in (the lost account's values were forgotten, a new one made) and say nothing more.
            var second = await Play(dir, profile, "second", "wait 4", "expect Welcome!", "tap PlayButton", "wait 1", $"dump {Path.Combine(dir, "second.json")}", "quit");
            Assert.Contains("initial_auth = succeded", second);
            Assert.DoesNotContain("set aside", second);
            Assert.DoesNotContain("Online data reset", await File.ReadAllTextAsync(Path.Combine(dir, "second.json")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
