using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Game.Ads;

/// <summary>
/// Which ad unit to load per ad type, chosen by the expected revenue (an eCPM floor per unit), and the
/// interstitial interval per placement. The settings asset carries its copy through unchanged (<see cref="Fields"/>);
/// the copy the ad manager uses is read from the remote text with <see cref="Parse"/>.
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

    public sealed class AdUnitCeiling
    {
        public string adUnit = "";
        public AdType adType;
        public float eCPMFloor;
    }

    public sealed class PlacementRule
    {
        public string placement = "";
        public float interval;
    }

    /// <summary>The ad units of this build: the game's own house ads, one per type, each taken at any estimate.</summary>
    public const string HouseRewardedUnit = "house_rewarded_video", HouseInterstitialUnit = "house_interstitial", HouseBannerUnit = "house_banner";

    [JsonExtensionData]
    public Dictionary<string, JsonElement>? Fields { get; set; }

    // Not public, so the settings asset's readers leave them alone and carry the asset's copy in Fields.
    internal readonly List<AdUnitCeiling> adUnitCeilings = new();
    internal readonly List<PlacementRule> placementRules = new();

    [JsonIgnore]
    public IReadOnlyList<AdUnitCeiling> AdUnitCeilings => adUnitCeilings;
    [JsonIgnore]
    public IReadOnlyList<PlacementRule> PlacementRules => placementRules;

    /// <summary>The configuration used when the remote one cannot be read.</summary>
    public static AdConfig HouseDefault() => new()
    {
        adUnitCeilings =
        {
            new AdUnitCeiling { adUnit = HouseInterstitialUnit, adType = AdType.INTERSTITIAL, eCPMFloor = 0 },
            new AdUnitCeiling { adUnit = HouseBannerUnit, adType = AdType.BANNER, eCPMFloor = 0 },
            new AdUnitCeiling { adUnit = HouseRewardedUnit, adType = AdType.REWARDED_VIDEO, eCPMFloor = 0 },
        },
        placementRules = { new PlacementRule { placement = "default", interval = 60 } },
    };

    /// <summary>
    /// Reads the configuration's JSON: an object with the arrays "adUnitCeilings" (adUnit, adType as its number,
    /// eCPMFloor) and "placementRules" (placement, interval); a missing array is empty.
    /// </summary>
    /// <exception cref="FormatException">The text is not such an object.</exception>
    public static AdConfig Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the ad configuration is not a JSON object");
            var config = new AdConfig();
            foreach (var unit in Items(root, "adUnitCeilings"))
            {
                int type = unit.GetProperty("adType").GetInt32();
                if (!Enum.IsDefined(typeof(AdType), type)) throw new FormatException($"unknown ad type {type}");
                float floor = unit.GetProperty("eCPMFloor").GetSingle();
                if (!float.IsFinite(floor)) throw new FormatException($"eCPM floor {floor} is not a number");
                config.adUnitCeilings.Add(new AdUnitCeiling
                {
                    adUnit = unit.GetProperty("adUnit").GetString() ?? "",
                    adType = (AdType)type,
                    eCPMFloor = floor,
                });
            }
            foreach (var rule in Items(root, "placementRules"))
                config.placementRules.Add(new PlacementRule
                {
                    placement = rule.GetProperty("placement").GetString() ?? "",
                    interval = rule.GetProperty("interval").GetSingle(),
                });
            return config;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            throw new FormatException("the ad configuration cannot be read: " + e.Message, e);
        }
    }

    private static IEnumerable<JsonElement> Items(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var array) || array.ValueKind == JsonValueKind.Null) return Array.Empty<JsonElement>();
        if (array.ValueKind != JsonValueKind.Array) throw new FormatException($"'{name}' is not an array");
        return array.EnumerateArray().ToList();
    }

    /// <summary>
    /// The unit of the type whose floor is the highest the estimate reaches; with no estimate, the zero-floor unit;
    /// with an estimate below every floor, the highest-floor unit. None when the type has no such unit.
    /// </summary>
    public string? GetAdUnit(AdType adType, float eCPM)
    {
        // OrderByDescending is stable: units with equal floors keep the order of the array.
        var kept = adUnitCeilings.OrderByDescending(u => u.eCPMFloor).Where(u => u.adType == adType).ToList();
        // "Not above the smallest float" also takes an undefined estimate as none.
        if (!(eCPM > float.Epsilon)) return kept.FirstOrDefault(u => u.eCPMFloor <= float.Epsilon)?.adUnit;
        return (kept.FirstOrDefault(u => u.eCPMFloor <= eCPM) ?? kept.FirstOrDefault())?.adUnit;
    }

    /// <summary>The placement's own interval, else that of the rule "default", else 0.</summary>
    public float GetShowInterval(string placement) =>
        (placementRules.FirstOrDefault(r => string.Equals(r.placement, placement, StringComparison.Ordinal))
         ?? placementRules.FirstOrDefault(r => r.placement == "default"))?.interval ?? 0;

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

    public override string ToString() => string.Join(", ",
        adUnitCeilings.Select(u => string.Create(CultureInfo.InvariantCulture, $"{u.adType}:{u.adUnit}@{u.eCPMFloor}")));
}
