/*
 * Loads the remote configuration and answers typed reads of it. Initialize fills the default
 * table, gives it to RC and starts the fetch; FetchComplete then starts two independent steps,
 * activation of the fetched values and the custom-settings request. Each step sets its own flag
 * when it ends, and the second flag to arrive sets the static IsFetched, which the IfFetched and
 * LastFetched getters consult. The continuations of RC's tasks are posted to MainThread. The
 * getters are static and read RC directly, so they also answer before a fetch, while the Cached
 * and LastFetched ones go through Prefs under the same key name.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Rendering;
using Engine.Storage;
using Game.Ads;
using Game.Foundation;
using Game.Online.Analytics;
using Game.Online.Crash;
using Game.Online.Events;
using Game.Online.RemoteConfig.Requests;

namespace Game.Online.RemoteConfig;

/// <summary>
/// The gateway to remote configuration: built-in defaults for every key, one fetch and activation per process,
/// the custom-settings overlay, and the typed getters every subsystem reads its tunables through.
/// </summary>
public partial class RCManager : FirebasePart
{
    public const float DelayBetweenCustomConfigUpdateRequests = 1.0f;
    public const string LastCustomConfigRequestTimeKey = "LastCustomConfigRequestTime";
    public const string LastCustomConfigStringDataKey = "LastCustomConfigData";

    /// <summary>
    /// Holds built-in values as strings, integers and booleans, later overlaid with custom-settings
    /// texts. RC receives ToList copies, so a change here reaches it only through another
    /// SetDefaultsAsync call.
    /// </summary>
    private readonly Dictionary<string, object> defaults = new(StringComparer.Ordinal);
    private bool _isFetchedFirebase;
    private bool _isFetchedCustomServer;

    /// <summary>The remote-configuration service every getter reads.</summary>
    public static RemoteConfigService RC { get; private set; } = new();

    public static DependencyStatus DependencyStatus { get; private set; } = DependencyStatus.UnavailableOther;

    /// <summary>The fetched values were activated and the custom-settings step has ended.</summary>
    public static bool IsFetched { get; private set; }

    /// <summary>
    /// True only after a custom-settings answer parsed as a JSON object; a skipped or failed
    /// request leaves it false although IsFetchedCustomServer becomes true.
    /// </summary>
    public static bool IsCustomServerFetchedCorrectly { get; private set; }


    public static RCManager? Instance { get; private set; }

    public bool IsFetchedFirebase
    {
        get => _isFetchedFirebase;
        private set
        {
            // Assigning false is ignored, so a finished step cannot be undone on this instance.
            // Whichever of the two setters runs second raises IsFetched.
            if (!value) return;
            _isFetchedFirebase = true;
            if (_isFetchedCustomServer) IsFetched = true;
        }
    }

    public bool IsFetchedCustomServer
    {
        get => _isFetchedCustomServer;
        private set
        {
            if (!value) return;
            _isFetchedCustomServer = true;
            if (_isFetchedFirebase) IsFetched = true;
        }
    }

    /// <summary>The current default table (tests, the debug console).</summary>
    public IReadOnlyDictionary<string, object> Defaults => defaults;

    public override void Initialize(DependencyStatus status)
    {
        Instance = this;
        Foundation.Debugging.Console.Log("Initialize RCManager");
        IsCustomServerFetchedCorrectly = false;
        FillDefaults();
        // The continuation has no success condition, so FetchData follows even if setting the
        // defaults failed. Post moves it to the main thread.
        RC.SetDefaultsAsync(defaults.ToList()).ContinueWith(
            _ => Game.Foundation.MainThread.Post(FetchData),
            TaskContinuationOptions.ExecuteSynchronously);
        Log.Info("RemoteConfig configured and ready!");
        DependencyStatus = status;
    }

    public void FillDefaults()
    {
        // The groups fill the table with Add, which throws on a repeated key, so a second call
        // needs an empty table. Clearing also drops any custom-settings overlay.
        defaults.Clear();
        AddFirstGroup(CXSettings.Instance);
        AddOtherDependencies();
        AddMediationGroup();
    }

    public void SaveAddDefault(string key, object defaultValue)
    {
        if (defaults.TryAdd(key, defaultValue)) return;
        FirebaseCrashlytics.LogAsync("RC defaults: key " + key + " already exist");
    }

    public void FetchData()
    {
        Log.Info("Fetching data...");
        RC.FetchAsync(TimeSpan.Zero).ContinueWith(
            t => Game.Foundation.MainThread.Post(() => FetchComplete(t)),
            TaskContinuationOptions.ExecuteSynchronously);
    }

    public void FetchComplete(Task fetchTask)
    {
        if (fetchTask.IsCanceled) Log.Info("Fetch canceled.");
        else if (fetchTask.IsFaulted) Log.Info("Fetch encountered an error.");
        else Log.Info("Fetch completed successfully!");

        // The task's own state is only logged; the status in RC.Info decides what follows. Only
        // Success starts the two steps, so after Failure or Pending this method leaves both flags
        // as they were.
        var info = RC.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                AndroidIosFirebaseAnalyticsManager.UpdateFilters();
                StartCustomSettingsDataUpdating();
                RC.ActivateAsync().ContinueWith(
                    _ => Game.Foundation.MainThread.Post(AfterActivation),
                    TaskContinuationOptions.ExecuteSynchronously);
                break;
            case LastFetchStatus.Failure:
                if (info.LastFetchFailureReason == FetchFailureReason.Throttled)
                    Log.Info("Fetch throttled until " + info.ThrottledEndTime);
                else if (info.LastFetchFailureReason == FetchFailureReason.Error)
                    Log.Info("Fetch failed for unknown reason");
                break;
            case LastFetchStatus.Pending:
                Log.Info("Latest Fetch call still pending.");
                break;
        }
    }

    private void AfterActivation()
    {
        Log.Info(string.Format("Remote data loaded and ready (last fetch time {0}).", RC.Info.FetchTime));
        // The flag is set first, so if the custom-settings step has already ended, IsFetched is
        // true for the consent check, the ad managers and the logging below.
        IsFetchedFirebase = true;
        OnFetchCompleted();
        TryToInitDependentManagers();
        LogABToAnalytics();
    }

    public void OnFetchCompleted()
    {
        // A stored answer, true or false, suppresses the request; only null lets it through.
        if (GetBool(REQUEST_GDPR_COMPLIANCE) && CX.DataManager.HasGDPRConsent == null)
            FirebaseEventsManager.AddAndLoadEventArgs(new RequestGDPRConsentEventArgs());
    }

    public static void TryToInitDependentManagers()
    {
        AdsManager.Instance?.Init(CX.DataManager.HasGDPRConsent, CX.DataManager.UserID);
        CustomAdsManager.Init();
    }

    public void LogABToAnalytics()
    {
        // The list "hint_price, key_price" gives two keys and two events, ab_hint_price and
        // ab_key_price; an empty list sends nothing.
        var keys = GetString(UNDER_AB).Split(new[] { '\n', '\r', ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
        foreach (var k in keys)
        {
            // The fallback -1000001 stands for no stored value, to tell it from a stored 0.
            AndroidIosFirebaseAnalyticsManager.LogUndedAB("ab_" + k, true, new Dictionary<string, object>
            {
                ["value"] = GetString(k),
                ["cachedStrValue"] = Prefs.GetString(k, "-1000001"),
                ["cachedIntValue"] = Prefs.GetInt(k, -1000001),
                ["cachedFloatValue"] = Prefs.GetFloat(k, -1000001f),
            });
        }
    }

    public void StartCustomSettingsDataUpdating()
    {
        var url = GetString(CUSTOM_SETTINGS_SERVER_ADDRESS);
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        long last = Prefs.GetLong(LastCustomConfigRequestTimeKey, 0);
        if (string.IsNullOrEmpty(url) || url.Length < 5 || now < last + DelayBetweenCustomConfigUpdateRequests)
        {
            // A skipped step still counts as ended; without setting the flag here IsFetched would
            // stay false for a game with no address.
            IsFetchedCustomServer = true;
            return;
        }
        // Stamped before sending, so a failed request counts as the last one too.
        Prefs.SetLong(LastCustomConfigRequestTimeKey, now);
        var request = new CustomSettingsRequest();
        request.Fill(url, CX.DataManager.UserID, GetString(COUNTRY_CODE), GameLanguage.Code);
        request.AddErrorReaction(OnErrorServerRequest);
        request.AddSuccessReaction(() => ApplyCustomSettings(request));
        request.Send();
    }

    /// <summary>
    /// An error ends the step as well, so an unreachable custom server does not keep IsFetched
    /// false.
    /// </summary>
    public void OnErrorServerRequest() => IsFetchedCustomServer = true;

    public void ApplyCustomSettings(CustomSettingsRequest request)
    {
        var data = request.ConfigStringData;
        JsonObject? config = null;
        if (data != null)
        {
            // Malformed JSON, and valid JSON that is not an object, such as [1], both end as null
            // and are refused as a whole.
            try { config = JsonNode.Parse(data) as JsonObject; }
            catch (JsonException) { config = null; }
        }
        if (config == null)
        {
            Log.Warning("custom settings answer not accepted; nothing overlaid");
            OnErrorServerRequest();
            return;
        }
        Prefs.SetString(LastCustomConfigStringDataKey, data!);
        // A key not in the table is added, a known one replaced, and a node for which TextOf gives
        // null becomes an empty text.
        foreach (var (key, node) in config)
            defaults[key] = CustomSettingsRequest.TextOf(node) ?? "";
        _ = RC.SetDefaultsAsync(defaults.ToList());
        IsCustomServerFetchedCorrectly = true;
        IsFetchedCustomServer = true;
        AndroidIosFirebaseAnalyticsManager.UpdateFilters();
    }

    public void DisplayData()
    {
        Foundation.Debugging.Console.Log("Current Data:");
        foreach (var key in RC.Keys) Foundation.Debugging.Console.Log(string.Format("{0}: {1}", key, RC.GetValue(key).StringValue));
    }

    // Typed getters.

    public static string GetString(string key) => RC.GetValue(key).StringValue ?? "";

    /// <summary>
    /// Empty, malformed or out-of-range text, such as 3000000000, gives defValue with no report,
    /// unlike GetFloat.
    /// </summary>
    public static int GetInt(string key, int defValue) =>
        int.TryParse(GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defValue;

    /// <summary>
    /// Empty text fails to parse too, so it is reported and gives 0, while GetDouble reads empty
    /// text as 0 without a report.
    /// </summary>
    public static float GetFloat(string key)
    {
        var text = GetString(key);
        try
        {
            return float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            FirebaseCrashlytics.LogException(new FormatException("Can not parse for key: " + key + " string value " + text, e));
            return 0f;
        }
    }

    public static bool GetBool(string key) => ReadOrReport(key, v => v.BooleanValue, false);

    public static long GetLong(string key) => ReadOrReport(key, v => v.LongValue, 0L);

    public static double GetDouble(string key) => ReadOrReport(key, v => v.DoubleValue, 0d);

    // A malformed remote value must not take down whoever reads it: report it and answer the type's empty value.
    private static T ReadOrReport<T>(string key, Func<ConfigValue, T> read, T fallback)
    {
        var value = RC.GetValue(key);
        try
        {
            return read(value);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            FirebaseCrashlytics.LogException(new FormatException("Can not parse for key: " + key + " string value " + value.StringValue, e));
            return fallback;
        }
    }

    public static Color GetColor(string key) => HtmlColor.TryParse(GetString(key), out var c) ? c : Color.Transparent;

    private static bool ResetFlag(string key)
    {
        try { return GetBool(key + _RESET_CACHED_TEMPLATE); }
        catch (FormatException) { return false; }
    }

    /// <summary>
    /// Asks for a store on the first read, or on each read while the key's reset flag is true.
    /// </summary>
    private static bool NeedsStore(string key) => !Prefs.HasKey(key) || ResetFlag(key);

    public static string GetCachedString(string key)
    {
        if (NeedsStore(key)) Prefs.SetString(key, GetString(key));
        return Prefs.GetString(key, "");
    }

    public static float GetCachedFloat(string key)
    {
        if (NeedsStore(key)) Prefs.SetFloat(key, GetFloat(key));
        return Prefs.GetFloat(key, 0f);
    }

    /// <summary>
    /// Keeps the first value read: with 25 stored for start_coins, a remote change to 40 still
    /// returns 25 until start_coins_reset_cached is true. It does not wait for IsFetched, so a
    /// built-in default can be the value that is kept.
    /// </summary>
    public static int GetCachedInt(string key)
    {
        if (NeedsStore(key)) Prefs.SetInt(key, GetInt(key, 0));
        return Prefs.GetInt(key, 0);
    }

    public static bool GetCachedBool(string key)
    {
        if (NeedsStore(key)) Prefs.SetInt(key, GetBool(key) ? 1 : 0);
        return Prefs.GetInt(key, 0) == 1;
    }

    /// <summary>
    /// Before IsFetched it returns an earlier stored value, or else the current one without storing
    /// it, so a default is not frozen into Prefs too early.
    /// </summary>
    public static string GetCachedStringIfFetched(string key)
    {
        if (IsFetched && NeedsStore(key)) Prefs.SetString(key, GetString(key));
        return Prefs.HasKey(key) ? Prefs.GetString(key, "") : GetString(key);
    }

    public static bool GetCachedBoolIfFetched(string key)
    {
        if (IsFetched && NeedsStore(key)) Prefs.SetInt(key, GetBool(key) ? 1 : 0);
        return Prefs.HasKey(key) ? Prefs.GetInt(key, 0) == 1 : GetBool(key);
    }

    /// <summary>
    /// After IsFetched each read refreshes the stored copy. Before that the copy of an earlier run
    /// answers, or an empty text if there is none, not the built-in default.
    /// </summary>
    public static string GetLastFetchedString(string key)
    {
        if (IsFetched) Prefs.SetString(key, GetString(key));
        return Prefs.GetString(key, "");
    }

    public static float GetLastFetchedFloat(string key)
    {
        if (IsFetched) Prefs.SetFloat(key, GetFloat(key));
        return Prefs.GetFloat(key, 0f);
    }

    public static bool GetLastFetchedBool(string key)
    {
        if (IsFetched) Prefs.SetInt(key, GetBool(key) ? 1 : 0);
        return Prefs.GetInt(key, 0) == 1;
    }

    /// <summary>
    /// Differs from GetLastFetchedString in the last step: with nothing stored it returns the
    /// current value of RC, defaults included.
    /// </summary>
    public static int GetLastFetchedIntOrDefault(string key)
    {
        if (IsFetched) Prefs.SetInt(key, GetInt(key, 0));
        return Prefs.HasKey(key) ? Prefs.GetInt(key, 0) : GetInt(key, 0);
    }

    public static bool GetLastFetchedBoolOrDefault(string key)
    {
        if (IsFetched) Prefs.SetInt(key, GetBool(key) ? 1 : 0);
        return Prefs.HasKey(key) ? Prefs.GetInt(key, 0) == 1 : GetBool(key);
    }

    // Special readers and key builders.

    /// <summary>The daily tournament rewards; a piece that is not an integer is the caller's error.</summary>
    public static int[] GetDailyRewards() =>
        GetString(DAILY_REWARDS).Split(',').Select(p => int.Parse(p.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture)).ToArray();

    public static string GetPromoPlacements(bool isGoodDevice) => isGoodDevice ? "promo_placements" : "low_performance_promo_placements";

    public static string GetMediationSMAModifierIndexKey(AdConfig.AdType adType) =>
        string.Format(MEDIATION_SMA_ADTYPE_MODIFIER_INDEX, adType.ToString().ToLowerInvariant());

    public static string GetMediationSMAModifierPercentKey(AdConfig.AdType adType) =>
        string.Format(MEDIATION_SMA_ADTYPE_MODIFIER_PERCENT, adType.ToString().ToLowerInvariant());

    /// <summary>Returns the process state to its start (tests); a new service with the given backend.</summary>
    public static void ResetForTests(IRemoteConfigBackend? backend = null)
    {
        // The new service drops fetched values and any backend set through UseBackend. Prefs is
        // not touched, so cached values survive the reset.
        RC = new RemoteConfigService { Backend = backend ?? new OfflineRemoteConfigBackend() };
        DependencyStatus = DependencyStatus.UnavailableOther;
        IsFetched = false;
        IsCustomServerFetchedCorrectly = false;
        Instance = null;
    }

    /// <summary>Connects the service to a remote-configuration source (start-up).</summary>
    public static void UseBackend(IRemoteConfigBackend backend) => RC.Backend = backend;
}
