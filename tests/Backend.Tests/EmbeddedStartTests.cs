namespace Backend.Tests;

public class EmbeddedStartTests
{
    /// <summary>The game binds to the address at once; what it sends before the server is up is answered, not refused.</summary>
    [Fact]
    public async Task RequestsSentWhileTheServerStartsAreAnsweredOnceItServes()
    {
        var dir = BackendFixture.NewDir();
        var starting = EmbeddedBackend.Start(dir);
        try
        {
            using var http = new HttpClient { BaseAddress = starting.Url, Timeout = TimeSpan.FromSeconds(30) };
            var early = http.GetAsync("generate_204");
            var answer = await early;
            Assert.Equal(System.Net.HttpStatusCode.NoContent, answer.StatusCode);
            await starting.Ready;
        }
        finally
        {
            await starting.DisposeAsync();
        }
        // Stopped: the reserved port is closed with the server.
        using var after = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        await Assert.ThrowsAsync<HttpRequestException>(() => after.GetAsync(new Uri(starting.Url, "generate_204")));
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task AServerThatCannotStartClosesTheReservedPort()
    {
        // A file where the data folder should be: the stores cannot open.
        var file = Path.Combine(BackendFixture.NewDir(), "taken");
        File.WriteAllText(file, "");
        var starting = EmbeddedBackend.Start(file);
        await Assert.ThrowsAnyAsync<Exception>(() => starting.Ready);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(new Uri(starting.Url, "generate_204")));
        await starting.DisposeAsync();
    }

    [Fact]
    public async Task KeyFilesAreOwnerOnlyEvenOverALeftoverTemporaryFile()
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = BackendFixture.NewDir();
        Directory.CreateDirectory(dir);
        var leftover = Path.Combine(dir, "operator.key.tmp");
        File.WriteAllText(leftover, "");
        File.SetUnixFileMode(leftover, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var (_, handle) = await EmbeddedBackend.StartAsync(dir);
        await handle.DisposeAsync();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, "operator.key")));
        Directory.Delete(dir, true);
    }
}
