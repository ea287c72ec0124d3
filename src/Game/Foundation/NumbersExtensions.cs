/*
 * Writes a number in a positional system whose digits the caller supplies, and tells boxed
 * integers from boxed fractional numbers by their runtime type.
 */
namespace Game.Foundation;

public static class NumbersExtensions
{
    /// <summary>The digits of a non-negative value in base baseChars.Length, most significant first.</summary>
    public static string ToNumberSystemString(this long value, string baseChars)
    {
        ArgumentException.ThrowIfNullOrEmpty(baseChars);
        if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "only non-negative values have a digit text");
        int n = baseChars.Length;
        if (value == 0) return baseChars[0].ToString();
        // The largest long takes 63 digits in base two, so 64 slots are enough for an alphabet of
        // two or more characters.
        Span<char> buf = stackalloc char[64];
        int pos = buf.Length;
        while (value > 0)
        {
            // Digits come out lowest first, so the buffer fills from its end: 10 with "01" yields
            // 0, 1, 0, 1 and reads 1010.
            buf[--pos] = baseChars[(int)(value % n)];
            value /= n;
        }
        return new string(buf[pos..]);
    }

    public static bool IsIntegerNumber(object? value) =>
        value is sbyte or byte or short or ushort or int or uint or long or ulong;

    public static bool IsDecimalNumber(object? value) => value is float or double or decimal;
}
