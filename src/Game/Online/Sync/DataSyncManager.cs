using Engine.Scenes;
using Game.Foundation;
using Game.WordGame;
using Game.WordGame.Board;

namespace Game.Online.Sync;

/// <summary>
/// The cloud save as the store and the loading sequence use it. This build has no cloud: a sync ends at once
/// without uploading, and coin changes go to the local audit list only; the cloud save and its conflict rule come
/// with the online services.
/// </summary>
public class DataSyncManager : Behaviour
{
    public static DataSyncManager? Instance { get; private set; }

    public static event Action OnDataSynced = delegate { };
    public static event Action OnIuidIsChanged = delegate { };

    /// <summary>Stays true once any sync has ended in this process.</summary>
    public bool SyncFinished { get; private set; }

    /// <summary>Coin changes reported in this process: index, balance, change, purpose.</summary>
    public static List<(int Index, int Coins, int Change, string Purpose)> CoinChanges { get; } = new();

    /// <summary>Start-up hook: the process-long sync manager.</summary>
    public static void InstantiateDataSyncManager()
    {
        if (Instance != null) return;
        var go = new GameObject("dataSyncManager");
        Instance = go.AddComponent<DataSyncManager>();
        EngineObject.DontDestroyOnLoad(go);
    }

    /// <summary>A sync manager outside any scene (tests).</summary>
    public static DataSyncManager CreateDetached() => Instance = new DataSyncManager();

    public void SyncData(Action? onSuccess = null, Action<string>? onFail = null)
    {
        SyncFinished = true;
        onFail?.Invoke("no cloud save in this build");
    }

    public static void PushChangeCoinsPurpose(int index, int coins, int change, string purpose) =>
        CoinChanges.Add((index, coins, change, purpose));

    /// <summary>Words found on a level's board by exact length, "2" to "8".</summary>
    public static Dictionary<string, int> GetLevelWordProgress(string word)
    {
        var progress = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int len = 2; len <= 8; len++) progress[len.ToString(System.Globalization.CultureInfo.InvariantCulture)] = 0;
        var store = DataManager.Instance;
        if (store == null || string.IsNullOrEmpty(word)) return progress;
        foreach (var w in store.GetLevelWords(word))
        {
            if (w.Type != BoardWord.BoardWordType.Default) continue;
            var key = w.UnmaskedText.Length.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (progress.ContainsKey(key)) progress[key]++;
        }
        return progress;
    }

    /// <summary>
    /// Counts a found word under its exact length in the level's progress record (a length the record has no
    /// entry for gets one), marks the record as this device's and recomputes its stars from the level tasks.
    /// </summary>
    public static void AddWordProgress(int level, int length)
    {
        var store = DataManager.Instance;
        if (store == null) return;
        var record = store.GetLevelProgress(level);
        record.Progress ??= LevelProgress.EmptyProgress();
        var key = length.ToString(System.Globalization.CultureInfo.InvariantCulture);
        record.Progress[key] = record.Progress.GetValueOrDefault(key) + 1;
        record.IsExternal = false;
        record.Stars = LevelProgress.StarMarks(i => SubsystemLinks.LevelTaskComplete(level, i));
        store.SetLevelProgress(record, level);
    }

    public static void ResetForTests()
    {
        Instance = null;
        CoinChanges.Clear();
    }
}
