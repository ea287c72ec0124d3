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

    /// <summary>
    /// The configuration as JSON, as the serializer writes it (its fields in order), written by hand: the remote
    /// defaults are built at every start, and the serializer's metadata for this type cost more than the write.
    /// </summary>
    public string ToJson()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(64);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            if (Fields != null)
                foreach (var (name, value) in Fields)
                {
                    w.WritePropertyName(name);
                    value.WriteTo(w);
                }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
