using Services;
using Services.Auth;

namespace Backend.Tests;

/// <summary>A data file the backend cannot read is set aside, unchanged, and the backend starts afresh; the next start finds nothing to set aside.</summary>
public sealed class DataFileRecoveryTests
{
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "backend.db", "garbage" },
        { "backend.db", "damaged pages" },
        { "keys/id-token-key.pem", "garbage" },
        { "keys/id-token-key.pem", "empty" },
        { "rules.json", "garbage" },
        { "rules.json", "no rules" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public async Task AnUnreadableFileIsSetAsideAndTheBackendStartsAfresh(string name, string damage)
    {
        // A backend that has run, so the database and the key are real files first.
        await using var f = await BackendFixture.StartAsync();
        f.SignUp(f.Auth());
        var file = Path.Combine(f.DataDir, name);
        byte[] broken = [];
        await f.RestartAsync(whileStopped: () =>
        {
            // The last connections closed, SQLite moves its log into the database file.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Break(file, damage);
            broken = File.ReadAllBytes(file);
        });

        var aside = Assert.Single(f.Server.SetAside);
        Assert.StartsWith(Path.GetFileName(file) + ".corrupt-", aside);
        Assert.Equal(broken, await File.ReadAllBytesAsync(Path.Combine(Path.GetDirectoryName(file)!, aside)));
        // Serving again: accounts, tokens and the database with its rules.
        var auth = f.Auth();
        var user = f.SignUp(auth);
        var db = f.Database(auth);
        Assert.True(f.Await<ServiceResult>(cb => db.GetReference($"saves/{user.UserId}/coins").SetValue(5, cb)).Ok);
        Assert.False(f.Await<ServiceResult>(cb => db.GetReference("saves/someone-else/coins").SetValue(5, cb)).Ok);

        await f.RestartAsync();
        Assert.Empty(f.Server.SetAside);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.corrupt-*"), p => !p.EndsWith("-wal") && !p.EndsWith("-shm"));
    }

    private static void Break(string file, string damage)
    {
        switch (damage)
        {
            case "garbage":
                File.WriteAllText(file, "this is no file of ours \u0000\u0001\u0002 {[");
                break;
            case "empty":
                File.WriteAllText(file, "");
                break;
            case "no rules":
                File.WriteAllText(file, """{ "rulez": {} }""");
                break;
            case "damaged pages":
                // Past the header: the file still opens as a database, its tables do not read.
                var bytes = File.ReadAllBytes(file);
                Assert.True(bytes.Length > 4096, "the database has more than one page");
                for (int i = 4096; i < bytes.Length; i++) bytes[i] = 0x5A;
                File.WriteAllBytes(file, bytes);
                break;
        }
    }

    [Fact]
    public async Task TheDatabaseAndItsLogsAreOwnerOnlyEvenWhenTheyWereLooser()
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        await using var f = await BackendFixture.StartAsync();
        var db = Path.Combine(f.DataDir, "backend.db");
        f.SignUp(f.Auth());
        foreach (var file in new[] { db, db + "-wal", db + "-shm" })
            Assert.Equal(ownerOnly, File.GetUnixFileMode(file));
        await f.RestartAsync(whileStopped: () =>
        {
            foreach (var file in new[] { db, db + "-wal", db + "-shm" })
                if (File.Exists(file) && !OperatingSystem.IsWindows()) File.SetUnixFileMode(file, ownerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        });
        f.SignUp(f.Auth());
        foreach (var file in new[] { db, db + "-wal", db + "-shm" })
            if (File.Exists(file)) Assert.Equal(ownerOnly, File.GetUnixFileMode(file));
    }
}
