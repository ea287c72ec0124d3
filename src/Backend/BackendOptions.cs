namespace Backend;

/// <summary>Settings of one backend instance.</summary>
public sealed class BackendOptions
{
    /// <summary>Folder of the database, the signing key, the remote configuration and the rules override.</summary>
    public required string DataDir { get; init; }

    /// <summary>Address to listen on; port 0 picks a free one. Loopback unless <see cref="AllowRemote"/>.</summary>
    public string Url { get; init; } = "http://127.0.0.1:0";

    /// <summary>
    /// A socket already bound and listening, which the server takes over in place of <see cref="Url"/> (and
    /// closes when it stops): the caller knows the address before the server has started, and connections made
    /// meanwhile wait in the socket's queue. A start that fails leaves the socket with the caller.
    /// </summary>
    public System.Net.Sockets.Socket? ListenSocket { get; init; }

    /// <summary>Binding to an address other than loopback needs this set on purpose.</summary>
    public bool AllowRemote { get; init; }

    /// <summary>Clock of token lifetimes, server time stamps and the time function (tests drive it by hand).</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>How long an ID token or a custom token is valid.</summary>
    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromHours(1);

    /// <summary>Project name carried as the audience of ID tokens.</summary>
    public string ProjectId { get; init; } = "wordweave";

    /// <summary>The web client id the stand-in Google identity signs its ID tokens for.</summary>
    public string GoogleWebClientId { get; init; } = "wordweave-local-web-client";

    /// <summary>Key of the operator endpoints; when null, one is made at first run and kept in the data folder.</summary>
    public string? OperatorKey { get; init; }

    /// <summary>Iterations of the password key derivation (lower only in tests).</summary>
    public int PasswordIterations { get; init; } = 100_000;

    /// <summary>Stop on Ctrl+C and SIGTERM (the host program); the embedded backend leaves signals to the game.</summary>
    public bool HandleShutdownSignals { get; init; }

    /// <summary>The game's assets folder, whose dictionaries score tournament words; null finds it beside the program.</summary>
    public string? AssetsDir { get; init; }

    /// <summary>Extra game functions, registered after the built-in ones.</summary>
    public Action<Functions.FunctionRegistry>? RegisterFunctions { get; init; }
}
