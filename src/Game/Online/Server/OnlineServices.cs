using Engine.Core;
using Game.Online.RemoteConfig;
using Services;
using Services.Auth;
using Services.Database;
using Services.Messaging;

namespace Game.Online.Server;

/// <summary>
/// The client services the game's online managers talk through, all bound to one backend: accounts, the
/// realtime database and the addresses of the functions, the clock and the connectivity checks.
/// <see cref="Current"/> is the set the static managers use.
/// </summary>
public sealed class OnlineServices : IDisposable
{
    public static OnlineServices? Current { get; set; }

    /// <summary>Raised after <see cref="Start"/> made a new set current.</summary>
    public static event Action<OnlineServices> Started = delegate { };

    public ServiceEndpoints Endpoints { get; }
    public AuthClient Auth { get; }
    public DatabaseClient Database { get; }
    /// <summary>This installation's messaging token and the channel over which push messages and links arrive; opened by the push and link managers.</summary>
    public MessagingClient Messaging { get; }
    public string ProfileDir { get; }

    private OnlineServices(ServiceEndpoints endpoints, string profileDir, MainThreadDispatcher dispatcher)
    {
        Endpoints = endpoints;
        ProfileDir = profileDir;
        Auth = new AuthClient(endpoints, profileDir, dispatcher: dispatcher);
        Database = new DatabaseClient(endpoints, Auth, dispatcher);
        Messaging = new MessagingClient(endpoints, profileDir, dispatcher);
    }

    /// <summary>Binds a new set to the backend at <paramref name="baseUrl"/>, keeping its files in the profile folder, and makes it current.</summary>
    public static OnlineServices Start(Uri baseUrl, string profileDir, MainThreadDispatcher? dispatcher = null)
    {
        var s = Create(baseUrl, profileDir, dispatcher);
        Current?.Dispose();
        Current = s;
        RCManager.FunctionsBaseAddress = s.Endpoints.FunctionUrlTemplate.Replace("/{0}", "", StringComparison.Ordinal);
        Log.Info($"online services at {baseUrl}");
        Started(s);
        return s;
    }

    /// <summary>A set that is not made current (a second player in one process, in tests).</summary>
    public static OnlineServices Create(Uri baseUrl, string profileDir, MainThreadDispatcher? dispatcher = null)
    {
        Directory.CreateDirectory(profileDir);
        return new OnlineServices(new ServiceEndpoints(baseUrl), profileDir, dispatcher ?? MainThreadDispatcher.Main);
    }


    public static OnlineServices Require() =>
        Current ?? throw new InvalidOperationException("the online services are not started");

    public void Dispose()
    {
        Database.Dispose();
        Messaging.Dispose();
        if (Current == this) Current = null;
    }
}
