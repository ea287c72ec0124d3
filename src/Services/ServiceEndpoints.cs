namespace Services;

/// <summary>Where the client services find the backend: every address is derived from its base URL.</summary>
public sealed record ServiceEndpoints(Uri BaseUrl)
{
    private string Base => BaseUrl.ToString().TrimEnd('/') + "/";

    public string Auth(string operation) => Base + "auth/v1/" + operation;
    public string DatabaseUrl => Base + "db/";
    /// <summary>Address of a game function: the template with {0} replaced by the function's name.</summary>
    public string FunctionUrlTemplate => Base + "functions/{0}";
    /// <summary>The name is escaped, so that no name can reach outside the functions path.</summary>
    public string FunctionUrl(string name) => FunctionUrlTemplate.Replace("{0}", Uri.EscapeDataString(name), StringComparison.Ordinal);
    public string CustomSettingsUrl => Base + "customSettings";
    public string RemoteConfigFetchUrl => Base + "remoteconfig/v1/fetch";
    public string MessagingUrl(string operation) => Base + "messaging/v1/" + operation;
    public string GoogleIdentityUrl(string operation) => Base + "google/v1/" + operation;
    public string KeysUrl => Base + ".well-known/jwks.json";

    /// <summary>Connectivity checks, answered with HTTP 204; pinged in this order.</summary>
    public IReadOnlyList<string> ConnectivityUrls => new[]
    {
        Base + "generate_204", Base + "gen_204", Base + "generate_204?n=2", Base + "gen_204?n=2", Base + "generate_204?n=3",
    };
}
