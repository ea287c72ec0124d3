using System.Globalization;

namespace Engine.Storage;

/// <summary>
/// The conversion rules every preferences store applies when a value is read as another type than it was
/// written with. A read that has no sensible conversion gives the caller's default.
/// </summary>
public static class PreferenceValues
{
    public static int ToInt(object? stored, int defaultValue) => stored switch
    {
        int i => i,
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        bool b => b ? 1 : 0,
        _ => defaultValue,
    };

    public static long ToLong(object? stored, long defaultValue) => stored switch
    {
        long l => l,
        int i => i,
        bool b => b ? 1 : 0,
        _ => defaultValue,
    };

    public static float ToFloat(object? stored, float defaultValue) => stored switch
    {
        float f => f,
        int i => i,
        long l => l,
        _ => defaultValue,
    };

    public static string ToText(object? stored, string defaultValue) => stored switch
    {
        string s => s,
        int i => i.ToString(CultureInfo.InvariantCulture),
        long l => l.ToString(CultureInfo.InvariantCulture),
        float f => f.ToString(CultureInfo.InvariantCulture),
        _ => defaultValue,
    };

    public static bool ToBool(object? stored, bool defaultValue) => stored switch
    {
        bool b => b,
        int i => i != 0,
        long l => l != 0,
        _ => defaultValue,
    };
}
