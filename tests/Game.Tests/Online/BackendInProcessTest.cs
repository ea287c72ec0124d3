using Engine.Core;
using Game.Online.Auth;
using Game.Online.Server;
using Game.Tests.Foundation;

namespace Game.Tests.Online;

/// <summary>A test with its own backend in the test process, a hand-driven host and a scratch folder, all gone at the end. Derived classes join the foundation collection.</summary>
public abstract class BackendInProcessTest : GameTest, IDisposable
{
    protected readonly string _root;
    protected readonly Uri _url;
    protected readonly EngineHost _host;
    private readonly IAsyncDisposable _backend;

    protected BackendInProcessTest(string folderPrefix)
    {
        _root = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));
        (_url, _backend) = Backend.EmbeddedBackend.StartAsync(Path.Combine(_root, "backend")).GetAwaiter().GetResult();
        _host = OnlineWorld.Reset();
    }

    public void Dispose()
    {
        OnlineServices.Current?.Dispose();
        AuthenticateManager.ResetForTests();
        _host.Dispose();
        _backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_root, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
