/*
 * Decides whether a signed token proves that its bearer owns a claimed account id. VerifyAsync
 * takes the key named in the token's header from KeyAsync, checks the signature over the encoded
 * text and only then reads the claims. KeyAsync answers from the keys in memory and, for an
 * unknown key id, passes a one-at-a-time gate to fetch a new set, which ReadKeySet parses. A
 * malformed token ends in false rather than an exception.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace MatchServer;

/// <summary>
/// Checks sign-in ID tokens (JWT, ES256) against the backend's published key set: signature, issuer,
/// audience, expiry on the server's clock, and a subject equal to the claimed account id. The key set is
/// fetched at first use and again, at most once a minute, when a token names a key it does not hold.
/// </summary>
internal sealed class IdTokenVerifier(Func<CancellationToken, Task<string>> fetchKeySet, string projectId, TimeProvider time)
{
    /// <summary>
    /// Also guards _lastFetch, which is read and written only while this is held.
    /// </summary>
    private readonly SemaphoreSlim _fetchGate = new(1, 1);
    /// <summary>
    /// Swapped as a whole and never changed once assigned, so KeyAsync can read it before it takes
    /// the gate.
    /// </summary>
    private Dictionary<string, ECDsa> _keys = new();
    private DateTimeOffset _lastFetch = DateTimeOffset.MinValue;
    private readonly string _issuer = "wordweave-backend/" + projectId;

    public static IdTokenVerifier ForBackend(HttpClient http, Uri backend, string projectId, TimeProvider time) =>
        new(ct => http.GetStringAsync(new Uri(backend, ".well-known/jwks.json"), ct), projectId, time);

    public async Task<bool> VerifyAsync(string? token, string? auid, CancellationToken ct = default)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 8192 || string.IsNullOrEmpty(auid)) return false;
        var parts = token.Split('.');
        if (parts.Length != 3) return false;
        try
        {
            using var header = JsonDocument.Parse(Decode(parts[0]));
            // Pinned to one algorithm, so the token's own header cannot choose a weaker one or
            // none.
            if (!header.RootElement.TryGetProperty("alg", out var alg) || alg.GetString() != "ES256") return false;
            var kid = header.RootElement.TryGetProperty("kid", out var k) ? k.GetString() ?? "" : "";
            var key = await KeyAsync(kid, ct);
            if (key == null) return false;
            // The signature covers the two encoded parts exactly as sent, joined by a dot, not the
            // decoded JSON. JWT carries it as r and s side by side, 64 bytes for P-256, hence the
            // fixed-field format instead of DER.
            if (!key.VerifyData(Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]), Decode(parts[2]), HashAlgorithmName.SHA256,
                    DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
                return false;
            using var payload = JsonDocument.Parse(Decode(parts[1]));
            var p = payload.RootElement;
            // A missing claim makes GetProperty throw, and an audience given as an array makes
            // GetString throw; the catch below turns both into a refusal.
            if (p.GetProperty("iss").GetString() != _issuer || p.GetProperty("aud").GetString() != projectId) return false;
            // Optional claim: a token without it passes, one that names another kind is refused.
            if (p.TryGetProperty("kind", out var kind) && kind.GetString() != "id") return false;
            // The expiry second itself is already too late: with exp 1000, a clock at 1000 refuses
            // and one at 999 accepts.
            if (time.GetUtcNow() >= DateTimeOffset.FromUnixTimeSeconds(p.GetProperty("exp").GetInt64())) return false;
            return p.GetProperty("sub").GetString() == auid;
        }
        catch (Exception e) when (e is FormatException or JsonException or KeyNotFoundException or InvalidOperationException or CryptographicException or ArgumentException)
        {
            return false;
        }
    }

    private async Task<ECDsa?> KeyAsync(string kid, CancellationToken ct)
    {
        if (_keys.TryGetValue(kid, out var key)) return key;
        await _fetchGate.WaitAsync(ct);
        try
        {
            // Looked up again because the caller ahead in the gate may have just loaded this key.
            if (_keys.TryGetValue(kid, out key)) return key;
            if (time.GetUtcNow() - _lastFetch < TimeSpan.FromMinutes(1)) return null;
            // Stamped before the fetch, so a failed one uses up the minute too: after a failure at
            // 0 s, an unknown key at 30 s gets null without a request, and one at 60 s fetches
            // again.
            _lastFetch = time.GetUtcNow();
            string json;
            try { json = await fetchKeySet(ct); }
            catch (HttpRequestException) { return null; }
            catch (TaskCanceledException) { return null; }
            _keys = ReadKeySet(json);
            return _keys.GetValueOrDefault(kid);
        }
        finally
        {
            _fetchGate.Release();
        }
    }

    private static Dictionary<string, ECDsa> ReadKeySet(string json)
    {
        var keys = new Dictionary<string, ECDsa>();
        try
        {
            using var doc = JsonDocument.Parse(json);
            foreach (var jwk in doc.RootElement.GetProperty("keys").EnumerateArray())
            {
                if (jwk.GetProperty("kty").GetString() != "EC" || jwk.GetProperty("crv").GetString() != "P-256") continue;
                var ec = ECDsa.Create(new ECParameters
                {
                    Curve = ECCurve.NamedCurves.nistP256,
                    Q = new ECPoint { X = Decode(jwk.GetProperty("x").GetString()!), Y = Decode(jwk.GetProperty("y").GetString()!) },
                });
                keys[jwk.GetProperty("kid").GetString() ?? ""] = ec;
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or CryptographicException)
        {
            // A broken key set verifies nothing; the next unknown key fetches it again.
        }
        return keys;
    }

    private static byte[] Decode(string s)
    {
        var t = s.Replace('-', '+').Replace('_', '/');
        // Restores the padding that base64url leaves out: 43 characters leave remainder 3, so one
        // "=" makes 44, which decode to 32 bytes. Remainder 1 fits no whole byte and is refused.
        t += (t.Length % 4) switch { 2 => "==", 3 => "=", 0 => "", _ => throw new FormatException("bad base64url") };
        return Convert.FromBase64String(t);
    }
}
