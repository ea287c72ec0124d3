namespace MatchServer;

/// <summary>Settings of one match-server node.</summary>
public sealed class MatchServerOptions
{
    public const int DefaultPort = 30549;

    /// <summary>Folder of the TLS certificate and key.</summary>
    public required string DataDir { get; init; }

    /// <summary>Where to listen (https); port 0 picks a free one. Loopback unless <see cref="AllowRemote"/>.</summary>
    public string Url { get; init; } = $"https://127.0.0.1:{DefaultPort}";

    public bool AllowRemote { get; init; }

    /// <summary>The backend whose key set signs the ID tokens and whose database holds the friends records.</summary>
    public Uri? BackendUrl { get; init; }

    /// <summary>The backend's operator key, for reading the friends records. Never logged.</summary>
    public string? OperatorKey { get; init; }

    /// <summary>The audience of ID tokens.</summary>
    public string ProjectId { get; init; } = "wordweave";

    /// <summary>Redis (StackExchange.Redis configuration text) joining several nodes; null for a single node.</summary>
    public string? Redis { get; init; }

    /// <summary>The Redis channel prefix: nodes with the same one form one service.</summary>
    public string RedisPrefix { get; init; } = "wordweave-match";

    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Messages a connection may send per second, and in one burst, before it is closed.</summary>
    public double MessagesPerSecond { get; init; } = 20;
    public double MessageBurst { get; init; } = 60;

    /// <summary>How often a node of several says it is alive; one silent for 10 s is taken as gone.</summary>
    public TimeSpan HeartbeatInterval { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>More logging set-up after the console's (tests read the log through it).</summary>
    internal Action<Microsoft.Extensions.Logging.ILoggingBuilder>? Logging { get; init; }

    internal IFriendsDirectory? Friends { get; init; }
    internal Func<CancellationToken, Task<string>>? KeySet { get; init; }
}
