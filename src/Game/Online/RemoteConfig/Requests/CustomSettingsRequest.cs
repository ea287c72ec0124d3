using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Game.Online.RemoteConfig.Requests;

/// <summary>
/// Asks the custom-settings endpoint for the values laid over remote configuration: a JSON POST of the user id,
/// country and language; the answer's "config" is kept when its "msg" is "ok".
/// </summary>
public sealed class CustomSettingsRequest : RequestPostBase
{
    private string _url = "";
    private string _userId = "";
    private string _country = "";
    private string _language = "";

    /// <summary>The "config" part of an accepted answer; null when the answer was not accepted.</summary>
    public string? ConfigStringData { get; private set; }

    public override string URL => "";

    public void Fill(string url, string userId, string country, string language)
    {
        _url = url;
        _userId = userId;
        _country = country;
        _language = language;
        _formFilled = true;
    }

    /// <summary>The request body; the values are escaped so that no text can change the object's shape.</summary>
    public string BodyText()
    {
        var sb = new StringBuilder();
        sb.Append("{\"user_id\":").Append(JsonSerializer.Serialize(_userId));
        sb.Append(",\"country\":").Append(JsonSerializer.Serialize(_country));
        sb.Append(",\"language\":").Append(JsonSerializer.Serialize(_language));
        sb.Append('}');
        return sb.ToString();
    }

    protected override HttpRequestSpec GetRequest() =>
        new("POST", _url, RequestTimeout, Encoding.UTF8.GetBytes(BodyText()), "application/json");

    protected override void UnpackData()
    {
        ConfigStringData = null;
        try
        {
            if (JsonNode.Parse(_requestResult) is not JsonObject answer) return;
            if (TextOf(answer["msg"]) != "ok") return;
            ConfigStringData = TextOf(answer["config"]);
        }
        catch (JsonException)
        {
            ConfigStringData = null;
        }
    }

    /// <summary>A member as text: a string's value, anything else written out as JSON.</summary>
    internal static string? TextOf(JsonNode? node) => node switch
    {
        null => null,
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        _ => node.ToJsonString(),
    };
}
