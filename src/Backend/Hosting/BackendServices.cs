using Backend.Accounts;
using Backend.Config;
using Backend.Database;
using Backend.Functions;
using Backend.Messaging;

namespace Backend.Hosting;

/// <summary>The parts of one backend instance, shared by its routes.</summary>
internal sealed class BackendServices : IDisposable
{
    public BackendServices(BackendOptions options, string operatorKey)
    {
        Options = options;
        OperatorKey = operatorKey;
        Directory.CreateDirectory(options.DataDir);
        var dbFile = Path.Combine(options.DataDir, "backend.db");
        Tokens = new TokenService(options.DataDir, options);
        Accounts = new AccountStore(dbFile, options.Time, options.PasswordIterations);
        var rulesFile = Path.Combine(options.DataDir, "rules.json");
        var rules = File.Exists(rulesFile) ? AccessRules.Parse(File.ReadAllText(rulesFile)) : AccessRules.LoadDefault();
        Database = new RealtimeDatabase(dbFile, rules, options.Time);
        RemoteConfig = new RemoteConfigStore(options.DataDir, options.Time);
        Devices = new DeviceHub();
        Server = new ServerContext(Database, Tokens, Accounts, options.Time);
        IdentityFailures = new FailureThrottle(options.Time);
        Functions = new FunctionRegistry();
        SignInFunctions.Register(Functions);
        options.RegisterFunctions?.Invoke(Functions);
    }

    public BackendOptions Options { get; }
    public string OperatorKey { get; }
    public TokenService Tokens { get; }
    public AccountStore Accounts { get; }
    public RealtimeDatabase Database { get; }
    public RemoteConfigStore RemoteConfig { get; }
    public DeviceHub Devices { get; }
    public ServerContext Server { get; }
    public FunctionRegistry Functions { get; }
    /// <summary>Failed password checks of the stand-in identities, by e-mail.</summary>
    public FailureThrottle IdentityFailures { get; }
    public TimeProvider Time => Options.Time;

    /// <summary>The uid of a valid ID token; null for none or an invalid one (see <paramref name="invalid"/>).</summary>
    public string? Uid(string? idToken, out bool invalid) => Uid(idToken, out invalid, out _);

    public string? Uid(string? idToken, out bool invalid, out DateTimeOffset expires)
    {
        invalid = false;
        expires = DateTimeOffset.MaxValue;
        if (string.IsNullOrEmpty(idToken)) return null;
        var claims = Tokens.Verify(idToken, TokenKind.Id);
        if (claims != null) expires = claims.Expires;
        if (claims == null || !Accounts.Exists(claims.Subject))
        {
            invalid = true;
            return null;
        }
        return claims.Subject;
    }

    public void Dispose()
    {
        Database.Dispose();
        Tokens.Dispose();
    }
}
