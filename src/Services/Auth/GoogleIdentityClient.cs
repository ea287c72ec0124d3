using System.Text.Json;
using Engine.Core;

namespace Services.Auth;

/// <summary>The backend's stand-in Google identity: the identities it knows, and ID tokens for a web client id.</summary>
public sealed class GoogleIdentityClient(ServiceEndpoints endpoints, MainThreadDispatcher? dispatcher = null)
{
    private readonly MainThreadDispatcher _dispatcher = dispatcher ?? MainThreadDispatcher.Main;

    public void ListIdentities(Action<ServiceResult<IReadOnlyList<LocalIdentity>>> done)
    {
        Engine.Net.HttpRequests.Get(endpoints.GoogleIdentityUrl("identities"), r =>
        {
            var list = new List<LocalIdentity>();
            if (r.Success && ServiceHttp.Parse(r.Text) is { ValueKind: JsonValueKind.Object } body && body.TryGetProperty("identities", out var ids) && ids.ValueKind == JsonValueKind.Array)
            {
                foreach (var i in ids.EnumerateArray())
                {
                    JsonElement? e = i;
                    if (e.Str("email") is { } email) list.Add(new LocalIdentity(email, e.Str("name")));
                }
                done(ServiceResult<IReadOnlyList<LocalIdentity>>.Success(list));
            }
            else done(ServiceResult<IReadOnlyList<LocalIdentity>>.Fail(new ServiceError(r.StatusCode, r.Error ?? "Malformed answer")));
        }, dispatcher: _dispatcher);
    }

    /// <summary>Signs in as <paramref name="email"/> (made on first use) and answers its ID token for the web client id.</summary>
    public void SignIn(string email, string? name, string webClientId, Action<AccountChoice> done)
    {
        _ = Task.Run(async () =>
        {
            var (r, body) = await ServiceHttp.PostJsonAsync(endpoints.GoogleIdentityUrl("token"), new { email, name, clientId = webClientId }).ConfigureAwait(false);
            var token = body.Str("idToken");
            var choice = r.Success && token != null
                ? new AccountChoice(AccountChoiceStatus.Success, token, body.Str("email"), body.Str("name"), null)
                : AccountChoice.Failed(r.Error ?? "No token");
            _dispatcher.Enqueue(() => done(choice));
        });
    }
}
