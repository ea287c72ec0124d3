using System.Globalization;
using System.Runtime.CompilerServices;
using Engine.Localization;
using Engine.Mathx;
using Engine.Net;
using Engine.Storage;
using Game.Competitive;
using Game.Competitive.Duel;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Online.Analytics;
using Game.Online.Profile;
using Game.Online.Server;
using Game.Online.Time;
using Game.Tests.Screens;
using Game.Tests.WordGame;
using Game.WordGame;

namespace Game.Tests.Competitive;

/// <summary>
/// A duel world on the hand-driven clock: a language's real word data (or the given files), the player-data
/// store, the screen stack with the duel screen, a signed-in player, and a server clock that is synced and
/// advances with the frames. The connectivity checks answer at once, successfully while <see cref="Online"/>.
/// </summary>
internal sealed class DuelWorld : IDisposable
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public readonly WordEngineHarness Words;
    public readonly ScreenFixture Screens;
    public DataManager Data { get; }
    public DateTime Device = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    public bool Online = true;
    public readonly List<DuelResult> Finished = new();

    public static string RepoDir([CallerFilePath] string path = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, "..", "..", ".."));

    /// <summary>The shipped word files of a language, as the package holds them.</summary>
    public static Dictionary<string, string> ShippedFiles(string lang)
    {
        string dir = Path.Combine(RepoDir(), "assets", lang);
        string Read(string name, bool scrambled) =>
            scrambled ? Utils.Unzip(File.ReadAllBytes(Path.Combine(dir, name + ".txt"))) : File.ReadAllText(Path.Combine(dir, name + ".txt"));
        return new Dictionary<string, string>
        {
            ["levels_v2"] = Read("levels_v2", false), ["levels_calendar"] = Read("levels_calendar", false),
            ["descriptions"] = Read("descriptions", true), ["frequencies"] = Read("frequencies", true), ["mlt_words"] = Read("mlt_words", false),
        };
    }

    public DuelWorld(string lang = "en", int seed = 7, Dictionary<string, string>? files = null, Action<DialogManager>? register = null,
        Dictionary<string, object>? remote = null)
    {
        Words = new WordEngineHarness { Language = lang };
        Words.Files[lang] = files ?? ShippedFiles(lang);
        Words.Load();
        DataManager? data = null;
        Screens = new ScreenFixture(register: m =>
        {
            DataManager.ResetForTests();
            AndroidIosFirebaseAnalyticsManager.ClearRecorded();
            data = new DataManager();
            data.Awake();
            m.Register(DialogType.DUEL_GAME, new DuelDialog());
            m.Register(DialogType.MESSAGE, new MessageDialog());
            m.Register(DialogType.MAIN, new TraceDialog("Main"));
            register?.Invoke(m);
        });
        Data = data!;
        if (remote != null) Game.Online.RemoteConfig.RCManager.RC.SetDefaultsAsync(MergeDefaults(remote).ToList()).Wait();
        LocalizationService.Current.SetLanguage(lang);
        MultiplayerManager.ResetForTests();
        MultiplayerManager.Random = new Rng(seed);
        MultiplayerManager.SetNicknames(new[] { "Oleg", "Tom" }, new[] { "Anna", "Mia", "Sarah" });
        MultiplayerManager.OnDuelFinished += Finished.Add;
        UserInfo.Me = new UserInfo("me-uid", "1234", "Tester", "001-001", 0, 12, 0, true);

        FirebaseSyncer.ResetForTests();
        DeviceClock.Set(() => Device);
        FirebaseSyncer.HttpGet = Answer;
        OnlineServices.Start(new Uri("http://127.0.0.1:9/"), Path.Combine(Path.GetTempPath(), "ww-duel-" + Guid.NewGuid().ToString("N")), Screens.Host.Dispatcher);
        FirebaseSyncer.EnsureInstance();
        FirebaseSyncer.ApplyServerTime((long)(Device - Epoch).TotalMilliseconds, 0);
        Screens.Host.FrameEnded += clock => Device = Device.AddSeconds(clock.UnscaledDeltaTime);
        MultiplayerManager.EnsureInstance();
        Screens.Step(1);
    }

    private static Dictionary<string, object> MergeDefaults(Dictionary<string, object> remote)
    {
        var rc = new Game.Online.RemoteConfig.RCManager();
        rc.FillDefaults();
        var all = rc.Defaults.ToDictionary(kv => kv.Key, kv => kv.Value);
        foreach (var (k, v) in remote) all[k] = v;
        return all;
    }

    private void Answer(string url, Action<HttpResult> done)
    {
        if (!Online)
        {
            done(new HttpResult(0, "", "Cannot connect to destination host"));
            return;
        }
        if (url.EndsWith("getTime", StringComparison.Ordinal))
            done(new HttpResult(200, ((long)(Device - Epoch).TotalMilliseconds).ToString(CultureInfo.InvariantCulture), null));
        else done(new HttpResult(200, "", null));
    }

    public DialogManager Manager => Screens.Manager;
    public DuelDialog Screen => (DuelDialog)Manager.GetDialog(DialogType.DUEL_GAME)!;
    public FakeDuelRoom Room => (FakeDuelRoom)MultiplayerManager.Room!;

    /// <summary>Seconds of game time in whole frames of 1/60 s.</summary>
    public void Step(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds * 60 - 1e-6);
        for (int i = 0; i < frames; i++) Frame();
    }

    public void Frame()
    {
        Screens.Host.Frame(StepWaits.Frame);
        Data.Update();
    }

    public void StepUntil(string what, Func<bool> condition, double seconds) =>
        StepWaits.Until(what, condition, seconds, StepWaits.Frame, Frame);

    /// <summary>A new duel against the simulated opponent with the duel screen open, as the menu starts one.</summary>
    public DuelDialog OpenDuel()
    {
        Assert.True(MultiplayerManager.PlayRandomDuel(null));
        Manager.Show(DialogType.DUEL_GAME, 0, false);
        Screens.Settle();
        return Screen;
    }

    /// <summary>Opens a duel and steps until play has started.</summary>
    public DuelDialog StartPlaying()
    {
        var screen = OpenDuel();
        StepUntil("play starts", () => screen.GameStarted, 16);
        return screen;
    }

    /// <summary>Types a word on the keyboard's letter picking and submits it; returns the result type.</summary>
    public string? Submit(string word)
    {
        Screen.ActualWordPickable.ResetSelected();
        foreach (char c in word) Screen.ActualWordPickable.PickLetter(c.ToString());
        return Screen.SubmitWord(Screen.ActualWord.text);
    }

    /// <summary>A word of the duel letters, not on the board and not the duel word, that the free tiles allow.</summary>
    public string FreeWord(Func<string, bool>? filter = null)
    {
        var room = Room;
        string available = Screen.ActualWordPickable.AvailableWord;
        return WordsLogic.getPartsOfWord(available)
            .First(w => w != room.LevelWord && !Screen.ActualWordsBoard.IsWordShowedOrWillBe(w)
                        && !Screen.ActualWordsBoard.GetShowedWords().Any(d => d.UnmaskedText == w) && (filter?.Invoke(w) ?? true));
    }

    public void Dispose()
    {
        // The duel screen follows process-wide match events; a world that is gone must not keep it listening.
        (Manager.GetDialog(DialogType.DUEL_GAME) as DuelDialog)?.Destroy();
        MultiplayerManager.ResetForTests();
        UserInfo.Me = null;
        Game.Online.Auth.AuthenticateManager.Authenticated = false;
        OnlineServices.Current?.Dispose();
        OnlineServices.Current = null;
        FirebaseSyncer.ResetForTests();
        DeviceClock.Reset();
        Screens.Dispose();
    }
}
