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
        Directory.Delete(dir, true);
    }

    /// <summary>After a failed start the port stays taken, and requests to it are turned away instead of waiting.</summary>
    [Fact]
    public async Task AServerThatCannotStartKeepsItsPortAndTurnsRequestsAway()
    {
        // A file where the data folder should be: the stores cannot open.
        var file = Path.Combine(BackendFixture.NewDir(), "taken");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "");
        var starting = EmbeddedBackend.Start(file);
        await Assert.ThrowsAnyAsync<Exception>(() => starting.Ready);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        // Turned away, not left waiting: a request that hung would end in the client's time-out instead.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(new Uri(starting.Url, "generate_204")));
        using var other = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        Assert.Throws<System.Net.Sockets.SocketException>(() => other.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, starting.Url.Port)));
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
