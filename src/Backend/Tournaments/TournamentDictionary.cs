using System.Collections.Concurrent;
using System.Text;
using System.Text.Json.Nodes;
using Backend.Functions;

namespace Backend.Tournaments;

/// <summary>
/// The words the server accepts in a tournament of one language: the shipped dictionary (the first token of
/// each line of assets/{lang}/descriptions.txt, the file the game reads its dictionary from) and the remote extra
/// words under additional_words/{lang}/all. A word counts when it is in there, is not the attempt's word itself
/// and its letters fit in the attempt's word.
/// </summary>
internal sealed class TournamentDictionary
{
    /// <summary>The word files' scrambling constant; it must match the game's and the word-file generator's.</summary>
    private const byte ScrambleKey = 0x5B;
    private static readonly TimeSpan ExtrasLifetime = TimeSpan.FromMinutes(10);

    private readonly string _assetsDir;
    private readonly ConcurrentDictionary<string, Lazy<HashSet<string>>> _shipped = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (DateTimeOffset Read, HashSet<string> Words)> _extras = new(StringComparer.Ordinal);

    public TournamentDictionary(string assetsDir) => _assetsDir = assetsDir;

    public static bool IsLanguageCode(string lang) =>
        lang.Length is >= 2 and <= 8 && lang.All(c => char.IsAsciiLetter(c) || c == '-');

    /// <summary>The assets folder beside the program, or the repository's when run from a source checkout.</summary>
    public static string FindAssets()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "WordWeave.slnx"))) return candidate;
        }
        return beside;
    }

    public bool Accepts(ServerContext server, string lang, string source, string word)
    {
        if (word.Length == 0 || word == source || !Fits(word, source)) return false;
        if (!IsLanguageCode(lang)) return false;
        return Shipped(lang).Contains(word) || Extras(server, lang).Contains(word);
    }

    /// <summary>No letter of <paramref name="word"/> is used more often than <paramref name="source"/> has it.</summary>
    public static bool Fits(string word, string source)
    {
        var left = new Dictionary<char, int>();
        foreach (char c in source) left[c] = left.GetValueOrDefault(c) + 1;
        foreach (char c in word)
        {
            if (!left.TryGetValue(c, out int n) || n == 0) return false;
            left[c] = n - 1;
        }
        return true;
    }

    private HashSet<string> Shipped(string lang) => _shipped.GetOrAdd(lang, l => new Lazy<HashSet<string>>(() => Load(l))).Value;

    private HashSet<string> Load(string lang)
    {
        var words = new HashSet<string>(StringComparer.Ordinal);
        var file = Path.Combine(_assetsDir, lang, "descriptions.txt");
        if (!File.Exists(file))
        {
            Console.Error.WriteLine($"tournaments: no dictionary at {file}; only the extra words count");
            return words;
        }
        var bytes = File.ReadAllBytes(file);
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)(bytes[i] - i - ScrambleKey);
        foreach (var line in Encoding.UTF8.GetString(bytes).Split(['\n', '\r'], StringSplitOptions.RemoveEmptyEntries))
        {
            var t = line.AsSpan().Trim();
            int gap = t.IndexOfAny(' ', '\t');
            var word = gap < 0 ? t : t[..gap];
            if (word.Length > 0) words.Add(word.ToString());
        }
        return words;
    }

    private HashSet<string> Extras(ServerContext server, string lang)
    {
        var now = server.Time.GetUtcNow();
        if (_extras.TryGetValue(lang, out var cached) && now - cached.Read < ExtrasLifetime) return cached.Words;
        var words = new HashSet<string>(StringComparer.Ordinal);
        if (server.Get($"additional_words/{lang}/all") is JsonObject o)
            foreach (var (word, _) in o) words.Add(word);
        _extras[lang] = (now, words);
        return words;
    }
}
