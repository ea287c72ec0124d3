using System.Security.Cryptography;

namespace Backend.Database;

/// <summary>
/// Push keys: 8 characters of the time in milliseconds, then 12 random characters, from an alphabet whose
/// ordinal order is its numeric order, so keys sort by creation. Within one millisecond the random part
/// counts up, keeping the order.
/// </summary>
internal sealed class PushIds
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
                else { nowMillis++; }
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
