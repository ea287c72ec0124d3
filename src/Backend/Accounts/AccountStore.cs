using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Backend.Accounts;

/// <summary>
/// Accounts, linked identities, refresh tokens, permanent device tokens and messaging registrations in
/// SQLite. Secrets handed to clients (refresh and permanent tokens) are kept only as SHA-256 hashes.
/// </summary>
internal sealed class AccountStore
{
    private readonly string _connectionString;
    private readonly TimeProvider _time;
    /// <summary>
    /// Applies to newly made hashes only; a stored hash carries its own count, so changing this
    /// leaves existing passwords verifiable.
    /// </summary>
    private readonly int _iterations;

    public AccountStore(string dbFile, TimeProvider time, int passwordIterations)
    {
        // Pooling keeps the open-per-call pattern cheap: disposing a connection returns it to the
        // pool.
        _connectionString = new SqliteConnectionStringBuilder { DataSource = dbFile, Pooling = true }.ToString();
        _time = time;
        _iterations = passwordIterations;
        using var c = Open();
        // WAL lets readers carry on while one connection writes. The constraints hold rules the
        // methods depend on: an external identity has one owner, an account has one identity per
        // provider, and e-mails differing only in A-Z case collide. SQLite's UNIQUE accepts many
        // NULL e-mails, which federated accounts need.
        Exec(c, """
            PRAGMA journal_mode=WAL;
            CREATE TABLE IF NOT EXISTS accounts (uid TEXT PRIMARY KEY, email TEXT UNIQUE COLLATE NOCASE, password TEXT, display_name TEXT, created INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS providers (uid TEXT NOT NULL, provider_id TEXT NOT NULL, federated_id TEXT NOT NULL, email TEXT, display_name TEXT,
                PRIMARY KEY (provider_id, federated_id), UNIQUE (uid, provider_id));
            CREATE TABLE IF NOT EXISTS refresh_tokens (hash BLOB PRIMARY KEY, uid TEXT NOT NULL, created INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS device_tokens (uid TEXT NOT NULL, duid TEXT NOT NULL, hash BLOB NOT NULL, created INTEGER NOT NULL, PRIMARY KEY (uid, duid, hash));
            CREATE TABLE IF NOT EXISTS identities (sub TEXT PRIMARY KEY, email TEXT NOT NULL UNIQUE COLLATE NOCASE, name TEXT, password TEXT);
            CREATE TABLE IF NOT EXISTS installations (installation TEXT PRIMARY KEY, token TEXT NOT NULL UNIQUE, created INTEGER NOT NULL);
            """);
        // Identities made before they had owners' passwords get one on their next use.
        using var columns = Command(c, "SELECT COUNT(*) FROM pragma_table_info('identities') WHERE name = 'password'");
        // CREATE TABLE IF NOT EXISTS leaves an older table as it is, so the missing column is
        // added here. Existing rows get NULL, which ProveIdentity takes as not yet claimed.
        if ((long)columns.ExecuteScalar()! == 0) Exec(c, "ALTER TABLE identities ADD COLUMN password TEXT");
    }

    /// <summary>
    /// The caller owns the returned connection and must dispose it.
    /// </summary>
    private SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        return c;
    }

    private static void Exec(SqliteConnection c, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, sql, args);
        cmd.ExecuteNonQuery();
    }

    private static SqliteCommand Command(SqliteConnection c, string sql, params (string, object?)[] args)
    {
        // CreateCommand enlists the command in the connection's current transaction, so callers
        // must begin the transaction before building commands meant to belong to it.
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        // SQL NULL has to be passed as DBNull; a parameter with a plain null counts as unset and
        // fails on execution.
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
        return cmd;
    }

    /// <summary>
    /// UTC milliseconds from the injected clock. IssuePermanentToken sorts by this value, so the
    /// unit must stay the same across rows.
    /// </summary>
    private long Now => _time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// 28 characters out of 62 give about 166 random bits, so no check for a collision is made; the
    /// primary key would reject one.
    /// </summary>
    public static string NewUid()
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        Span<char> s = stackalloc char[28];
        // GetInt32 draws evenly from 0 to 61. A random byte modulo 62 would favour the first eight
        // characters, as 256 = 4 × 62 + 8.
        for (int i = 0; i < s.Length; i++) s[i] = alphabet[RandomNumberGenerator.GetInt32(alphabet.Length)];
        return new string(s);
    }

    /// <summary>
    /// 32 random bytes become 43 characters, since the padding is dropped.
    /// </summary>
    public static string NewSecret() => Base64Url.Encode(RandomNumberGenerator.GetBytes(32));

    /// <summary>
    /// One unsalted pass is enough because the stored hashes come from 256-bit random secrets, not
    /// from passwords. Being repeatable, it also lets a token be found by its hash.
    /// </summary>
    private static byte[] HashSecret(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    /// <summary>Creates an e-mail account; null when the address is taken.</summary>
    public Account? CreateWithPassword(string email, string password)
    {
        var uid = NewUid();
        // The slow derivation runs before the connection is opened, so none is held meanwhile.
        var hash = PasswordHasher.Hash(password, _iterations);
        using var c = Open();
        try
        {
            Exec(c, "INSERT INTO accounts (uid, email, password, created) VALUES ($u, $e, $p, $t)", ("$u", uid), ("$e", email), ("$p", hash), ("$t", Now));
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19)
        {
            // Error 19 is SQLite's constraint violation. Letting the insert decide, without a
            // SELECT first, leaves no gap in which two callers both find the address free. Other
            // database errors reach the caller.
            return null;
        }
        return new Account(uid, email, null, Array.Empty<LinkedProvider>());
    }

    /// <summary>The account whose e-mail and password match, else null.</summary>
    public Account? CheckPassword(string email, string password)
    {
        string? uid, stored;
        using (var c = Open())
        using (var cmd = Command(c, "SELECT uid, password FROM accounts WHERE email = $e", ("$e", email)))
        using (var r = cmd.ExecuteReader())
        {
            if (!r.Read()) return null;
            uid = r.GetString(0);
            stored = r.IsDBNull(1) ? null : r.GetString(1);
        }
        // An account made by a federated sign-in has no password, so it fails here like a wrong
        // password. The connection is already back in the pool before the slow Verify.
        if (stored == null || !PasswordHasher.Verify(password, stored)) return null;
        // Get reads afresh, so this is null if the account was deleted in the meantime.
        return Get(uid);
    }

    /// <summary>
    /// Used as a set: the presence of a uid counts, not its value.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> _known = new(StringComparer.Ordinal);

    /// <summary>Whether the account exists; remembered, and forgotten when the account is deleted.</summary>
    public bool Exists(string uid)
    {
        if (_known.ContainsKey(uid)) return true;
        using var c = Open();
        using var cmd = Command(c, "SELECT COUNT(*) FROM accounts WHERE uid = $u", ("$u", uid));
        bool exists = (long)cmd.ExecuteScalar()! > 0;
        // Only a positive answer is kept. A uid missing now may be created later and must then be
        // found.
        if (exists) _known[uid] = true;
        return exists;
    }

    /// <summary>
    /// Null when there is no such account. Providers come sorted by id, so the list order does not
    /// depend on when they were linked.
    /// </summary>
    public Account? Get(string uid)
    {
        using var c = Open();
        string? email, name;
        using (var cmd = Command(c, "SELECT email, display_name FROM accounts WHERE uid = $u", ("$u", uid)))
        using (var r = cmd.ExecuteReader())
        {
            if (!r.Read()) return null;
            email = r.IsDBNull(0) ? null : r.GetString(0);
            name = r.IsDBNull(1) ? null : r.GetString(1);
        }
        var providers = new List<LinkedProvider>();
        using (var cmd = Command(c, "SELECT provider_id, federated_id, email, display_name FROM providers WHERE uid = $u ORDER BY provider_id", ("$u", uid)))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
                providers.Add(new LinkedProvider(r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3)));
        }
        return new Account(uid, email, name, providers);
    }

    /// <summary>
    /// The pair is the table's primary key, so at most one row matches; no row gives null.
    /// </summary>
    public string? FindByFederated(string providerId, string federatedId)
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT uid FROM providers WHERE provider_id = $p AND federated_id = $f", ("$p", providerId), ("$f", federatedId));
        return cmd.ExecuteScalar() as string;
    }

    /// <summary>A new account that holds only this identity (a credential sign-in by someone new).</summary>
    public Account CreateFederated(string providerId, string federatedId, string? email, string? name)
    {
        var uid = NewUid();
        using var c = Open();
        // Both rows are committed together. If the identity already belongs to an account, the
        // second insert breaks the primary key, the exception reaches the caller and disposing the
        // transaction rolls the first insert back, leaving no empty account.
        using var tx = c.BeginTransaction();
        // The e-mail goes into the provider row only, so the returned account's Email is null.
        // Copying it here would fail whenever another account already held the address, as
        // accounts.email is unique.
        Exec(c, "INSERT INTO accounts (uid, display_name, created) VALUES ($u, $n, $t)", ("$u", uid), ("$n", name), ("$t", Now));
        Exec(c, "INSERT INTO providers (uid, provider_id, federated_id, email, display_name) VALUES ($u, $p, $f, $e, $n)",
            ("$u", uid), ("$p", providerId), ("$f", federatedId), ("$e", email), ("$n", name));
        tx.Commit();
        return Get(uid)!;
    }

    public LinkOutcome Link(string uid, string providerId, string federatedId, string? email, string? name)
    {
        using var c = Open();
        // By default this takes SQLite's write lock at once, so no other writer can get between
        // the checks below and the insert.
        using var tx = c.BeginTransaction();
        using (var cmd = Command(c, "SELECT uid FROM providers WHERE provider_id = $p AND federated_id = $f", ("$p", providerId), ("$f", federatedId)))
        {
            var owner = cmd.ExecuteScalar() as string;
            // The identity's owner is checked first. If A already has one identity of this
            // provider and asks for another that B owns, the answer is CredentialInUse, not
            // ProviderAlreadyLinked. Returning early disposes the transaction with nothing
            // changed.
            if (owner != null) return owner == uid ? LinkOutcome.ProviderAlreadyLinked : LinkOutcome.CredentialInUse;
        }
        using (var cmd = Command(c, "SELECT COUNT(*) FROM providers WHERE uid = $u AND provider_id = $p", ("$u", uid), ("$p", providerId)))
        {
            // Here the account holds a different identity of the same provider; a second one would
            // break UNIQUE (uid, provider_id).
            if ((long)cmd.ExecuteScalar()! > 0) return LinkOutcome.ProviderAlreadyLinked;
        }
        Exec(c, "INSERT INTO providers (uid, provider_id, federated_id, email, display_name) VALUES ($u, $p, $f, $e, $n)",
            ("$u", uid), ("$p", providerId), ("$f", federatedId), ("$e", email), ("$n", name));
        // Fills the name only when there is none: a stored "Ann" stays when "Annie" arrives, while
        // NULL becomes "Annie".
        Exec(c, "UPDATE accounts SET display_name = COALESCE(display_name, $n) WHERE uid = $u", ("$u", uid), ("$n", name));
        tx.Commit();
        return LinkOutcome.Linked;
    }

    /// <summary>
    /// False means no such link existed. The account itself stays, along with any display name it
    /// took from the provider.
    /// </summary>
    public bool Unlink(string uid, string providerId)
    {
        using var c = Open();
        using var cmd = Command(c, "DELETE FROM providers WHERE uid = $u AND provider_id = $p", ("$u", uid), ("$p", providerId));
        return cmd.ExecuteNonQuery() > 0;
    }

    /// <summary>
    /// Null clears the name, after which the next Link may fill it again. An unknown uid changes
    /// nothing.
    /// </summary>
    public void SetDisplayName(string uid, string? name)
    {
        using var c = Open();
        Exec(c, "UPDATE accounts SET display_name = $n WHERE uid = $u", ("$u", uid), ("$n", name));
    }

    public void Delete(string uid)
    {
        // Without this, Exists would go on answering true from memory.
        _known.TryRemove(uid, out _);
        using var c = Open();
        using var tx = c.BeginTransaction();
        // The schema has no foreign keys, so dependent rows are removed by hand; a new table keyed
        // by uid must be added to this list. Table names cannot be SQL parameters, hence the
        // interpolation of these fixed words.
        foreach (var table in new[] { "providers", "refresh_tokens", "device_tokens", "accounts" })
            Exec(c, $"DELETE FROM {table} WHERE uid = $u", ("$u", uid));
        tx.Commit();
    }

    /// <summary>
    /// Each call adds a row, so the account's earlier refresh tokens keep working until Delete
    /// removes them.
    /// </summary>
    public string IssueRefreshToken(string uid)
    {
        var token = NewSecret();
        using var c = Open();
        Exec(c, "INSERT INTO refresh_tokens (hash, uid, created) VALUES ($h, $u, $t)", ("$h", HashSecret(token)), ("$u", uid), ("$t", Now));
        return token;
    }

    /// <summary>
    /// Null for an unknown token. Resolving neither uses up nor renews it, so the same token can be
    /// presented repeatedly.
    /// </summary>
    public string? ResolveRefreshToken(string token)
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT uid FROM refresh_tokens WHERE hash = $h", ("$h", HashSecret(token)));
        return cmd.ExecuteScalar() as string;
    }

    /// <summary>How many permanent tokens of one account and device stay valid at once.</summary>
    public const int PermanentTokensKept = 2;

    /// <summary>
    /// Issues a new permanent token for the account's device. The newest two stay valid: the game asks twice
    /// on a first link, and whichever answer it keeps must still sign in; older ones stop working.
    /// </summary>
    public string IssuePermanentToken(string uid, string duid)
    {
        var token = NewSecret();
        using var c = Open();
        using var tx = c.BeginTransaction();
        Exec(c, "INSERT INTO device_tokens (uid, duid, hash, created) VALUES ($u, $d, $h, $t)", ("$u", uid), ("$d", duid), ("$h", HashSecret(token)), ("$t", Now));
        // Pruning follows the insert so that the new token counts among those kept: with A and B
        // stored, issuing C removes A. The rowid settles the order of tokens made in the same
        // millisecond.
        Exec(c, "DELETE FROM device_tokens WHERE uid = $u AND duid = $d AND rowid NOT IN " +
                "(SELECT rowid FROM device_tokens WHERE uid = $u AND duid = $d ORDER BY created DESC, rowid DESC LIMIT $k)",
            ("$u", uid), ("$d", duid), ("$k", PermanentTokensKept));
        tx.Commit();
        return token;
    }

    public bool CheckPermanentToken(string uid, string duid, string token)
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT hash FROM device_tokens WHERE uid = $u AND duid = $d", ("$u", uid), ("$d", duid));
        using var r = cmd.ExecuteReader();
        var hash = HashSecret(token);
        bool match = false;
        // More than one token may be valid, so the hash is compared with each stored one. The loop
        // does not stop at a match, and the comparison takes the same time wherever the bytes
        // differ.
        while (r.Read())
            if (r.GetValue(0) is byte[] stored && CryptographicOperations.FixedTimeEquals(stored, hash)) match = true;
        return match;
    }

    /// <summary>
    /// The stand-in Google identity of an e-mail address for whoever knows its password: made on first use with
    /// that password (kept derived, like account passwords); its subject never changes. Null for a wrong password.
    /// </summary>
    public StandInIdentity? ProveIdentity(string email, string password, string? name)
    {
        using var c = Open();
        // The second pass settles a race. A caller that loses the insert or the claim in the first
        // pass rereads the row, finds the winner's password and is verified against it.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            string? sub = null, storedName = null, stored = null;
            using (var cmd = Command(c, "SELECT sub, email, name, password FROM identities WHERE email = $e", ("$e", email)))
            using (var r = cmd.ExecuteReader())
            {
                if (r.Read())
                {
                    sub = r.GetString(0);
                    // The lookup ignores A-Z case, so the stored spelling replaces the one typed,
                    // and the identity shows the same e-mail every time.
                    email = r.GetString(1);
                    storedName = r.IsDBNull(2) ? null : r.GetString(2);
                    stored = r.IsDBNull(3) ? null : r.GetString(3);
                }
            }
            // A stored name wins; the caller's name only fills the gap in this result and is not
            // saved.
            if (sub != null && stored != null)
                return PasswordHasher.Verify(password, stored) ? new StandInIdentity(sub, email, storedName ?? name) : null;
            // Reached when the identity is new or has no password yet, so the password given now
            // becomes its password.
            var hash = PasswordHasher.Hash(password, _iterations);
            if (sub != null)
            {
                // Only the first to set the password of an identity that had none gets it.
                using var claim = Command(c, "UPDATE identities SET password = $p WHERE sub = $s AND password IS NULL", ("$p", hash), ("$s", sub));
                if (claim.ExecuteNonQuery() == 1) return new StandInIdentity(sub, email, storedName ?? name);
                continue;
            }
            // A leading 1 and 20 random digits make a 21-digit subject that never starts with
            // zero.
            var newSub = "1" + string.Concat(Enumerable.Range(0, 20).Select(_ => (char)('0' + RandomNumberGenerator.GetInt32(10))));
            using var insert = Command(c, "INSERT OR IGNORE INTO identities (sub, email, name, password) VALUES ($s, $e, $n, $p)",
                ("$s", newSub), ("$e", email), ("$n", name), ("$p", hash));
            if (insert.ExecuteNonQuery() == 1) return new StandInIdentity(newSub, email, name);
            // Someone made it meanwhile: check against theirs.
        }
        // Neither pass settled the matter; callers see the same null as for a wrong password.
        return null;
    }

    /// <summary>The messaging token of an installation, the same on every call.</summary>
    public string MessagingToken(string installation)
    {
        using var c = Open();
        using (var cmd = Command(c, "SELECT token FROM installations WHERE installation = $i", ("$i", installation)))
        {
            // Repeated calls end here without writing anything.
            if (cmd.ExecuteScalar() is string t) return t;
        }
        var token = NewSecret();
        // Two first calls may both get this far. The insert that comes second is ignored and its
        // token dropped, so both must return what the reread below finds.
        Exec(c, "INSERT OR IGNORE INTO installations (installation, token, created) VALUES ($i, $t, $n)", ("$i", installation), ("$t", token), ("$n", Now));
        using var again = Command(c, "SELECT token FROM installations WHERE installation = $i", ("$i", installation));
        return (string)again.ExecuteScalar()!;
    }

    /// <summary>
    /// Matched as plain text: MessagingToken has to hand out the same value again, which a stored
    /// hash would not allow.
    /// </summary>
    public bool IsMessagingToken(string token)
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT COUNT(*) FROM installations WHERE token = $t", ("$t", token));
        return (long)cmd.ExecuteScalar()! > 0;
    }
}
