/*
 * Parses a configuration text on each reading, independent of the system's culture. Empty text
 * reads as false or 0, so a key unknown to RemoteConfigClient.GetValue does not throw.
 */
using System.Globalization;

namespace Services.RemoteConfig;

/// <summary>A configuration value as text with typed readings; a reading that does not fit throws <see cref="FormatException"/>.</summary>
public readonly record struct ConfigValue(string StringValue, ValueSource Source)
{
    /// <summary>
    /// Case and outer spaces are ignored, so " Yes " is true.
    /// </summary>
    public bool BooleanValue => StringValue.Trim().ToLowerInvariant() switch
    {
        "1" or "true" or "t" or "yes" or "y" or "on" => true,
        "0" or "false" or "f" or "no" or "n" or "off" or "" => false,
        _ => throw new FormatException($"'{StringValue}' is not a boolean"),
    };

    /// <summary>
    /// Takes digits with an optional leading sign: "-5" works, but " 5" and "1,000" throw.
    /// </summary>
    public long LongValue => long.TryParse(StringValue, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v
        : StringValue.Length == 0 ? 0 : throw new FormatException($"'{StringValue}' is not an integer");

    /// <summary>
    /// Also accepts outer spaces and exponents: " 1.5e3 " gives 1500.
    /// </summary>
    public double DoubleValue => double.TryParse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v
        : StringValue.Length == 0 ? 0 : throw new FormatException($"'{StringValue}' is not a number");
}
