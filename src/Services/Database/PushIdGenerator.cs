/*
 * Builds 20-character keys that sort in ordinal order of creation within this process. Next works
 * under one lock, because the last time and last random digits are shared and decide the next key.
 */
using System.Security.Cryptography;

namespace Services.Database;

/// <summary>Push keys that sort by creation time: 8 characters of milliseconds, 12 random ones counting up within a millisecond.</summary>
internal static class PushIdGenerator
{
    /// <summary>
    /// Characters stand in ascending ASCII order, so comparing keys as text compares their digits.
    /// </summary>
    private const string Alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";
    private static readonly object Gate = new();
    private static long _lastTime = -1;
    private static readonly int[] LastRandom = new int[12];

    public static string Next(long nowMillis)
    {
        lock (Gate)
        {
            if (nowMillis <= _lastTime)
            {
                nowMillis = _lastTime;
                int i = 11;
                // Adds one in base 64 with carry: digits ending 5, 63, 63 become 6, 0, 0. Twelve
                // 63s wrap to zeros and the time moves on one millisecond instead.
                while (i >= 0 && LastRandom[i] == 63) { LastRandom[i] = 0; i--; }
                if (i >= 0) LastRandom[i]++;
                else nowMillis++;
            }
            else
            {
                for (int i = 0; i < 12; i++) LastRandom[i] = RandomNumberGenerator.GetInt32(64);
            }
            _lastTime = nowMillis;
            var chars = new char[20];
            long t = nowMillis;
            for (int i = 7; i >= 0; i--)
            {
                chars[i] = Alphabet[(int)(t % 64)];
                t /= 64;
            }
            for (int i = 0; i < 12; i++) chars[8 + i] = Alphabet[LastRandom[i]];
            return new string(chars);
        }
    }
}
