/*
 * Runs a real backend inside the test process over a temporary folder and builds clients that talk
 * to it. StartAsync is the way in: the constructor is private because Server is not set until
 * RestartAsync has finished. Clients deliver their answers through one shared dispatcher, which
 * Pump drains on the test's thread, and Await builds on Pump to make a callback call look
 * synchronous. Disposal stops the clients, then the server, then removes the folders.
 */
using Engine.Core;
using Services;
using Services.Auth;
using Services.Database;

namespace Backend.Tests;

/// <summary>A real backend on a loopback port over a temporary folder, plus helpers to make clients and pump answers.</summary>
public sealed class BackendFixture : IAsyncDisposable
{
    public ManualTime Time { get; } = new();
    public string DataDir { get; }
    public BackendServer Server { get; private set; } = null!;
    public MainThreadDispatcher Dispatcher { get; } = new();
    /// <summary>
    /// Built from the current server on each read, because the address can change with a restart.
    /// Clients made earlier keep the old address, so tests make new ones after restarting.
    /// </summary>
    public ServiceEndpoints Endpoints => new(Server.BaseUrl);
    private readonly List<string> _dirs = new();
    private readonly List<IDisposable> _clients = new();

    private BackendFixture(string dataDir) => DataDir = dataDir;

    public static async Task<BackendFixture> StartAsync(string? dataDir = null)
    {
        var f = new BackendFixture(dataDir ?? NewDir());
        // The data folder is deleted on disposal, even when the caller supplied it.
        f._dirs.Add(f.DataDir);
        await f.RestartAsync(first: true);
        return f;
    }

    public static string NewDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "ww-backend-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>
    /// The folder and the clock are the fixture's own, so a restarted backend finds its old data
    /// and the time does not jump back.
    /// </summary>
    public BackendOptions Options => new() { DataDir = DataDir, Time = Time, PasswordIterations = 1000 };

    /// <summary>Stops and starts the backend over the same folder (same port is not kept), doing <paramref name="whileStopped"/> between.</summary>
    public async Task RestartAsync(bool first = false, Action? whileStopped = null)
    {
        // Pass first as true when no server is running, either at the start or after a test has
        // disposed of it itself.
        if (!first) await Server.DisposeAsync();
        whileStopped?.Invoke();
        Server = await BackendServer.StartAsync(Options);
    }

    public string NewProfile()
    {
        var d = NewDir();
        _dirs.Add(d);
        return d;
    }

    /// <summary>
    /// Without a profile the client gets an empty folder and starts signed out; pass the same
    /// folder again to get the same user back.
    /// </summary>
    public AuthClient Auth(string? profile = null) => new(Endpoints, profile ?? NewProfile(), Time, Dispatcher);

    public DatabaseClient Database(AuthClient auth)
    {
        var db = new DatabaseClient(Endpoints, auth, Dispatcher);
        _clients.Add(db);
        return db;
    }

    /// <summary>Drains the dispatcher until the condition holds; the real-time bound is only a network wait.</summary>
    public void Pump(Func<bool> until, double seconds = 10)
    {
        // Measured in real time, because the fixture's own clock moves by hand and would not end
        // the wait.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!until())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("no answer from the backend in time");
            Dispatcher.Drain();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs a callback-style call and waits for its answer.</summary>
    public T Await<T>(Action<Action<T>> call, double seconds = 10)
    {
        T? result = default;
        // A flag of its own marks the answer, so a null or default result still ends the wait. If
        // the callback runs at once, Pump returns without draining.
        bool done = false;
        call(r => { result = r; done = true; });
        Pump(() => done, seconds);
        return result!;
    }

    public AuthUser SignUp(AuthClient auth, string? email = null)
    {
        // A random address lets one test sign up several players without a clash.
        var r = Await<ServiceResult<AuthUser>>(cb => auth.CreateUserWithEmailAndPassword(email ?? $"{Guid.NewGuid():N}@players.test", "secret-1", cb));
        Assert.True(r.Ok, r.Error?.Message);
        return r.Value!;
    }

    public string IdToken(AuthClient auth, bool force = false)
    {
        var r = Await<ServiceResult<string>>(cb => auth.GetIdToken(force, cb));
        Assert.True(r.Ok, r.Error?.Message);
        return r.Value!;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var c in _clients) c.Dispose();
        await Server.DisposeAsync();
        foreach (var d in _dirs)
        {
            // A folder that cannot be deleted is left behind, so cleaning up does not fail a test
            // that passed.
            try { Directory.Delete(d, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
