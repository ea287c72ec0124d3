/*
 * Takes events from the game, filters them by name and passes them to settable analytics, metrics
 * and attribution services; a service that is null is skipped. SendEvent is the main path: it
 * checks the lists, records the event, then sends typed values to analytics and JSON to metrics.
 * LogEvent and SetUserProperty go through WhenChecked, which queues their calls in Held while
 * DependencyChecked returns false. Initialize or a waiting scene routine later flushes that queue.
 * Gate guards the lists, the recorded data and the queue, and is released before a service is
 * called.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Scenes;
using Engine.Storage;
using Game.Foundation;
using Game.Online.Crash;
using Game.Online.RemoteConfig;

namespace Game.Online.Analytics;

/// <summary>
/// The one analytics sink of the game. Each event goes to the analytics service with typed parameters (whole
/// numbers as 64-bit integers, reals as doubles, everything else as text) and to the metrics service as one
/// JSON object, unless its name is on the remotely configured black list (or it is not enabled by default and
/// not on the white list). Analytics calls made before the online services' dependency check has ended are
/// held until it has, never dropped.
/// </summary>
public partial class AndroidIosFirebaseAnalyticsManager : FirebasePart
{
    /// <summary>
    /// Guards Events, UserProperties, Held and both filter lists. Keep service calls outside it, so
    /// that a slow service does not block other threads that log events.
    /// </summary>
    private static readonly object Gate = new();
    /// <summary>
    /// Holds events that passed the filters, with the callers' own values before typing. Calls made
    /// straight to the typed LogEvent are not in it.
    /// </summary>
    private static readonly List<AnalyticsEvent> Events = new();
    /// <summary>
    /// Keeps the last value set for each name, so GetUserProperty can answer even while the service
    /// call is still held.
    /// </summary>
    private static readonly Dictionary<string, string> UserProperties = new(StringComparer.Ordinal);
    /// <summary>
    /// Calls waiting for the dependency check, in the order they were made.
    /// </summary>
    private static readonly List<Action> Held = new();
    /// <summary>
    /// With both lists empty, events enabled by default pass and the others are dropped. A name on
    /// both lists is dropped, because the black list is decisive.
    /// </summary>
    private static List<string> _blackList = new();
    private static List<string> _whiteList = new();

    /// <summary>
    /// Set by Initialize; the static methods do not use it and work before it is set.
    /// </summary>
    public static AndroidIosFirebaseAnalyticsManager? Instance { get; private set; }

    /// <summary>"-1" for a player whose data version was lost although the first tutorial was done; else empty.</summary>
    public static string InitialDataVersion { get; set; } = "";

    /// <summary>Times the filters were reloaded.</summary>
    public static int FilterUpdates { get; private set; }

    public static IAnalyticsService? Service { get; set; }
    public static IMetricsService? Metrics { get; set; }
    public static IAttributionService? Attribution { get; set; }

    /// <summary>Whether the dependency check has ended (with any status); set by start-up.</summary>
    public static Func<bool> DependencyChecked { get; set; } = AlwaysChecked;

    /// <summary>
    /// Puts back the two delegates only; services, filters, recorded events and held calls stay as
    /// they are.
    /// </summary>
    public static void ResetHooks()
    {
        DependencyChecked = AlwaysChecked;
        MediationCountryCode = NoCountryCode;
    }

    /// <summary>
    /// With this default nothing is held and each call goes straight to the service.
    /// </summary>
    private static bool AlwaysChecked() => true;

    /// <summary>Seconds since the app started, real time.</summary>
    private static double SessionLength => SceneSystem.Current?.Clock.RealtimeSinceStartup ?? 0;

    /// <summary>
    /// Returns a copy, so a caller cannot alter the filters through it.
    /// </summary>
    public static IReadOnlyList<string> BlackList { get { lock (Gate) return _blackList.ToList(); } }
    public static IReadOnlyList<string> WhiteList { get { lock (Gate) return _whiteList.ToList(); } }

    // ---- set-up ----

    public override void Initialize(DependencyStatus status)
    {
        Instance = this;
        Foundation.Debugging.Console.Log("Enabling data collection.");
        // Collection is enabled and the user id set before the flush below, so that held events
        // reach a service that already collects and knows the user.
        if (Service != null) Service.CollectionEnabled = true;
        Foundation.Debugging.Console.Log("Set user properties.");
        var userId = CX.DataManager.UserID;
        Service?.SetUserId(userId);
        Metrics?.SetUserProfileId(userId);
        // Does nothing if the dependency check has not ended; the routine started by WhenChecked
        // then does the flush.
        FlushHeld();
        var timers = SceneSystem.Current?.Timers;
        // Both timers need a scene system; without one, the initial version and the play-time
        // pings are not scheduled.
        if (timers == null) return;
        timers.After(0.01f, SendInitialDataVersion);
        timers.Every(60f, 60f, PingAppMetrica);
    }

    /// <summary>Reloads the black and white lists from remote configuration.</summary>
    public static void UpdateFilters() =>
        UpdateFilters(SafeRemoteString(RCManager.ANALYTIC_EVENTS_BLACK_LIST), SafeRemoteString(RCManager.ANALYTIC_EVENTS_WHITE_LIST));

    /// <summary>Replaces both lists with the names of the two JSON lists.</summary>
    public static void UpdateFilters(string blackListJson, string whiteListJson)
    {
        // Both texts are parsed before the lock and before either list is touched, so a parse that
        // throws leaves the old filters in force.
        var black = new Wrapper<string>();
        var white = new Wrapper<string>();
        black.FillWithString(blackListJson);
        white.FillWithString(whiteListJson);
        // Both lists change under one lock, so no event is checked against a new black list and an
        // old white list. Null entries are removed on the way.
        lock (Gate)
        {
            _blackList = black.Items.Where(s => s != null).ToList();
            _whiteList = white.Items.Where(s => s != null).ToList();
            FilterUpdates++;
        }
    }

    private static string SafeRemoteString(string key)
    {
        // Only these two exception types become an empty text; any other reaches the caller of
        // UpdateFilters.
        try { return RCManager.GetString(key); }
        catch (Exception e) when (e is InvalidOperationException or FormatException) { return ""; }
    }

    // ---- the sink ----

    /// <summary>Sends the event unless the filters drop it.</summary>
    public static void SendEvent(string eventName, IEnumerable<KeyValuePair<string, object?>>? parameters, bool isEnabledByDefault)
    {
        try
        {
            lock (Gate)
            {
                // An event not enabled by default needs the white list, and the black list drops
                // any event, white-listed or not. A dropped event is neither recorded nor sent.
                if ((!isEnabledByDefault && !_whiteList.Contains(eventName)) || _blackList.Contains(eventName)) return;
            }
            // Copied once because the sequence is used several times below and may be a lazy
            // query, as the one from LogEvent is.
            var list = parameters?.ToList() ?? new List<KeyValuePair<string, object?>>();
            // Recorded before sending, with null stored as the text "null". A parameter name given
            // twice makes ToDictionary throw, so the event ends in the catch block and is not
            // sent.
            lock (Gate) Events.Add(new AnalyticsEvent(eventName, list.ToDictionary(kv => kv.Key, kv => kv.Value ?? "null")));
            if (list.Count == 0)
            {
                LogEvent(eventName, Array.Empty<KeyValuePair<string, object?>>());
                // Without parameters metrics gets null, not an empty JSON object.
                Metrics?.ReportEvent(eventName, null);
                return;
            }
            // The two services get different forms of one value: an enum goes to analytics as its
            // name and to metrics as its number, a bool as text and as a JSON bool.
            LogEvent(eventName, list.Select(kv => new KeyValuePair<string, object?>(kv.Key, TypedValue(kv.Value))).ToList());
            Metrics?.ReportEvent(eventName, ToJson(list));
        }
        catch (Exception e)
        {
            // A failure while logging must not break the game code that sent the event, so it is
            // logged and reported as a crash-service exception instead of being thrown on.
            Log.Exception(e, "analytics event " + eventName);
            FirebaseCrashlytics.LogExceptionAsync(new Exception("Exception while sending " + eventName, e));
        }
    }

    public static void SendEvent(string eventName, string parameterName, object? value) =>
        SendEvent(eventName, new Dictionary<string, object?> { [parameterName] = value }, true);

    /// <summary>
    /// The bool in third place selects the overload with a parameter list, although null would also
    /// fit the one that takes a parameter name.
    /// </summary>
    public static void SendEvent(string eventName, bool enabledByDefault = true) => SendEvent(eventName, null, enabledByDefault);

    public static void SendEvent(Attribution.IAnalyticEvent analyticEvent) =>
        SendEvent(analyticEvent.Name, analyticEvent.Parameters, analyticEvent.IsEnabledByDefault);

    /// <summary>The event "{category}_{action}" with one integer parameter named by the label.</summary>
    public static void SendEventHit(string category, string action, string label, long val) =>
        SendEvent(category + "_" + action, new Dictionary<string, object?> { [label] = val }, true);

    /// <summary>A generic event with ready parameters.</summary>
    public static void LogEvent(string eventName, bool enabledByDefault, IReadOnlyDictionary<string, object> parameters) =>
        SendEvent(eventName, parameters.Select(kv => new KeyValuePair<string, object?>(kv.Key, kv.Value)), enabledByDefault);

    /// <summary>An analytics event with typed parameters, held until the dependency check has ended.</summary>
    public static void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object?>> typedParameters)
    {
        // The call may run much later, so the list is copied now; the caller may change or reuse
        // its own.
        var copy = typedParameters.ToList();
        // Service is read when the call runs, not when it is queued, so a service assigned in the
        // meantime still gets the held events.
        WhenChecked(() => Service?.LogEvent(name, copy));
    }

    /// <summary>
    /// Skips the filters, the record and metrics, unlike the SendEvent overload with the same
    /// shape.
    /// </summary>
    public static void LogEvent(string name, string parameterName, double value) =>
        LogEvent(name, new[] { new KeyValuePair<string, object?>(parameterName, value) });

    public static void SetUserProperty(string name, string value)
    {
        // Stored at once, while the service call below may have to wait.
        lock (Gate) UserProperties[name] = value;
        WhenChecked(() => Service?.SetUserProperty(name, value));
    }

    public static string? GetUserProperty(string name)
    {
        // Answers from the local store, not from the service; null means that the name was not
        // set.
        lock (Gate) return UserProperties.TryGetValue(name, out var v) ? v : null;
    }

    /// <summary>The analytics type of a parameter value: long, double or text ("null" for none).</summary>
    public static object TypedValue(object? value) => value switch
    {
        null => "null",
        sbyte or byte or short or ushort or int or uint or long => Convert.ToInt64(value, CultureInfo.InvariantCulture),
        ulong u => unchecked((long)u),
        float or double or decimal => Convert.ToDouble(value, CultureInfo.InvariantCulture),
        Enum e => e.ToString(),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>The parameters as one JSON object in their order: numbers as numbers, enumeration values as their numbers, the rest as texts.</summary>
    public static string ToJson(IEnumerable<KeyValuePair<string, object?>> parameters)
    {
        var o = new JsonObject();
        foreach (var (k, v) in parameters)
        {
            // Enum has to come before IFormattable, which enums also implement, or they would be
            // written as names. A ulong stays unsigned here, whereas TypedValue reinterprets its
            // bits as a long, so the largest ulong becomes -1 there. A repeated key keeps its last
            // value.
            o[k] = v switch
            {
                null => null,
                Enum e => JsonValue.Create(Convert.ToInt64(e, CultureInfo.InvariantCulture)),
                sbyte or byte or short or ushort or int or uint or long => JsonValue.Create(Convert.ToInt64(v, CultureInfo.InvariantCulture)),
                ulong u => JsonValue.Create(u),
                float f => JsonValue.Create((double)f),
                double d => JsonValue.Create(d),
                decimal m => JsonValue.Create(m),
                bool b => JsonValue.Create(b),
                IFormattable f => JsonValue.Create(f.ToString(null, CultureInfo.InvariantCulture)),
                _ => JsonValue.Create(v.ToString()),
            };
        }
        return o.ToJsonString();
    }

    private static void WhenChecked(Action call)
    {
        if (DependencyChecked())
        {
            call();
            return;
        }
        // Queued even when there is no scene system to wait with; the call then stays until
        // Initialize flushes or a later held call can start the routine.
        lock (Gate) Held.Add(call);
        // One routine is enough, since it flushes the whole queue; the flag stops further held
        // calls from starting more.
        if (!_waiting && SceneSystem.Current is { } scenes)
        {
            _waiting = true;
            scenes.Routines.Start(WaitForDependencies(), null);
        }
    }

    /// <summary>
    /// True from the start of the waiting routine until it sees that the check has ended.
    /// </summary>
    private static bool _waiting;

    private static IEnumerator WaitForDependencies()
    {
        while (!DependencyChecked()) yield return null;
        // Cleared before the flush, so a call that has to be held afterwards can start a new
        // routine.
        _waiting = false;
        FlushHeld();
    }

    private static void FlushHeld()
    {
        // Tested again because Initialize also calls this, possibly before the check has ended.
        if (!DependencyChecked()) return;
        List<Action> calls;
        // The queue is copied and emptied in one step, so two flushes cannot run the same call
        // twice. The calls run outside the lock on the copy, so one that queues another call does
        // not disturb the loop.
        lock (Gate)
        {
            calls = Held.ToList();
            Held.Clear();
        }
        foreach (var c in calls) c();
    }

    // ---- named events ----

    public static void LogResourceChange(ResourceItem ri, int changeQuantity, int newQuantity, string purpose)
    {
        // Each resource has its own stored time, so prev_ticks tells when this same resource last
        // changed.
        var key = string.Format(CultureInfo.InvariantCulture, "FirebaseLogLast{0}ChangeTicks", ri);
        long now = DeviceClock.Now.Ticks;
        // The earlier quantity is worked out from the other two: a new quantity of 70 after a
        // change of -30 gives 100.
        SendEvent("resource_change", new Dictionary<string, object?>
        {
            ["resource"] = ri.ToString(),
            ["prev_quantity"] = newQuantity - changeQuantity,
            ["new_quantity"] = newQuantity,
            ["change_quantity"] = changeQuantity,
            ["purpose"] = purpose,
            ["prev_ticks"] = Prefs.GetLong(key, 0),
            ["cur_ticks"] = now,
            ["session_length"] = (float)SessionLength,
        }, true);
        // Written after the event is built, because the payload still needs the previous time;
        // that is 0 for a first change.
        Prefs.SetLong(key, now);
    }

    public static void LogFriendMultiplayerInfo(string eventName, string senderAuid, string receiverAuid) =>
        SendEvent(eventName, new Dictionary<string, object?> { ["receiver_uid"] = receiverAuid, ["sender_uid"] = senderAuid }, true);

    public static void LogKeyHintUsed(string place, string word, string maskedWord, int maskedSymbolsNumber) =>
        SendEvent("key_hint_used", new Dictionary<string, object?>
        {
            ["place"] = place, ["word"] = word, ["masked_word"] = maskedWord, ["masked_number"] = maskedSymbolsNumber,
        }, true);

    public static void LogOfferEvent(string offerID, string action) =>
        SendEvent("offer_event", new Dictionary<string, object?> { ["offer_id"] = offerID, ["action"] = action }, true);

    /// <summary>An A/B value event; the caller passes the whole event name ("ab_" + key).</summary>
    public static void LogUndedAB(string eventName, bool enabledByDefault, IReadOnlyDictionary<string, object> parameters) =>
        LogEvent(eventName, enabledByDefault, parameters);

    public static void LogExtraCoinsGrantedAfterBannerClick(int numberOfCoins, string placement, string bannerName) =>
        SendEvent("extra_coins_granted_custom_ad_click", new Dictionary<string, object?>
        {
            ["coins_number"] = numberOfCoins, ["placement"] = placement, ["bannerName"] = bannerName,
        }, true);

    /// <summary>
    /// The placement becomes part of the event name and the banner names the parameter: placement
    /// "menu" and banner "b1" give "custom_ad_banner_show_menu" with b1 set to the times shown.
    /// </summary>
    public static void SendShowAdBannerHit(string placement, string banner) =>
        SendEventHit("custom_ad_banner_show", placement, banner, Game.Ads.CustomAdsManager.GetBannerShowedTimes(placement, banner));

    /// <summary>
    /// The value is how often the banner was shown, not how often it was clicked.
    /// </summary>
    public static void SendClickAdBannerHit(string placement, string banner) =>
        SendEventHit("custom_ad_banner_click", placement, banner, Game.Ads.CustomAdsManager.GetBannerShowedTimes(placement, banner));

    public static void SendCloseAdBannerHit(string placement, string banner) =>
        SendEventHit("custom_ad_banner_close", placement, banner, Game.Ads.CustomAdsManager.GetBannerShowedTimes(placement, banner));

    public static void SendLoadAdBannerHit(string placement, string banner, bool success, string? reason)
    {
        // Gives "s" for success, "f" for a failure without a reason and, for example, "f_timeout"
        // for one with a reason. The result comes before the placement in the event name.
        var result = success ? "s" : string.IsNullOrEmpty(reason) ? "f" : "f_" + reason;
        SendEventHit("custom_ad_banner_load_" + result, placement, banner, Game.Ads.CustomAdsManager.GetBannerShowedTimes(placement, banner));
    }

    /// <summary>
    /// The tag is the parameter name, and the value starts with the fatal flag, as in "1_disk
    /// full".
    /// </summary>
    public static void SendException(string infoTag, string description, bool fatal) =>
        SendEvent("exception", infoTag, (fatal ? "1" : "0") + "_" + description);

    public static void RateHit(string location) => SendEvent("rate", location, 0);

    /// <summary>
    /// The number is padded to four digits, so label "x", value 7 and post value "y" name the
    /// parameter "df_x_0007_y". Longer numbers are not cut.
    /// </summary>
    public static void SendShareDefaultHit(string label, int value, string postValue) =>
        SendEvent("share", "df_" + label + "_" + value.ToString("D4", CultureInfo.InvariantCulture) + "_" + postValue, value);

    /// <summary>A screen shown or resumed; not filtered.</summary>
    public static void SendScreenHit(string name)
    {
        // Goes straight to both services, so a screen is neither recorded nor held for the
        // dependency check.
        Metrics?.ReportEvent("open_screen", ToJson(new[] { new KeyValuePair<string, object?>("title", name) }));
        Service?.LogScreen(name);
    }

    /// <summary>
    /// Run by the repeating timer from Initialize; goes to metrics only and past the filters.
    /// </summary>
    private static void PingAppMetrica() =>
        Metrics?.ReportEvent("play_time", ToJson(new Dictionary<string, object?>
        {
            ["since_startup"] = SessionLength,
            ["days_since_first_open"] = CX.DataManager.DaysFromFirstOpen,
        }));

    private static void SendInitialDataVersion()
    {
        // Read when the timer fires, so a value set shortly after Initialize still counts; with no
        // value nothing is sent.
        var v = InitialDataVersion;
        if (string.IsNullOrEmpty(v)) return;
        Service?.SetUserProperty("initial_version", v);
        Metrics?.ReportEvent("initial_version", ToJson(new Dictionary<string, object?> { ["initial_version"] = v }));
        var lang = GameLanguage.Code;
        // These two events do pass the filters. Language "en" and version "-1" give "init_lang_en"
        // and "init_en_-1", each with the value -1.
        SendEventHit("init_lang", lang, "", -1);
        SendEventHit("init_" + lang, v, "", -1);
    }

    // ---- what callers sent past the filters, with their own values (tests, debug tools) ----

    public static IReadOnlyList<AnalyticsEvent> RecordedEvents
    {
        get { lock (Gate) return Events.ToList(); }
    }

    public static void ClearRecorded()
    {
        // Clears more than the recorded events: held calls are dropped unsent, the filters are
        // emptied, and the services and hooks below are reset. Set them again before relying on
        // them.
        lock (Gate)
        {
            Events.Clear();
            UserProperties.Clear();
            Held.Clear();
            _blackList = new List<string>();
            _whiteList = new List<string>();
            FilterUpdates = 0;
        }
        InitialDataVersion = "";
        Service = null;
        Metrics = null;
        Attribution = null;
        MediationCountryCode = () => "";
        DependencyChecked = () => true;
        // Lets the next held call start its own waiting routine.
        _waiting = false;
    }
}
