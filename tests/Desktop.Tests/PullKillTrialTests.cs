/*
 * Repeatedly kills the program while it replaces local progress with a copy held by the backend,
 * and checks that the replacement is all or nothing. A set-up run creates a profile, whose
 * progress is read into a State and whose folder is copied aside. Each trial restores that folder,
 * puts the cloud copy back, lets RunAndKill stop the program, restarts it normally and reads the
 * store again. Faults are collected across trials and asserted together at the end, so one bad
 * trial does not hide the others.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Engine.Storage;
using Game.Foundation;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>
/// The real program, headless on a shared backend, killed with SIGKILL while it takes the cloud's copy of the
/// progress, then started again: its store must hold the device's progress as it was or the cloud's whole, never a
/// mix. Two trials here; WORDWEAVE_PULL_KILL_TRIALS=N runs N.
/// </summary>
public class PullKillTrialTests(ITestOutputHelper output)
{
    /// <summary>
    /// CloudSave writes these values and State.IsCloud compares against them, so both sides change
    /// together. They must also differ from what the set-up run leaves, or old and new progress
    /// could not be told apart.
    /// </summary>
    private const int CloudCoins = 500, CloudLevel = 7, CloudImmunity = 8;
    private const string OtherDevice = "another-device-of-this-account";

    [Fact]
    public async Task APullKilledAnywhereLeavesTheStoreAllOldOrAllNew()
    {
        // A missing, unparsable, zero or negative value falls back to 2, which is enough to run
        // each of the two kill timings once.
        int trials = int.TryParse(Environment.GetEnvironmentVariable("WORDWEAVE_PULL_KILL_TRIALS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 2;
        var dir = Directory.CreateTempSubdirectory("wordweave-pullkill-");
        var backendDir = Path.Combine(dir.FullName, "backend");
        var (url, backend) = await Backend.EmbeddedBackend.StartAsync(backendDir);
        try
        {
            string profile = Path.Combine(dir.FullName, "p"), before = Path.Combine(dir.FullName, "p-before");
            var work = Directory.CreateDirectory(Path.Combine(dir.FullName, "work")).FullName;
            string[] Args(string script) => new[] { "--lang", "en", "--seed", "8", "--backend", url.ToString(), "--profile", profile, "--script", GameProcess.Script(script) };
            var (code, text) = await GameProcess.RunHeadless(Args("pull_kill_setup.txt"), work);
            Assert.True(code == 0, $"set-up: exit code {code}: {text}");
            string uid;
            State old;
            using (var prefs = SqlitePreferencesStore.Open(new ProfileFolder(profile).PreferencesPath))
            {
                uid = prefs.GetString("ExternalUID", "");
                old = State.Of(prefs);
            }
            Assert.NotEqual("", uid);
            // Guards the test itself: if the device already held 500 coins, this field could no
            // longer distinguish its own progress from the cloud's.
            Assert.NotEqual(CloudCoins, old.Coins);
            // Taken after the using block has disposed the store, so the program has exited and
            // this test no longer holds the database open while its files are copied.
            Copy(profile, before);
            // Bypasses any proxy set in the environment, so the requests go directly to the
            // backend started above.
            using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { BaseAddress = url };
            var key = (await File.ReadAllTextAsync(Path.Combine(backendDir, "operator.key"))).Trim();

            int killed = 0, whole = 0, ended = 0;
            var faults = new List<string>();
            // Seeded from the clock, so the kill moments differ between runs. The upper bound of
            // Next is exclusive: even trials wait 0 to 7 ms after their marker, odd ones 900 to
            // 1799 ms.
            var random = new Random(Environment.TickCount);
            for (int trial = 0; trial < trials; trial++)
            {
                // Copy overwrites files but removes none, so without this delete, files left by
                // the previous trial would mix with the restored profile.
                Directory.Delete(profile, true);
                Copy(before, profile);
                // The copy as another device left it, whatever the trial before did to it.
                await Put(http, key, "saves/" + uid, CloudSave());
                // Half the kills follow the pull's first change within a few milliseconds; the others fall anywhere
                // from the question's second on screen to well after the tap that takes the cloud's copy.
                var (marker, delay) = trial % 2 == 0 ? ("ResetAllLevelData", random.Next(0, 8)) : ("Start conflict window event arg", random.Next(900, 1800));
                // A run that ended before the kill still goes through the restart and the store
                // check; it just does not count as killed.
                if (await RunAndKill(Args("pull_kill.txt"), work, marker, delay)) killed++;
                else ended++;
                // The next start opens the store the kill left and plays on from it.
                (code, text) = await GameProcess.RunHeadless(new[] { "--lang", "en", "--backend", url.ToString(), "--profile", profile, "--frames", "120" }, work);
                // A non-zero exit fails the test at once, unlike a mixed store, which is added to
                // the fault list.
                Assert.True(code == 0, $"trial {trial}, restart: exit code {code}: {text}");
                using var prefs = SqlitePreferencesStore.Open(new ProfileFolder(profile).PreferencesPath);
                var now = State.Of(prefs);
                // Record equality compares all four values, so a single changed coin or level that
                // does not complete the cloud's set is a fault.
                if (now.IsCloud) whole++;
                else if (now != old) faults.Add($"trial {trial}: neither the old progress nor the cloud's: {now} (old {old})");
            }
            var figures = $"{trials} trials: {killed} killed, {ended} ended first; {whole} hold the cloud's copy, {trials - whole - faults.Count} the old progress; {faults.Count} faults";
            output.WriteLine(figures);
            Assert.True(faults.Count == 0, figures + "\n" + string.Join("\n", faults));
            // With no successful kill, the trials would pass without having tested an
            // interruption.
            Assert.True(killed > 0, figures);
        }
        finally
        {
            await backend.DisposeAsync();
            // A file still in use must not turn a finished test into a failure or hide the
            // assertion that failed.
            try { dir.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>What a pull changes, read from the store.</summary>
    private sealed record State(int Coins, int Immunity, int LastLevel, string Levels)
    {
        /// <summary>
        /// All four parts must match at once. Levels must read "111x" seven times, 28 characters:
        /// three stars and the external mark for each level.
        /// </summary>
        public bool IsCloud => Coins == CloudCoins && Immunity == CloudImmunity && LastLevel == CloudLevel
            && Levels == string.Concat(Enumerable.Repeat("111x", CloudLevel));

        public static State Of(SqlitePreferencesStore prefs)
        {
            var levels = new StringBuilder();
            // Covers the level indexes 0 to 6. A level without a record reads as "{}" and adds
            // "-.", so a partly written set shows up in the string.
            for (int level = 0; level < CloudLevel; level++)
            {
                using var record = JsonDocument.Parse(prefs.GetString("Level_progress_data_en_" + level, "{}"));
                var r = record.RootElement;
                levels.Append(r.TryGetProperty("Stars", out var s) ? s.GetString() : "-");
                levels.Append(r.TryGetProperty("IsExternal", out var e) && e.GetBoolean() ? "x" : ".");
            }
            // The -1 defaults keep a missing key distinct from a stored zero.
            return new State(prefs.GetInt("COINS", -1), prefs.GetInt("IMMUNE_BOOSTERS", -1), prefs.GetInt("LastAvailableLevelen", -1), levels.ToString());
        }
    }

    /// <summary>Another device's copy: every key the game checks, seven levels with all stars.</summary>
    private static string CloudSave()
    {
        var levels = Enumerable.Range(0, CloudLevel).Select(i => new Dictionary<string, object?>
        {
            ["word"] = "word" + i, ["stars_bits"] = "111", ["stats"] = new object?[] { null, null, 3, 2, 1, 0, 0, 0, 0 },
        });
        // The values are typed as object so that the fractional entry below can sit beside the
        // integers in one dictionary.
        var counters = new[] { "maxseasonrank", "dailyrewardedsequence", "mltwinningstreakinseason", "playedmltgamesnumber", "playingmltgamesnumberinseason",
            "immuneboosterboughtnumberinseason", "daysplayedsequence", "lastplayedday", "tournamentalreadyplayed", "lastdailyrewardedday",
            "dailytaskchangesnumber", "lastenteredwordlevel", "rate_pressed" }.ToDictionary(k => k, _ => (object)1);
        counters["letterinputspeed"] = 1.5;
        return JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["resources"] = new Dictionary<string, int> { ["coins"] = CloudCoins, ["brainchargers"] = 9, ["mltkeys"] = 4, ["letter"] = 3, ["halfWords"] = 2, ["immunity"] = CloudImmunity },
            ["playabledata"] = counters,
            ["progress"] = new Dictionary<string, object>
            {
                ["en"] = new Dictionary<string, object> { ["duid"] = OtherDevice, ["s_version"] = 1, ["timestamp"] = 1_700_000_000_000L, ["lastavailablelevel"] = CloudLevel, ["levels"] = levels },
            },
        });
    }

    /// <summary>
    /// The path is relative to the client's base address, so "saves/abc" is sent to
    /// admin/v1/db/saves/abc.json.
    /// </summary>
    private static async Task Put(HttpClient http, string key, string path, string json)
    {
        using var req = new HttpRequestMessage(HttpMethod.Put, "admin/v1/db/" + path + ".json") { Content = new StringContent(json, Encoding.UTF8, new MediaTypeHeaderValue("application/json")) };
        req.Headers.Add("X-Operator-Key", key);
        using var resp = await http.SendAsync(req);
        Assert.True(resp.IsSuccessStatusCode, $"PUT {path}: {(int)resp.StatusCode} {await resp.Content.ReadAsStringAsync()}");
    }

    /// <summary>Runs the program until it logs <paramref name="marker"/>, then kills it after <paramref name="delayMs"/>; false when it ended first.</summary>
    private static async Task<bool> RunAndKill(string[] args, string work, string marker, int delayMs)
    {
        // Started directly because the kill needs the Process object while the program is running;
        // redirecting its streams requires UseShellExecute to be false.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = work };
        foreach (var a in new[] { GameProcess.ProgramDll, "--headless" }.Concat(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Without this option, the code awaiting the marker could continue inside the output
        // callback and hold up reading of the program's output.
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Watch(object _, DataReceivedEventArgs e)
        {
            // Data is null when a stream ends, and null compared with true is false. TrySetResult
            // tolerates the marker appearing more than once or on both streams.
            if (e.Data?.Contains(marker, StringComparison.Ordinal) == true) seen.TrySetResult();
        }
        p.OutputDataReceived += Watch;
        p.ErrorDataReceived += Watch;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var exited = p.WaitForExitAsync();
        // Three outcomes race: the marker appears, the program exits, or 90 seconds pass.
        var first = await Task.WhenAny(seen.Task, exited, Task.Delay(TimeSpan.FromSeconds(90)));
        // A timeout kills the program and fails the assertion; an exit before the marker returns
        // false.
        if (first != seen.Task)
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            Assert.True(first == exited, $"no \"{marker}\" within 90 s");
            return false;
        }
        if (delayMs > 0) await Task.Delay(delayMs);
        // The program may have finished by itself during the delay, which is not a kill.
        if (p.HasExited) return false;
        p.Kill(entireProcessTree: true);
        // Kill only requests the end, so waiting here ensures the process is gone before the
        // caller reopens the profile.
        await exited;
        return true;
    }

    /// <summary>
    /// Creates the directories first because File.Copy does not create missing ones; the explicit
    /// call for the root covers a source without subfolders.
    /// </summary>
    private static void Copy(string from, string to)
    {
        foreach (var d in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)), true);
    }
}
