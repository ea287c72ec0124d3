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
        if (Rules() is { } rules)
        {
            Directory.CreateDirectory(Path.Combine(_root, "backend"));
            File.WriteAllText(Path.Combine(_root, "backend", "rules.json"), rules);
        }
        (_url, _backend) = Backend.EmbeddedBackend.StartAsync(Path.Combine(_root, "backend")).GetAwaiter().GetResult();
        _host = OnlineWorld.Reset();
    }

    /// <summary>Access rules the backend starts with in place of its own; null keeps its own.</summary>
    protected virtual string? Rules() => null;

    /// <summary>The backend's own access rules, for a test to change.</summary>
    protected static System.Text.Json.Nodes.JsonNode BuiltInRules()
    {
        using var s = typeof(Backend.EmbeddedBackend).Assembly.GetManifestResourceStream("Backend.Database.rules.json")
            ?? throw new InvalidOperationException("the backend's rules are missing");
        return System.Text.Json.Nodes.JsonNode.Parse(s, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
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
