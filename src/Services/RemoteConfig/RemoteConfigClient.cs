/*
 * Serves configuration values from two tables, the active one before the defaults. Fetch asks the
 * backend on a worker and parks the answer in _fetched; GetValue does not see it until Activate
 * moves it to _active and writes it to the cache file, which the constructor loads on the next
 * run. Callers therefore run Activate after Fetch has reported. The lock guards the three table
 * references, and a table is swapped whole, not edited, once it is in place.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Core;
using Services.Auth;
using Shared;

namespace Services.RemoteConfig;

/// <summary>
/// Remote configuration: defaults set by the game, values fetched from the backend (the template with the
/// player's own values), made current by <see cref="Activate"/>. The active values are kept in the profile
/// folder, so a later run whose fetch fails still has them. Callbacks run on the main thread.
/// </summary>
public sealed class RemoteConfigClient
{
    private readonly ServiceEndpoints _endpoints;
    private readonly AuthClient? _auth;
    private readonly MainThreadDispatcher _dispatcher;
    private readonly string _cacheFile;
    /// <summary>
    /// Lazy runs its factory once even when several fetches start together, so they all send the
    /// same id, including one that could not be written to disk.
    /// </summary>
    private readonly Lazy<string> _installation;
    private readonly object _gate = new();
    private Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    /// <summary>
    /// Null means that nothing waits for Activate; an empty table from the backend still counts as
    /// new values.
    /// </summary>
    private Dictionary<string, string>? _fetched;

    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);

    public RemoteConfigClient(ServiceEndpoints endpoints, string profileDir, AuthClient? auth = null, MainThreadDispatcher? dispatcher = null)
    {
        _endpoints = endpoints;
        _auth = auth;
        _dispatcher = dispatcher ?? MainThreadDispatcher.Main;
        _cacheFile = Path.Combine(profileDir, "services", "remote-config.json");
        // Made (random bytes, a file written) on the first fetch's worker, not on the caller's frame.
        _installation = new Lazy<string>(() => InstallationId.GetOrMakeForThisRun(profileDir));
        // DateTime.MinValue marks that there has been no throttling and no good fetch yet in this
        // run, even when cached values are loaded below.
        Info = new FetchInfo(LastFetchStatus.Pending, FetchFailureReason.Unknown, DateTime.MinValue, DateTime.MinValue);
        var cached = OwnerOnlyFile.Read(_cacheFile);
        if (cached != null)
        {
            // Broken JSON, or a file holding just null, leaves the empty table in place, so the
            // defaults show through.
            try { _active = JsonSerializer.Deserialize(cached, ServicesJson.Default.DictionaryStringString) ?? _active; }
            catch (JsonException) { Log.Warning("cached remote configuration unreadable; ignored"); }
        }
    }

    public FetchInfo Info { get; private set; }

    /// <summary>Replaces the default table (values taken as their invariant text) and reports on the main thread.</summary>
    public void SetDefaults(IEnumerable<KeyValuePair<string, object?>> defaults, Action? done = null)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        // Invariant text keeps 1.5 as "1.5" on a system with decimal commas, which ConfigValue
        // needs to read it back. Booleans have their own arm because ToString would give "True". A
        // repeated key keeps its last value.
        foreach (var (k, v) in defaults) table[k] = v switch
        {
            null => "",
            bool b => b ? "true" : "false",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => v.ToString() ?? "",
        };
        lock (_gate) _defaults = table;
        if (done != null) _dispatcher.Enqueue(done);
    }

    /// <summary>The active value, else the default, else the empty text.</summary>
    public ConfigValue GetValue(string key)
    {
        lock (_gate)
        {
            // An active entry hides the default even when its text is empty.
            if (_active.TryGetValue(key, out var v)) return new ConfigValue(v, ValueSource.RemoteValue);
            if (_defaults.TryGetValue(key, out var d)) return new ConfigValue(d, ValueSource.DefaultValue);
            return new ConfigValue("", ValueSource.StaticValue);
        }
    }

    public IReadOnlyCollection<string> Keys
    {
        // The union lists a key held by both tables once, and ToList makes a copy under the lock
        // that the caller can walk freely afterwards.
        get { lock (_gate) return _active.Keys.Union(_defaults.Keys).ToList(); }
    }

    /// <summary>Fetches the values; the result is read from <see cref="Info"/> once <paramref name="done"/> runs.</summary>
    public void Fetch(TimeSpan cacheExpiration, Action<ServiceResult> done)
    {
        _ = Task.Run(async () =>
        {
            string? token = null;
            if (_auth?.CurrentUser != null)
            {
                var t = await _auth.CurrentIdTokenAsync(false).ConfigureAwait(false);
                // A failed token request does not stop the fetch: it goes on without a token,
                // whereas FunctionsClient.Call reports that failure and sends nothing.
                if (t.Ok) token = t.Value;
            }
            var (r, body) = await ServiceHttp.PostJsonAsync(_endpoints.RemoteConfigFetchUrl, new { installation = _installation.Value }, Timeout, token).ConfigureAwait(false);
            FetchInfo info;
            ServiceResult result;
            var now = DateTime.Now;
            // Tested ahead of the general failure branch, which would report this status as Error
            // and lose the end time.
            if (r.StatusCode == 429)
            {
                // Milliseconds since 1970. Without the field it is 0, the start of 1970, so the
                // throttling reads as already over.
                long until = body is { ValueKind: JsonValueKind.Object } b && b.TryGetProperty("throttleEndTimeMillis", out var u) && u.TryGetInt64(out var ms) ? ms : 0;
                // Copying Info keeps FetchTime, so the time of the last good fetch survives a
                // failure.
                info = Info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Throttled, ThrottledEndTime = DateTimeOffset.FromUnixTimeMilliseconds(until).LocalDateTime };
                result = ServiceResult.Fail(new ServiceError(429, "Fetch throttled"));
            }
            else if (r.Success && body is { ValueKind: JsonValueKind.Object } ok && ok.TryGetProperty("entries", out var entries) && entries.ValueKind == JsonValueKind.Object)
            {
                var values = new Dictionary<string, string>(StringComparer.Ordinal);
                // Values that are not text are kept as raw JSON, so 5 becomes "5" and true becomes
                // "true", which the typed readings of ConfigValue accept.
                foreach (var p in entries.EnumerateObject()) values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
                // Replaces an earlier answer that was not activated yet; the two are not merged,
                // so keys missing from the newer one are gone.
                lock (_gate) _fetched = values;
                info = Info with { LastFetchStatus = LastFetchStatus.Success, LastFetchFailureReason = FetchFailureReason.Unknown, FetchTime = now };
                result = ServiceResult.Success;
            }
            else
            {
                // Covers any other failed status and a good answer without an "entries" object.
                // _fetched is left alone, so an earlier answer can still be activated.
                info = Info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
                result = ServiceResult.Fail(new ServiceError(r.StatusCode, r.Error ?? "Malformed answer"));
            }
            // Info is set before done runs, within one queued action, so the callback reads the
            // status of its own fetch.
            _dispatcher.Enqueue(() =>
            {
                Info = info;
                done(result);
            });
        });
    }

    /// <summary>Makes the last fetched values current; true when there were new values.</summary>
    public void Activate(Action<bool>? done = null)
    {
        bool changed;
        Dictionary<string, string>? now;
        lock (_gate)
        {
            // Taking the table and clearing _fetched under one lock lets each answer be activated
            // once; a second call with no fetch between reports false. True means that an answer
            // was waiting, even if its values equal the old ones.
            now = _fetched;
            changed = now != null;
            if (now != null)
            {
                _active = now;
                _fetched = null;
            }
        }
        // The file is written outside the lock, so GetValue on another thread does not wait for
        // the disk. On an IOException the new values stay active for this run, and the next run
        // starts from whatever the file held before.
        if (now != null)
        {
            try { OwnerOnlyFile.Write(_cacheFile, JsonSerializer.Serialize(now, ServicesJson.Default.DictionaryStringString), secret: false); }
            catch (IOException e) { Log.Warning($"could not keep remote configuration: {e.Message}"); }
        }
        if (done != null) _dispatcher.Enqueue(() => done(changed));
    }
}
