using System.Globalization;

namespace Game.Online.RemoteConfig;

/// <summary>
/// One remote value as text with the service's typed readings: an empty value reads as false or 0, a value
/// that does not read as the type asked for throws <see cref="FormatException"/>.
/// </summary>
public readonly record struct ConfigValue(string StringValue)
{
    private static readonly string[] TrueTexts = { "1", "true", "t", "yes", "y", "on" };
    private static readonly string[] FalseTexts = { "0", "false", "f", "no", "n", "off" };

    public bool BooleanValue
    {
        get
        {
            var s = (StringValue ?? "").Trim();
            if (s.Length == 0) return false;
            if (TrueTexts.Any(t => string.Equals(t, s, StringComparison.OrdinalIgnoreCase))) return true;
            if (FalseTexts.Any(t => string.Equals(t, s, StringComparison.OrdinalIgnoreCase))) return false;
            throw new FormatException($"'{StringValue}' is not a boolean");
        }
    }

    public long LongValue
    {
        get
        {
            var s = (StringValue ?? "").Trim();
            if (s.Length == 0) return 0;
            return long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
                ? v : throw new FormatException($"'{StringValue}' is not an integer");
        }
    }

    public double DoubleValue
    {
        get
        {
            var s = (StringValue ?? "").Trim();
            if (s.Length == 0) return 0;
            return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
                ? v : throw new FormatException($"'{StringValue}' is not a number");
        }
    }
}
