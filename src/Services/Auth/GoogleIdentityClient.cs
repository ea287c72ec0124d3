using System.Text.Json;
using Engine.Core;
using Shared;

namespace Services.Auth;

/// <summary>
/// The backend's stand-in Google identity: an ID token for a web client id, given only for the identity's own
/// password (set when the identity is first used). The identities used on this profile are remembered in its
/// folder, e-mail and name only, so a chooser can offer them again; the backend lists nobody's.
/// </summary>
public sealed class GoogleIdentityClient(ServiceEndpoints endpoints, string? profileDir, MainThreadDispatcher? dispatcher = null)
{
    private readonly MainThreadDispatcher _dispatcher = dispatcher ?? MainThreadDispatcher.Main;
    private readonly string? _usedFile = profileDir == null ? null : Path.Combine(profileDir, "services", "google-identities.json");
    private static readonly object FileGate = new();

    /// <summary>The identities signed in with on this profile, most recent first.</summary>
    public IReadOnlyList<LocalIdentity> UsedIdentities()
    {
        if (_usedFile == null) return Array.Empty<LocalIdentity>();
        lock (FileGate) return ReadUsed();
    }

    private List<LocalIdentity> ReadUsed()
    {
        var list = new List<LocalIdentity>();
        var text = OwnerOnlyFile.Read(_usedFile!);
        if (ServiceHttp.Parse(text ?? "") is { ValueKind: JsonValueKind.Array } items)
        {
            foreach (var i in items.EnumerateArray())
            {
                JsonElement? e = i;
                if (e.Str("email") is { Length: > 0 } email) list.Add(new LocalIdentity(email, e.Str("name")));
            }
        }
        return list;
    }

    private void Remember(string email, string? name)
    {
        if (_usedFile == null) return;
        lock (FileGate)
        {
            var list = ReadUsed();
            list.RemoveAll(i => string.Equals(i.Email, email, StringComparison.OrdinalIgnoreCase));
            list.Insert(0, new LocalIdentity(email, name));
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartArray();
                foreach (var i in list)
                {
                    w.WriteStartObject();
                    w.WriteString("email", i.Email);
                    if (i.Name != null) w.WriteString("name", i.Name);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            OwnerOnlyFile.Write(_usedFile, System.Text.Encoding.UTF8.GetString(buffer.ToArray()), secret: true);
        }
    }

    /// <summary>
    /// Signs in as <paramref name="email"/> with its password (which a first use sets) and answers its ID token for
    /// the web client id. A wrong password fails with the backend's reason ("INVALID_PASSWORD", or
    /// "TOO_MANY_ATTEMPTS_TRY_LATER" after repeated failures).
    /// </summary>
    public void SignIn(string email, string password, string? name, string webClientId, Action<AccountChoice> done)
    {
        _ = Task.Run(async () =>
        {
            var (r, body) = await ServiceHttp.PostJsonAsync(endpoints.GoogleIdentityUrl("token"), new { email, password, name, clientId = webClientId }).ConfigureAwait(false);
            var token = body.Str("idToken");
            AccountChoice choice;
            if (r.Success && token != null)
            {
                var shownEmail = body.Str("email") ?? email;
                choice = new AccountChoice(AccountChoiceStatus.Success, token, shownEmail, body.Str("name"), null);
                try
                {
                    Remember(shownEmail, choice.DisplayName);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"the used identities could not be saved: {e.Message}");
                }
            }
            else choice = AccountChoice.Failed(ErrorOf(body) ?? r.Error ?? "No token");
            _dispatcher.Enqueue(() => done(choice));
        });
    }

    private static string? ErrorOf(JsonElement? body)
        => body is { ValueKind: JsonValueKind.Object } b && b.TryGetProperty("error", out var err) ? ((JsonElement?)err).Str("message") : null;
}
