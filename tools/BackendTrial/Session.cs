/*
 * Signs a player in over HTTP and builds database addresses that carry the player's token; the
 * addresses are relative, so the client needs a BaseAddress.
 */
using System.Net.Http.Json;
using System.Text.Json;

namespace BackendTrial;

/// <summary>A signed-in player of a backend: the uid and a fresh ID token.</summary>
public sealed record Session(string Uid, string IdToken)
{
    /// <summary>
    /// Any refused sign-up leads to a sign-in, so repeated calls work for an existing account; a
    /// refused sign-in throws.
    /// </summary>
    public static async Task<Session> SignUpOrInAsync(HttpClient http, string email, string password)
    {
        using var up = await http.PostAsJsonAsync("auth/v1/accounts:signUp", new { email, password });
        if (up.IsSuccessStatusCode) return await ReadAsync(up);
        using var signIn = await http.PostAsJsonAsync("auth/v1/accounts:signInWithPassword", new { email, password });
        signIn.EnsureSuccessStatusCode();
        return await ReadAsync(signIn);
    }

    private static async Task<Session> ReadAsync(HttpResponseMessage r)
    {
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        return new Session(doc.RootElement.GetProperty("localId").GetString()!, doc.RootElement.GetProperty("idToken").GetString()!);
    }

    /// <summary>
    /// Only the token is escaped; path must already be URL-safe.
    /// </summary>
    public string Url(string path) => $"db/{path}.json?auth={Uri.EscapeDataString(IdToken)}";
}
