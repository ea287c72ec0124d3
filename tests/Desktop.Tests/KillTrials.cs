/*
 * Runs kill-and-restart trials on one profile that lives through all of them. Run seeds the
 * profile, then for each trial starts the program on a generated script, kills it if it is still
 * running and checks the store it left. _keptWords and _keptStars hold what the latest check saw,
 * so the next one can tell a loss from something never earned. The store is opened here only while
 * the program is not running. Broken rules gather in _faults instead of throwing, and come back
 * with the counts in Figures.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Engine.Storage;

namespace Desktop.Tests;

/// <summary>
/// Kills the real program (headless, one real profile, its embedded backend) with SIGKILL at random moments while
/// a script plays words and earns stars, starts it again each time, and after every kill checks the profile's
/// store: it opens cleanly, no found word or star is lost, every word is counted in its level's progress, and
/// the coins are exactly the start coins plus one star reward per stored star (none lost, none paid twice).
/// </summary>
internal sealed class KillTrials
{
    public const int StartCoins = 25, StarCoins = 6;
    private const int WordsPerLevel = 8, LevelsPerTrial = 3;

    /// <summary>What a run found.</summary>
    public sealed record Figures(int Trials, int KilledDuringPlay, int KilledBeforePlay, int EndedBeforeKill,
        int FoundWords, int Stars, int Coins, TimeSpan Elapsed, IReadOnlyList<string> Faults)
    {
        public override string ToString() =>
            $"{Trials} trials in {Elapsed.TotalSeconds:0} s: {KilledDuringPlay} killed during play, {KilledBeforePlay} killed before the level was up, " +
            $"{EndedBeforeKill} ended before the kill; at the end {FoundWords} found words, {Stars} stars, {Coins} coins; " +
            $"{Faults.Count} faults" + (Faults.Count == 0 ? "" : ":\n" + string.Join("\n", Faults));
    }

    private readonly string _root;
    private readonly string _profile;
    private readonly Random _random;
    private readonly List<string> _levelWords;
    /// <summary>
    /// The words to type for each level word, longest first. Just the first 40 levels are prepared,
    /// and Script stops at a level without an entry.
    /// </summary>
    private readonly Dictionary<string, List<string>> _wordsOf = new();
    /// <summary>
    /// Keyed by the level's word, while _keptStars is keyed by the level's index from zero.
    /// </summary>
    private readonly Dictionary<string, HashSet<string>> _keptWords = new();
    private readonly Dictionary<int, string> _keptStars = new();
    private readonly List<string> _faults = new();

    public KillTrials(string root, int seed)
    {
        _root = root;
        _profile = Path.Combine(root, "profile");
        _random = new Random(seed);
        var assets = Engine.Resources.PackageFiles.Root;
        // The level word is the part of a line before the first comma and space. Its position in
        // this list is the level index used in the store's progress keys.
        _levelWords = File.ReadAllLines(Path.Combine(assets, "en", "levels_v2.txt"))
            .Select(l => l.Split(", ")[0].Trim()).Where(w => w.Length > 0).ToList();
        // The file is compressed in spite of its extension. The first word of each unpacked line
        // is taken, in lower case, if it has three or more letters, all from a to z.
        var dictionary = Game.Foundation.Utils.Unzip(File.ReadAllBytes(Path.Combine(assets, "en", "descriptions.txt")))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split(' ', 2)[0].Trim().ToLowerInvariant())
            .Where(w => w.Length >= 3 && w.All(char.IsAsciiLetterLower)).Distinct().ToList();
        // Ties in length are broken by ordinal order, so the same files give the same words
        // whatever the seed or culture.
        foreach (var level in _levelWords.Take(40))
            _wordsOf[level] = dictionary.Where(w => w.Length <= level.Length && Fits(w, level))
                .OrderByDescending(w => w.Length).ThenBy(w => w, StringComparer.Ordinal).Take(WordsPerLevel).ToList();
    }

    private static bool Fits(string word, string letters)
    {
        // Each letter can be used as often as the level has it: "moon" does not fit "monarch",
        // because the first o uses up the only one.
        var left = letters.ToList();
        foreach (var c in word)
            if (!left.Remove(c)) return false;
        return true;
    }

    /// <summary>Runs up to <paramref name="trials"/> trials, stopping early when <paramref name="budget"/> is spent.</summary>
    public async Task<Figures> Run(int trials, TimeSpan budget)
    {
        var clock = Stopwatch.StartNew();
        Seed();
        int during = 0, before = 0, ended = 0, done = 0;
        // The budget is looked at between trials, so a trial that has begun is finished even when
        // the time runs out.
        for (int t = 0; t < trials && clock.Elapsed < budget; t++, done++)
        {
            switch (await Trial(t))
            {
                case Outcome.KilledDuringPlay: during++; break;
                case Outcome.KilledBeforePlay: before++; break;
                default: ended++; break;
            }
            // Checking before the next start ties a fault to the trial after which it first
            // showed.
            Check(t);
            // More than 20 faults end the run early.
            if (_faults.Count > 20) break;
        }
        var (words, stars, coins) = Totals();
        return new Figures(done, during, before, ended, words, stars, coins, clock.Elapsed, _faults.ToList());
    }

    /// <summary>A player past the first tutorial and its screens, on level 1 with nothing found yet.</summary>
    private void Seed()
    {
        Directory.CreateDirectory(_profile);
        // Disposed when the method returns, so the store is closed before the first trial starts
        // the program on it.
        using var prefs = SqlitePreferencesStore.Open(new ProfileFolder(_profile).PreferencesPath);
        prefs.SetBool("FirstTutorialCompleted", true);
        for (int i = 1; i <= 3; i++) prefs.SetInt("tutorial" + i, 1);
        prefs.SetInt("LoadLevelsCallAmount", 1);
    }

    private enum Outcome { KilledDuringPlay, KilledBeforePlay, Ended }

    private async Task<Outcome> Trial(int index)
    {
        var work = Directory.CreateDirectory(Path.Combine(_root, "trial-" + index)).FullName;
        int level;
        // The level comes from the store, so each script goes on where the killed runs got to. The
        // store is closed again before the program opens it.
        using (var prefs = SqlitePreferencesStore.Open(new ProfileFolder(_profile).PreferencesPath))
            level = Math.Max(0, prefs.GetInt("LastAvailableLevelen", 0));
        var script = Path.Combine(work, "play.txt");
        // The script writes this file once the level is up. Each trial has its own folder, so an
        // earlier trial's file cannot be taken for this one.
        var ready = Path.Combine(work, "ready.json");
        var (text, playSeconds) = Script(level, ready);
        File.WriteAllText(script, text);

        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = work };
        foreach (var a in new[] { GameProcess.ProgramDll, "--headless", "--lang", "en", "--profile", _profile, "--script", script })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = new StringBuilder();
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();

        // Polls until the file appears, the program ends or 30 s pass.
        var up = Stopwatch.StartNew();
        while (!File.Exists(ready) && !p.HasExited && up.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(10);
        // Sets both the moment and the name of the kill. With an estimate of 20 s and a draw of
        // 0.5 the kill comes 10 s after the file is seen; without the file there is no wait at
        // all.
        bool playing = File.Exists(ready);
        // Mostly during play; now and then during the start, where the store is opened and upgraded.
        double wait = playing ? _random.NextDouble() * playSeconds : 0;
        await Task.Delay(TimeSpan.FromSeconds(wait));
        var outcome = Outcome.Ended;
        // A program that got through its script before the wait was over is not killed and counts
        // as Ended.
        if (!p.HasExited)
        {
            p.Kill(entireProcessTree: true); // SIGKILL: nothing of the program runs after it
            outcome = playing ? Outcome.KilledDuringPlay : Outcome.KilledBeforePlay;
        }
        // Check opens the same store next, so the process must be gone first; the wait also lets
        // the last output arrive.
        await p.WaitForExitAsync();
        // A level that never came up is a fault as well as an outcome, and the log goes with it.
        if (!playing) lock (output) _faults.Add($"trial {index}: the level never came up; output:\n{output}");
        return outcome;
    }

    /// <summary>
    /// Opens level selection from the main menu, then the last open level there, and types the words of it and
    /// of the next levels, each level passed opening the next one. Words the game rejects are taken back letter by letter.
    /// </summary>
    private (string Text, double PlaySeconds) Script(int level, string readyFile)
    {
        var s = new StringBuilder();
        s.AppendLine("expect \"Daily tasks\"");
        s.AppendLine("wait 0.5");
        s.AppendLine("tap LevelsButton");
        s.AppendLine("expect \"Levels passed\"");
        s.AppendLine("wait 0.5");
        s.AppendLine("tap PlayButton");
        s.AppendLine("wait 1");
        // Trial waits for this dump, so it has to come after the level is opened and before the
        // first word is typed.
        s.AppendLine("dump " + readyFile);
        double seconds = 0;
        // At most three levels and 24 words go into one script; it is shorter at the end of the
        // level list or at a level without prepared words.
        for (int k = 0; k < LevelsPerTrial && level + k < _levelWords.Count; k++)
        {
            if (!_wordsOf.TryGetValue(_levelWords[level + k], out var words)) break;
            foreach (var w in words)
            {
                s.AppendLine("type " + w);
                s.AppendLine("key Enter");
                s.AppendLine("wait 0.15");
                // The script cannot know whether a word was accepted, so the backspaces are sent
                // after each one.
                for (int i = 0; i < w.Length; i++) s.AppendLine("key Backspace");
                // An estimate of the time the word takes: the 0.15 s wait plus sixtieths of a
                // second for the keys, so five letters count 0.15 + 8/60, about 0.28 s. Trial
                // draws its kill moment from the sum, so a change to the waits must be matched
                // here.
                seconds += 0.15 + (w.Length + 3) / 60.0;
            }
            s.AppendLine("wait 0.8");
            s.AppendLine("tap LastAvailableWidget");
            s.AppendLine("wait 1.5");
            // Covers the waits of 0.8 and 1.5 s and leaves 0.1 s over.
            seconds += 2.4;
        }
        s.AppendLine("quit");
        return (s.ToString(), seconds);
    }

    private void Check(int trial)
    {
        var path = new ProfileFolder(_profile).PreferencesPath;
        using var prefs = SqlitePreferencesStore.Open(path);
        // Returning here leaves _keptWords and _keptStars as the last good check set them.
        if (prefs.SetAsidePath != null || !prefs.IsDurable)
        {
            _faults.Add($"trial {trial}: the store did not open (set aside as {prefs.SetAsidePath})");
            return;
        }
        int stars = 0;
        for (int level = 0; level < _levelWords.Count; level++)
        {
            var word = _levelWords[level];
            var saved = SavedWords(prefs, word);
            // A level with progress but no saved words is still checked, with an empty list, so
            // counters without words show up as a mismatch.
            if (saved == null && !prefs.HasKey("Level_progress_data_en_" + level)) continue;
            var found = saved ?? new List<string>();
            var set = found.ToHashSet();
            // Words may be added between checks but none may go, hence a subset test and not
            // equality.
            if (_keptWords.TryGetValue(word, out var kept) && !kept.IsSubsetOf(set))
                _faults.Add($"trial {trial}: level {level + 1} lost the words {string.Join(", ", kept.Except(set))}");
            _keptWords[word] = set;

            var (levelStars, progress) = Progress(prefs, level);
            // Stars are compared by position: "110" followed by "100" reports star 2 lost, while
            // "100" followed by "110" is a gain.
            if (_keptStars.TryGetValue(level, out var was))
                for (int i = 0; i < 3; i++)
                    if (was[i] == '1' && levelStars[i] != '1') _faults.Add($"trial {trial}: level {level + 1} lost star {i + 1}");
            _keptStars[level] = levelStars;
            stars += levelStars.Count(c => c == '1');
            for (int len = 2; len <= 8; len++)
            {
                int counted = progress.GetValueOrDefault(len.ToString());
                // Words of more than eight letters count under 8, so a nine-letter word is
                // expected in progress["8"]. A length without a counter must have no words.
                int words = found.Count(w => Math.Clamp(w.Length, 2, 8) == len);
                if (counted != words)
                    _faults.Add($"trial {trial}: level {level + 1} counts {counted} words of {len} letters but keeps {words}");
            }
        }
        int coins = prefs.GetInt("COINS", StartCoins);
        // Four stars call for 25 + 6 * 4 = 49 coins; 43 would mean one reward missing and 55 one
        // paid twice.
        if (coins != StartCoins + StarCoins * stars)
            _faults.Add($"trial {trial}: {coins} coins for {stars} stars (expected {StartCoins + StarCoins * stars})");
    }

    private (int Words, int Stars, int Coins) Totals()
    {
        // Words and stars come from what the checks remembered, the coins from the store as it is
        // now.
        using var prefs = SqlitePreferencesStore.Open(new ProfileFolder(_profile).PreferencesPath);
        return (_keptWords.Values.Sum(s => s.Count), _keptStars.Values.Sum(s => s.Count(c => c == '1')), prefs.GetInt("COINS", StartCoins));
    }

    /// <summary>
    /// The words the player found on a level (hinted ones are not theirs), or null when none are kept. A board is
    /// its stored list plus the records saved one by one beside it ("KEY#N"), a record replacing the listed one of
    /// the same word.
    /// </summary>
    private static List<string>? SavedWords(SqlitePreferencesStore prefs, string levelWord)
    {
        var key = "saved_level_word_words_en" + levelWord;
        var json = prefs.GetString(key, "");
        if (json.Length == 0) return null;
        var board = new List<(string Text, bool Found)>();
        void Take(JsonElement d)
        {
            var text = d.GetProperty("UnmaskedText").GetString()!;
            // A word counts as found when its Type is missing, not a number or 0; any other number
            // makes it not the player's.
            bool found = !d.TryGetProperty("Type", out var t) || t.ValueKind != JsonValueKind.Number || t.GetInt32() == 0;
            int at = board.FindIndex(w => w.Text == text);
            // A later entry for the same text takes the place of the earlier one, so a record
            // decides whether a listed word counts as found.
            if (at >= 0) board[at] = (text, found); else board.Add((text, found));
        }
        using (var doc = JsonDocument.Parse(json))
            foreach (var d in doc.RootElement.GetProperty("datas").EnumerateArray()) Take(d);
        int listed = board.Count;
        for (int i = 0; ; i++)
        {
            var record = prefs.GetString(key + "#" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), "");
            if (record.Length == 0)
            {
                // Record numbers may have gaps below the listed count. With 3 listed words and
                // records #1 and #3, the empty #0 and #2 are passed over, #3 is still read, and
                // the empty #4 ends the loop.
                if (i >= listed) break;
                continue;
            }
            using var doc = JsonDocument.Parse(record);
            Take(doc.RootElement);
        }
        return board.Where(w => w.Found).Select(w => w.Text).ToList();
    }

    private static (string Stars, Dictionary<string, int> Progress) Progress(SqlitePreferencesStore prefs, int level)
    {
        var json = prefs.GetString("Level_progress_data_en_" + level, "");
        if (json.Length == 0) return ("000", new Dictionary<string, int>());
        using var doc = JsonDocument.Parse(json);
        var stars = doc.RootElement.TryGetProperty("Stars", out var s) ? s.GetString() ?? "000" : "000";
        var progress = new Dictionary<string, int>();
        if (doc.RootElement.TryGetProperty("Progress", out var p) && p.ValueKind == JsonValueKind.Object)
            foreach (var e in p.EnumerateObject()) progress[e.Name] = e.Value.GetInt32();
        // Padding to three places lets Check index each star: "1" becomes "100".
        return (stars.PadRight(3, '0'), progress);
    }
}
