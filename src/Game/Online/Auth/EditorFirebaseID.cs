using System.Text.Json.Serialization;

namespace Game.Online.Auth;

/// <summary>A simulated account: its linked providers, device id and permanent token.</summary>
public sealed class EditorFirebaseID
{
    public string ID { get; set; } = "";
    public List<string> linkedProviders { get; set; } = new();
    public string Duid { get; set; } = "";

    /// <summary>Kept in the owner-only secrets file, never in the accounts file.</summary>
    [JsonIgnore]
    public string PermanentToken { get; set; } = "";

    public void SetInformation(string duId, string permanentToken)
    {
        Duid = duId;
        PermanentToken = permanentToken;
    }
}
