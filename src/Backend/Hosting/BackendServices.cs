using System.Text.Json;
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
        Files = new DataFiles(options.Time);
        var dbFile = Path.Combine(options.DataDir, "backend.db");
        Tokens = OpenTokens(options);
        var rules = LoadRules(Path.Combine(options.DataDir, "rules.json"));
        // Owner-only first, so that a database set aside keeps its password hashes from other users too.
        DataFiles.MakeDatabaseOwnerOnly(dbFile);
        if (!DataFiles.DatabaseIsSound(dbFile, out var fault))
        {
            Files.SetAsideDatabase(dbFile, fault!);
            DataFiles.MakeDatabaseOwnerOnly(dbFile);
        }
        try
        {
            Database = new RealtimeDatabase(dbFile, rules, options.Time);
            Accounts = new AccountStore(dbFile, options.Time, options.PasswordIterations);
        }
        catch (Microsoft.Data.Sqlite.SqliteException e) when (DataFiles.IsCorruption(e))
        {
            // Damage the check did not see, met while opening: the same remedy, once.
            Database?.Dispose();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Files.SetAsideDatabase(dbFile, e.Message);
            DataFiles.MakeDatabaseOwnerOnly(dbFile);
            Database = new RealtimeDatabase(dbFile, rules, options.Time);
            Accounts = new AccountStore(dbFile, options.Time, options.PasswordIterations);
        }
        RemoteConfig = new RemoteConfigStore(options.DataDir, options.Time);
        Devices = new DeviceHub();
        Server = new ServerContext(Database, Tokens, Accounts, options.Time);
        IdentityFailures = new FailureThrottle(options.Time);
        Functions = new FunctionRegistry();
        SignInFunctions.Register(Functions);
        FriendFunctions.Register(Functions);
        Database.UserWrote = (uid, path, before, after) => FriendFunctions.OnUserWrote(Server, uid, path, before, after);
        DuelFunctions.Register(Functions);
        Tournaments.TournamentFunctions.Register(Functions, options.AssetsDir);
        options.RegisterFunctions?.Invoke(Functions);
    }

    public BackendOptions Options { get; }
    /// <summary>The data folder's vital files, and which of them were set aside at this start.</summary>
    public DataFiles Files { get; }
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

    /// <summary>The signing key; one that cannot be read is set aside and a new one made (tokens already out stop working).</summary>
    private TokenService OpenTokens(BackendOptions options)
    {
        try
        {
            return new TokenService(options.DataDir, options);
        }
        catch (Exception e) when (e is ArgumentException or System.Security.Cryptography.CryptographicException)
        {
            Files.SetAsideFile(TokenService.KeyFile(options.DataDir), e.Message);
            return new TokenService(options.DataDir, options);
        }
    }

    /// <summary>The operator's rules override; one that cannot be read is set aside and the built-in rules hold.</summary>
    private AccessRules LoadRules(string rulesFile)
    {
        if (!File.Exists(rulesFile)) return AccessRules.LoadDefault();
        try
        {
            return AccessRules.Parse(File.ReadAllText(rulesFile));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            Files.SetAsideFile(rulesFile, e.Message);
            return AccessRules.LoadDefault();
        }
    }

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
