/*
 * Issues and verifies ES256 tokens of several kinds with one P-256 key, which the constructor
 * loads from the key file or generates and saves. Issue writes the issuer, audience and name of
 * the kind into the payload, and VerifySignature demands the same values back, which keeps the
 * kinds apart. Verify stands in front of it and remembers the results in _checked. The instance
 * owns the key, so it must not be used after Dispose.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Backend.Accounts;

/// <summary>
/// Signs and checks tokens (JWT, ES256) with the backend's own P-256 key, made at first run and kept
/// owner-only in the data folder. The public key is served as a JWK set so other servers can verify.
/// </summary>
internal sealed class TokenService : IDisposable
{
    private readonly ECDsa _key;
    private readonly TimeProvider _time;
    private readonly string _issuer;
    private readonly string _projectId;
    private readonly string _googleClientId;

    public string KeyId { get; }
    public TimeSpan Lifetime { get; }

    public TokenService(string dataDir, BackendOptions options)
    {
        _time = options.Time;
        Lifetime = options.TokenLifetime;
        _projectId = options.ProjectId;
        _googleClientId = options.GoogleWebClientId;
        _issuer = "wordweave-backend/" + options.ProjectId;
        var keyFile = KeyFile(dataDir);
        _key = ECDsa.Create();
        if (File.Exists(keyFile))
        {
            try
            {
                _key.ImportFromPem(File.ReadAllText(keyFile));
                // A file holding only a public key would fail at the first signature instead.
                _ = _key.ExportParameters(includePrivateParameters: true);
            }
            catch
            {
                // A throwing constructor leaves the caller nothing to dispose, so the key is
                // released here. The file is not replaced: tokens signed with the old key would
                // fail under a new one.
                _key.Dispose();
                throw;
            }
        }
        else
        {
            _key.GenerateKey(ECCurve.NamedCurves.nistP256);
            Shared.OwnerOnlyFile.Write(keyFile, _key.ExportPkcs8PrivateKeyPem(), secret: true);
        }
        // Derived from the public key alone, so the id is the same after a restart and a verifier
        // can match it to the JWK set. Twelve bytes give 16 characters.
        KeyId = Base64Url.Encode(SHA256.HashData(_key.ExportSubjectPublicKeyInfo()).AsSpan(0, 12));
    }

    public static string KeyFile(string dataDir) => Path.Combine(dataDir, "keys", "id-token-key.pem");

    public string GoogleClientId => _googleClientId;

    /// <summary>
    /// A kind added to the enum would fall into the last arm and get the Google audience, so extend
    /// this along with it.
    /// </summary>
    private string Audience(TokenKind kind) => kind switch
    {
        TokenKind.Id => _projectId,
        TokenKind.Custom => _projectId + "/custom-token",
        _ => _googleClientId,
    };

    private string Issuer(TokenKind kind) => kind == TokenKind.Google ? "local-google-identity" : _issuer;

    public string Issue(TokenKind kind, string subject, string? email = null, string? name = null, string? provider = null)
    {
        // One clock reading serves both iat and exp. They are written in whole seconds, so
        // fractions are dropped.
        var now = _time.GetUtcNow();
        var header = new Dictionary<string, object> { ["alg"] = "ES256", ["typ"] = "JWT", ["kid"] = KeyId };
        var payload = new Dictionary<string, object>
        {
            ["iss"] = Issuer(kind),
            ["aud"] = Audience(kind),
            ["sub"] = subject,
            ["iat"] = now.ToUnixTimeSeconds(),
            ["exp"] = (now + Lifetime).ToUnixTimeSeconds(),
            ["kind"] = kind.ToString().ToLowerInvariant(),
        };
        if (kind == TokenKind.Id) payload["user_id"] = subject;
        if (email != null) payload["email"] = email;
        if (name != null) payload["name"] = name;
        if (provider != null) payload["sign_in_provider"] = provider;
        var signingInput = Base64Url.Encode(JsonSerializer.SerializeToUtf8Bytes(header)) + "." + Base64Url.Encode(JsonSerializer.SerializeToUtf8Bytes(payload));
        // JWT expects r and s joined as 64 bytes, not the DER form; VerifySignature must name the
        // same format.
        var sig = _key.SignData(Encoding.ASCII.GetBytes(signingInput), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return signingInput + "." + Base64Url.Encode(sig);
    }

    /// <summary>
    /// The kind is part of the key because one token can pass as one kind and fail as another. A
    /// null value remembers a failure, so the same bad token is not checked twice.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string, TokenKind), TokenClaims?> _checked = new();

    /// <summary>The claims of a valid, unexpired token of the given kind, else null. Signature checks are remembered.</summary>
    public TokenClaims? Verify(string? token, TokenKind kind)
    {
        // The length cap bounds both the checking work and the size of a cache key.
        if (string.IsNullOrEmpty(token) || token.Length > 8192) return null;
        // On a hit only the expiry is compared again, as it alone depends on the clock; key,
        // issuer and audiences are fixed for the life of the instance.
        if (_checked.TryGetValue((token, kind), out var known))
            return known != null && _time.GetUtcNow() < known.Expires ? known : null;
        var claims = VerifySignature(token, kind);
        // Emptying the whole cache bounds its memory, and the price is one new signature check per
        // token still in use.
        if (_checked.Count > 10_000) _checked.Clear();
        _checked[(token, kind)] = claims;
        return claims;
    }

    private TokenClaims? VerifySignature(string token, TokenKind kind)
    {
        var parts = token.Split('.');
        if (parts.Length != 3) return null;
        try
        {
            // The signature is checked over the text as received, before either JSON part is
            // parsed, so claims are read only from content this key signed.
            var sig = Base64Url.Decode(parts[2]);
            if (!_key.VerifyData(Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]), sig, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
                return null;
            using var headerDoc = JsonDocument.Parse(Base64Url.Decode(parts[0]));
            if (headerDoc.RootElement.GetProperty("alg").GetString() != "ES256") return null;
            using var doc = JsonDocument.Parse(Base64Url.Decode(parts[1]));
            var p = doc.RootElement;
            if (p.GetProperty("iss").GetString() != Issuer(kind) || p.GetProperty("aud").GetString() != Audience(kind)) return null;
            if (p.GetProperty("kind").GetString() != kind.ToString().ToLowerInvariant()) return null;
            var exp = DateTimeOffset.FromUnixTimeSeconds(p.GetProperty("exp").GetInt64());
            var iat = DateTimeOffset.FromUnixTimeSeconds(p.GetProperty("iat").GetInt64());
            // The expiry second itself is already too late: with exp 1000, a token passes at 999
            // and fails at 1000. Verify applies the same limit to remembered claims.
            if (_time.GetUtcNow() >= exp) return null;
            var sub = p.GetProperty("sub").GetString();
            if (string.IsNullOrEmpty(sub)) return null;
            return new TokenClaims(kind, sub, iat, exp,
                p.TryGetProperty("email", out var e) ? e.GetString() : null,
                p.TryGetProperty("name", out var n) ? n.GetString() : null,
                p.TryGetProperty("sign_in_provider", out var sp) ? sp.GetString() : null);
        }
        catch (Exception e) when (e is FormatException or JsonException or KeyNotFoundException or InvalidOperationException or CryptographicException or ArgumentException)
        {
            // Broken base64 or JSON, a missing claim or one of the wrong type makes the token
            // invalid; other exceptions reach the caller.
            return null;
        }
    }

    /// <summary>The public key as a JWK set.</summary>
    public string JwksJson()
    {
        // False leaves the private value out, so only the curve point's coordinates can get into
        // the published set.
        var p = _key.ExportParameters(false);
        var jwk = new Dictionary<string, string>
        {
            ["kty"] = "EC", ["crv"] = "P-256", ["alg"] = "ES256", ["use"] = "sig", ["kid"] = KeyId,
            ["x"] = Base64Url.Encode(p.Q.X), ["y"] = Base64Url.Encode(p.Q.Y),
        };
        return JsonSerializer.Serialize(new { keys = new[] { jwk }, issuer = _issuer, audience = _projectId });
    }

    public void Dispose() => _key.Dispose();
}
