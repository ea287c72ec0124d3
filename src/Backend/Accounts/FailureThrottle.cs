using System.Collections.Concurrent;

namespace Backend.Accounts;

/// <summary>
/// Turns away a key (an e-mail address) after repeated failed password checks, until a quiet spell has passed:
/// guessing a stand-in identity's password costs a wait per few tries.
/// </summary>
internal sealed class FailureThrottle(TimeProvider time, int allowed = 5, TimeSpan? window = null)
{
    private readonly TimeSpan _window = window ?? TimeSpan.FromMinutes(15);
    private readonly ConcurrentDictionary<string, (int Count, DateTimeOffset Last)> _failures = new(StringComparer.OrdinalIgnoreCase);

    public bool Blocked(string key)
        => _failures.TryGetValue(key, out var f) && f.Count >= allowed && time.GetUtcNow() - f.Last < _window;

    public void Failed(string key)
    {
        var now = time.GetUtcNow();
        // Addresses that are never tried again must not pile up.
        if (_failures.Count > 10_000) _failures.Clear();
        _failures.AddOrUpdate(key, (1, now), (_, f) => (now - f.Last < _window ? f.Count + 1 : 1, now));
    }

    public void Succeeded(string key) => _failures.TryRemove(key, out _);
}
