/*
 * Plays one duel against a null platform and renderer and reports the main thread's CPU time for
 * each frame. Run first fills static services (preferences, language, remote config, words, device
 * clock, HTTP replies), then builds the host and its dialogs, starts a duel and steps frames until
 * play begins. From there it samples each frame until the duel ends or a frame cap is hit, taking
 * the player's words from a queue that TryNextWord rotates. The exit code is 0 when the time
 * targets hold and both sides entered words, otherwise 1.
 */
using System.Diagnostics;
using System.Globalization;
using Engine.Core;
using Engine.Localization;
using Engine.Mathx;
using Engine.Net;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Storage;
using Engine.UI;
using Game.Competitive;
using Game.Competitive.Duel;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Online.Profile;
using Game.Online.RemoteConfig;
using Game.Online.Server;
using Game.Online.Time;
using Game.WordGame;

namespace Bench;

/// <summary>
/// The duel screen while both players enter words: the English duel word of a fixed seed, the simulated opponent
/// on its plan and the player submitting a word every half second, each frame updated, laid out and drawn to a
/// null renderer. Target: the main thread's CPU time per frame under 2 ms on average and at the 99th percentile.
/// </summary>
public sealed class DuelBench : IBenchmark
{
    public string Name => "duel";
    public string Description => "the duel screen's CPU time per frame while both players enter words (target < 2 ms)";

    private const double TargetMs = 2.0;
    private const float Frame = 1f / 60f;
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public int Run(string[] args)
    {
        var device = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        // Set before the localization service, which is built on this same store; being in memory,
        // it leaves no saved preferences behind.
        Prefs.Store = new MemoryPreferencesStore();
        LocalizationService.Current = new LocalizationService(Prefs.Store, "en");
        LocalizationService.Current.Load();
        LocalizationService.Current.SetLanguage("en");
        RCManager.ResetForTests();
        var rc = new RCManager();
        rc.FillDefaults();
        RCManager.RC.SetDefaultsAsync(rc.Defaults.ToList()).Wait();
        LoadWords("en");

        using var host = new EngineHost(new NullPlatform(), new GameClock(manualRealtime: true), new MainThreadDispatcher()) { Renderer = new NullRenderer() };
        var ui = UiSystem.Install(host, new Engine.Input.InputState());
        DataManager.ResetForTests();
        var data = new DataManager();
        data.Awake();
        var manager = new GameObject("DialogManager").AddComponent<DialogManager>();
        manager.eventSystem = ui.Events;
        var layer = ui.Root.Add(new Widget("Screens"));
        layer.Stretch();
        manager.Layer = layer;
        manager.Register(DialogType.DUEL_GAME, new DuelDialog());
        manager.Register(DialogType.MESSAGE, new MessageDialog());

        DeviceClock.Set(() => device);
        // Game time comes from the frames, not the wall clock: 60 frames of 1/60 s move the device
        // clock one second, however long they took to run.
        host.FrameEnded += clock => device = device.AddSeconds(clock.UnscaledDeltaTime);
        // Answers inside the call, with no network. A getTime request gets the simulated device
        // time in milliseconds since the epoch, so server and device clocks agree; other requests
        // get an empty 200.
        FirebaseSyncer.HttpGet = (url, done) => done(url.EndsWith("getTime", StringComparison.Ordinal)
            ? new HttpResult(200, ((long)(device - Epoch).TotalMilliseconds).ToString(CultureInfo.InvariantCulture), null)
            : new HttpResult(200, "", null));
        var profile = Directory.CreateTempSubdirectory("ww-bench-duel-").FullName;
        OnlineServices.Start(new Uri("http://127.0.0.1:9/"), profile, host.Dispatcher);
        FirebaseSyncer.EnsureInstance();
        FirebaseSyncer.ApplyServerTime((long)(device - Epoch).TotalMilliseconds, 0);
        UserInfo.Me = new UserInfo("me", "1", "Bench", null, 0, 6, 0, true);
        MultiplayerManager.Random = new Rng(5);
        MultiplayerManager.SetNicknames(new[] { "Tom" }, new[] { "Anna" });
        DataManager.PlayedMltGamesNumber = 20;
        MultiplayerManager.EnsureInstance();
        host.StepFrames(2, Frame);

        try
        {
            if (!MultiplayerManager.PlayRandomDuel(null)) throw new InvalidOperationException("no duel word");
            var room = (DuelRoom)MultiplayerManager.Room!;
            manager.Show(DialogType.DUEL_GAME, 0, false);
            var screen = (DuelDialog)manager.GetDialog(DialogType.DUEL_GAME)!;
            // Steps up to 960 frames, 16 s of game time, for play to begin. These frames are not
            // measured.
            for (int i = 0; i < 60 * 16 && !screen.GameStarted; i++) host.Frame(Frame);
            if (!screen.GameStarted) throw new InvalidOperationException("the duel did not start");

            var words = new Queue<string>(WordsLogic.getPartsOfWord(room.LevelWord.ToLowerInvariant()));
            // These three lists grow together, one entry per frame, so an index means the same
            // frame in each.
            var cpu = new List<double>();
            var compiled = new List<bool>();
            var notes = new List<string>();
            int submitted = 0, frames = 0;
            // The cap of 7,800 frames is 130 s of game time, and keeps a duel that does not end
            // from hanging the run.
            while (!screen.GameEnded && frames < 60 * 130)
            {
                // Read before the word is chosen, so a sample covers picking and submitting it as
                // well as the frame that follows.
                double c0 = ThreadCpu.Ms();
                long jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
                // The generation 0 count also rises when an older generation is collected, so this
                // one number catches a collection of any generation.
                int gcs = GC.CollectionCount(0);
                string note = "";
                // every half second the player enters a word the free tiles allow
                if (frames % 30 == 0 && TryNextWord(screen, words) is { } w)
                {
                    // Clears earlier picks so that the letters below spell only this word. What is
                    // submitted is the text read back from the screen, not w itself.
                    screen.ActualWordPickable.ResetSelected();
                    foreach (char ch in w) screen.ActualWordPickable.PickLetter(ch.ToString());
                    if (screen.SubmitWord(screen.ActualWord.text) == "success") submitted++;
                    note = " (a word submitted: " + w + ")";
                }
                host.Frame(Frame);
                // Taken straight after the frame, which keeps the bookkeeping below out of the
                // sample.
                cpu.Add(ThreadCpu.Ms() - c0);
                compiled.Add(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) > jitted);
                notes.Add(note + (GC.CollectionCount(0) > gcs ? " (a collection)" : ""));
                frames++;
            }
            // The first seconds compile the screen's paths in a plain build; the rest is the steady cost.
            var steady = cpu.Skip(120).ToList();
            var sorted = steady.OrderBy(x => x).ToList();
            // With 1,000 steady samples the 99th percentile is sorted[990], the tenth largest.
            // Average throws on an empty list, so the duel must last more than 120 frames.
            double mean = steady.Average(), p99 = sorted[(int)(sorted.Count * 0.99)], max = sorted[^1];
            Console.WriteLine($"  duel word '{room.LevelWord}': {frames} frames, the player's words {submitted} ({room.MyScore} points), " +
                              $"the opponent's {room.OpponentWords.Count} ({room.OpponentScore} points)");
            Console.WriteLine($"  main thread CPU per frame: mean {mean:0.000} ms  p99 {p99:0.000} ms  max {max:0.000} ms (target < {TargetMs} ms)");
            // A plain build compiles methods on the main thread the first time a path runs; the published player does not.
            var plain = cpu.Skip(120).Where((_, i) => !compiled[i + 120]).ToList();
            // Here the index is attached before the Skip, so it is already the frame number and
            // fits notes directly.
            foreach (var (t, i) in cpu.Select((t, i) => (t, i)).Skip(120).OrderByDescending(x => x.t).Take(3))
                Console.WriteLine($"    slowest: frame {i} {t:0.000} ms{notes[i]}");
            Console.WriteLine($"  frames that compiled methods: {compiled.Skip(120).Count(c => c)}; max of the others {plain.Max():0.000} ms");
            // Requiring words from both sides keeps an idle duel, which would be cheap to draw,
            // from passing. Frames that compiled methods still count in the mean and percentile;
            // the maximum is only printed.
            bool ok = mean < TargetMs && p99 < TargetMs && submitted > 0 && room.OpponentWords.Count > 0;
            Console.WriteLine(ok ? "  OK" : "  MISSED");
            return ok ? 0 : 1;
        }
        finally
        {
            // Disposed before the deletion below, because the services were started on that
            // profile directory.
            OnlineServices.Current?.Dispose();
            DeviceClock.Reset();
            try { Directory.Delete(profile, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Takes the first queued word that fits the free tiles and is not yet on the board. Words
    /// passed over go to the back; the returned one leaves the queue, so it is not offered again
    /// even if the screen refuses it. With a, b, c queued and only b fitting, b is returned and c,
    /// a remain.
    /// </summary>
    private static string? TryNextWord(DuelDialog screen, Queue<string> words)
    {
        string available = screen.ActualWordPickable.AvailableWord;
        // The count is fixed at the start, so requeued words are not looked at twice; a pass
        // without a match returns null with the order unchanged.
        for (int i = words.Count; i > 0; i--)
        {
            var w = words.Dequeue();
            if (WordsLogic.isPartOfWord(available, w) && !screen.ActualWordsBoard.IsWordShowed(w)) return w;
            words.Enqueue(w);
        }
        return null;
    }

    private static void LoadWords(string lang)
    {
        string dir = Path.Combine(RepoDir(), "assets", lang);
        WordGameServices.CurrentLanguage = () => lang;
        WordGameServices.LoadPackageFile = (name, zipped, done) => Read(Path.Combine(dir, name + ".txt"), zipped, done);
        // The language and file hooks above must be in place before this routine is stepped.
        var load = WordsLogic.LoadCurrentLangDataCoroutine(false, true, false);
        // Drives the routine by hand, since no host exists yet; the bound stops one that would
        // never finish.
        for (int i = 0; i < 1_000_000 && load.MoveNext(); i++) { }
        if (WordsLogic.MltWords.Count == 0) throw new InvalidOperationException("the duel words did not load from " + dir);
    }

    /// <summary>
    /// As an iterator it does nothing until first stepped; then done receives the text before the
    /// yield. A missing file throws from that step.
    /// </summary>
    private static System.Collections.IEnumerator Read(string path, bool zipped, Action<string> done)
    {
        done(zipped ? Utils.Unzip(File.ReadAllBytes(path)) : File.ReadAllText(path));
        yield return null;
    }

    private static string RepoDir()
    {
        // Climbs from the program's folder to the nearest ancestor holding assets/en, so the bench
        // runs from any build output folder below it.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "assets", "en"))) return d.FullName;
        throw new DirectoryNotFoundException("no assets/en above " + AppContext.BaseDirectory);
    }
}
