using System.Text.Json;
using System.Text.Json.Serialization;

namespace Game.Ads;

/// <summary>
/// Ad configuration kept in the settings asset and written as JSON into the remote defaults. Its fields belong to
/// the ad manager; what the asset holds is carried through unchanged.
/// </summary>
public sealed class AdConfig
{
    public enum AdType
    {
        INTERSTITIAL = 3,
        BANNER = 4,
        REWARDED_VIDEO = 128,
        MREC = 512,
    }

    [JsonExtensionData]
    public Dictionary<string, JsonElement>? Fields { get; set; }
}
