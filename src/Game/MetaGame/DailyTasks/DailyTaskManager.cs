using Engine.Core;
using Engine.Json;
using Engine.Localization;
using Engine.Storage;
using Game.Foundation;
using Game.Foundation.Localization;
using Game.Foundation.Screens;
using Game.Online.Crash;
using Game.Online.Time;

namespace Game.MetaGame.DailyTasks;

/// <summary>
/// The player's daily tasks, one list per language. Each new task day (from 03:00 UTC on the server clock) new
/// tasks are drawn from the template table, up to nine open ones; the play screens' hooks advance them; a task
/// that reaches its target queues a banner, and its reward is claimed once, on the task screen or the banner.
/// Every change works on a new list of the same task objects, so a screen holding a task sees its progress.
/// </summary>
public static partial class DailyTaskManager
{
    public const string DAILY_TASK_TEMPLATES_DEFAULT = "daily_task_templates_default_2";
    public const int DailyTasksMaxNumber = 9;
    public const int DailyTasksEveryDayGenerateMaxNumber = 6;
    public const string PickedUpPurpose = "daily_task_picked_up";

    private static readonly List<DailyTaskTemplate> Templates = new();
    private static List<DailyTask>? _cache;
    private static string? _cacheLanguage;

    /// <summary>The draws of task generation; tests give a source of their own.</summary>
    public static Random Random { get; set; } = Random.Shared;

    /// <summary>Raised after the current language's list was written (claims, changes, progress, new tasks).</summary>
    public static event Action ListChanged = delegate { };

    public static void ResetHooks()
    {
        Random = Random.Shared;
        ListChanged = delegate { };
        ForgetForTests();
    }

    /// <summary>Drops the cached list and templates, as at process start.</summary>
    public static void ForgetForTests()
    {
        Templates.Clear();
        _cache = null;
        _cacheLanguage = null;
    }

    private static string Language => LocalizationService.Current.CurrentLanguage;
    private static string DataKey => Language + "_DailyTaskData";
    private static string LastDayKey => Language + "_LastDailyTaskGeneratedDay";
    private static string FirstSessionKey => Language + "_IsFirstSession";

    /// <summary>The current language's task list; every caller gets the same list until it is replaced.</summary>
    public static List<DailyTask> DailyTasks
    {
        get
        {
            if (_cacheLanguage != Language)
            {
                _cache = null;
                _cacheLanguage = Language;
            }
            if (string.IsNullOrEmpty(Prefs.GetString(DataKey, ""))) Prefs.SetString(DataKey, JsonRecord.ToJson(new DailyTaskData()));
            return _cache ??= ReadStored();
        }
        internal set
        {
            _cacheLanguage = Language;
            _cache = value;
            Prefs.SetString(DataKey, JsonRecord.ToJson(new DailyTaskData { _dailyTasks = value }));
            ListChanged();
        }
    }

    // Unreadable stored tasks never break the menu: the list starts empty, and the old text is kept aside.
    private static List<DailyTask> ReadStored()
    {
        string json = Prefs.GetString(DataKey, "");
        if (!JsonRecord.TryFromJson<DailyTaskData>(json, out var data, out var error) || data?._dailyTasks == null)
        {
            Report($"stored daily tasks '{DataKey}' are unreadable ({error}); starting with none");
            Prefs.SetString(DataKey + "_unreadable", json);
            Prefs.SetString(DataKey, JsonRecord.ToJson(new DailyTaskData()));
            return new List<DailyTask>();
        }
        var tasks = new List<DailyTask>();
        foreach (var task in data._dailyTasks)
        {
            if (task?._template == null || !Enum.IsDefined(task._template._dailyTaskType))
            {
                Report($"a stored daily task of '{DataKey}' has no known type; it is dropped");
                continue;
            }
            task._template.UpgradeStored();
            tasks.Add(task);
        }
        return tasks;
    }

    /// <summary>The task day: whole days since 1970 of the server's UTC time less 3 hours.</summary>
    public static int TaskDay(DateTime utc) => (int)Math.Floor((utc - DateTime.UnixEpoch - TimeSpan.FromHours(3)).TotalDays);

    public static int Today => TaskDay(FirebaseSyncer.ServerUtcNow);

    /// <summary>The daily check of the main menu: new tasks on a new task day (or when forced).</summary>
    public static void AddTodayTasks(bool force)
    {
        if (Templates.Count == 0) LoadTemplates();
        int today = Today;
        int last = Prefs.GetInt(LastDayKey, -2);
        if (today - last > 0 || force)
        {
            int open = DailyTasks.Count(t => !t.IsCompleted);
            int n;
            if (!Prefs.HasKey(FirstSessionKey))
            {
                Prefs.SetBool(FirstSessionKey, false);
                n = DailyTasksMaxNumber;
            }
            else n = Math.Min(DailyTasksMaxNumber - open, DailyTasksEveryDayGenerateMaxNumber * Math.Max(1, today - last));
            GenerateTasks(n);
            DataManager.DailyTaskChangesNumber = 1;
        }
        Prefs.SetInt(LastDayKey, today);
    }

    /// <summary>Replaces an open task by a new one at the same place; one change of the day is used.</summary>
    public static void ChangeTask(DailyTask task)
    {
        var list = new List<DailyTask>(DailyTasks);
        int index = list.IndexOf(task);
        if (index < 0) return;
        list.RemoveAt(index);
        DailyTasks = list;
        DataManager.DailyTaskChangesNumber -= 1;
        list = new List<DailyTask>(DailyTasks);
        var fresh = GenerateTask(list);
        if (fresh != null) list.Insert(Math.Min(index, list.Count), fresh);
        DailyTasks = list;
    }

    /// <summary>Removes a claimed task (the same object); a task no longer listed removes nothing.</summary>
    public static void RemoveTask(DailyTask task)
    {
        var list = new List<DailyTask>(DailyTasks);
        int index = list.FindIndex(t => ReferenceEquals(t, task));
        if (index >= 0) list.RemoveAt(index);
        DailyTasks = list;
    }

    /// <summary>
    /// Pays a completed task's reward and removes it, once: a task that is no longer listed (claimed already on
    /// the other place, or of another language) or not yet done pays nothing. False when nothing was paid.
    /// </summary>
    public static bool Claim(DailyTask task)
    {
        if (!task.IsCompleted || !DailyTasks.Any(t => ReferenceEquals(t, task))) return false;
        int open = DailyTasks.Count(t => !t.IsCompleted);
        Online.Analytics.AndroidIosFirebaseAnalyticsManager.SendEvent(string.Format(System.Globalization.CultureInfo.InvariantCulture, "dt_picked_up_{0}", open));
        // The task leaves the stored list in the same store transaction that pays it: a kill never pays it twice.
        Prefs.Atomically(() =>
        {
            RemoveTask(task);
            DataManager.ChangeQuantity(task.ResourceItem, task.RewardQuantity, PickedUpPurpose);
        });
        return true;
    }

    private static void Report(string message)
    {
        Log.Warning("daily tasks: " + message);
        FirebaseCrashlytics.LogException(new InvalidDataException("Daily tasks: " + message));
    }

    /// <summary>The completion banner of a task that has just reached its target.</summary>
    private static void QueueBanner(DailyTask task)
    {
        var banners = NotificationsManager.Instance;
        if (banners == null) return;
        string id = task.Type + "_" + Utils.RandomString(6);
        banners.ShowDailyTaskNotification(task, id, null, ScriptLocalization.Get("Daily task completed"), task.LocalizedGameText,
            ScriptLocalization.Get("Daily tasks pick up"));
    }
}
