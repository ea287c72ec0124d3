using System.Globalization;

namespace Game.Online.RemoteConfig;

/// <summary>
/// The remote-configuration store: a default table, the fetched values and the activated ones. A key's value is
/// the activated remote value, else its default, else the empty text.
/// </summary>
public sealed class RemoteConfigService
{
    private readonly object _gate = new();
    private Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> _activated = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;

    public IRemoteConfigBackend Backend { get; set; } = new OfflineRemoteConfigBackend();

    public RemoteFetchInfo Info { get; private set; } =
        new(LastFetchStatus.Failure, FetchFailureReason.Invalid, default, default);

    public Task SetDefaultsAsync(IEnumerable<KeyValuePair<string, object>> defaults)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in defaults) table[k] = ToText(v);
        lock (_gate) _defaults = table;
        return Task.CompletedTask;
    }

    public async Task FetchAsync(TimeSpan cacheExpiration, CancellationToken cancellationToken = default)
    {
        RemoteFetchResponse response;
        try
        {
            response = await Backend.FetchAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            Info = new RemoteFetchInfo(LastFetchStatus.Failure, FetchFailureReason.Error, default, Info.FetchTime);
            throw;
        }
        if (response.Status == LastFetchStatus.Success)
        {
            lock (_gate) _fetched = new Dictionary<string, string>(response.Values ?? new Dictionary<string, string>(), StringComparer.Ordinal);
            Info = new RemoteFetchInfo(LastFetchStatus.Success, FetchFailureReason.Invalid, default, DateTime.UtcNow);
        }
        else
        {
            Info = new RemoteFetchInfo(response.Status, response.FailureReason, response.ThrottledEndTime, Info.FetchTime);
            // A failed fetch ends as an error, its reason kept in Info.
            if (response.Status == LastFetchStatus.Failure)
                throw new InvalidOperationException("remote configuration fetch failed: " + response.FailureReason);
        }
    }

    /// <summary>Takes the values a previous run activated, while this run has activated none of its own.</summary>
    public void RestoreActivated(IReadOnlyDictionary<string, string> values)
    {
        lock (_gate)
        {
            if (_activated.Count == 0) _activated = new Dictionary<string, string>(values, StringComparer.Ordinal);
        }
    }

    /// <summary>Makes the last fetched values current; false when there was nothing new to activate.</summary>
    public Task<bool> ActivateAsync()
    {
        lock (_gate)
        {
            if (_fetched == null) return Task.FromResult(false);
            _activated = _fetched;
            _fetched = null;
            return Task.FromResult(true);
        }
    }

    public ConfigValue GetValue(string key)
    {
        lock (_gate)
        {
            if (_activated.TryGetValue(key, out var v)) return new ConfigValue(v);
            if (_defaults.TryGetValue(key, out var d)) return new ConfigValue(d);
        }
        return new ConfigValue("");
    }

    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (_gate) return _defaults.Keys.Concat(_activated.Keys).Distinct(StringComparer.Ordinal).ToList();
        }
    }

    public static string ToText(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
