using System.Globalization;
using System.Security.Cryptography;

namespace Shared.Database;

// Compiled into both the backend and the client services: the two sides must order keys and make push keys
// exactly alike, so there is one source for both.

/// <summary>Child key order: keys that read as 32-bit integers first, by value, then the rest by ordinal text.</summary>
internal sealed class KeyOrder : IComparer<string>
{
    public static readonly KeyOrder Instance = new();

    public int Compare(string? x, string? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x == null) return -1;
        if (y == null) return 1;
        bool xi = TryInt(x, out int a), yi = TryInt(y, out int b);
        if (xi && yi) return a != b ? a.CompareTo(b) : string.CompareOrdinal(x, y);
        if (xi) return -1;
        if (yi) return 1;
        return string.CompareOrdinal(x, y);
    }

    private static bool TryInt(string s, out int v)
    {
        v = 0;
        // "01" and "+1" are texts, not numbers.
        if (s.Length == 0 || s.Length > 11 || s[0] == '+') return false;
        if (s.Length > 1 && (s[0] == '0' || (s[0] == '-' && s[1] == '0'))) return false;
        return int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);
    }
}

/// <summary>
/// Push keys: 8 characters of the time in milliseconds, then 12 random characters, from an alphabet whose
/// ordinal order is its numeric order, so keys sort by creation. Within one millisecond the random part
/// counts up, keeping the order.
/// </summary>
internal sealed class PushIdSource
{
    public const string Alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";
    private readonly object _gate = new();
    private long _lastTime = -1;
    private readonly int[] _lastRandom = new int[12];

    public string Next(long nowMillis)
    {
        lock (_gate)
        {
            if (nowMillis <= _lastTime)
            {
                nowMillis = _lastTime;
                int i = 11;
                while (i >= 0 && _lastRandom[i] == 63) { _lastRandom[i] = 0; i--; }
                if (i >= 0) _lastRandom[i]++;
                else nowMillis++;
            }
            else
            {
                for (int i = 0; i < 12; i++) _lastRandom[i] = RandomNumberGenerator.GetInt32(64);
            }
            _lastTime = nowMillis;
            var chars = new char[20];
            long t = nowMillis;
            for (int i = 7; i >= 0; i--)
            {
                chars[i] = Alphabet[(int)(t % 64)];
                t /= 64;
            }
            for (int i = 0; i < 12; i++) chars[8 + i] = Alphabet[_lastRandom[i]];
            return new string(chars);
        }
    }
}
