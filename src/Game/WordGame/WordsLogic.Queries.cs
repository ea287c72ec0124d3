using System.Globalization;

namespace Game.WordGame;

public static partial class WordsLogic
{
    private static readonly List<int> FitBuffer = new(256);

    /// <summary>
    /// The findable words of <paramref name="word"/>, most frequent first, cached per exact text until the next
    /// load. The cached list itself is returned: copy it before changing it.
    /// </summary>
    public static List<string> getPartsOfWord(string word)
    {
        if (mMap.TryGetValue(word, out var cached)) return cached;
        var parts = getPartsSortedByFrequencies(word);
        mMap[word] = parts;
        return parts;
    }

    /// <summary>The acceptance test of every play screen: both texts are lower-cased first.</summary>
    public static bool isPartOfWord(string word, string part)
    {
        var culture = CultureInfo.CurrentCulture;
        return getPartsOfWord(word.ToLower(culture)).Contains(part.ToLower(culture));
    }

    /// <summary>The findable words of a calendar day's word, cached under the day index followed by the word.</summary>
    public static List<string> getCalendarPartsOfWord(int levelIndex, string word)
    {
        string key = levelIndex.ToString(CultureInfo.InvariantCulture) + word;
        if (calendarMap.TryGetValue(key, out var cached)) return cached;
        var parts = getPartsSortedByFrequencies(word);
        calendarMap[key] = parts;
        return parts;
    }

    /// <summary>As <see cref="getPartsOfWord"/>, but a new list on every call.</summary>
    public static List<string> getAllWordsOfWord(string word) => getPartsSortedByFrequencies(word);

    /// <summary>The findable words of <paramref name="word"/> in the dictionary, by descending frequency (ties keep dictionary order).</summary>
    public static List<string> getPartsSortedByFrequencies(string word)
    {
        var index = mIndex;
        if (!TryVectorOf(word, out var vector)) return new List<string>();
        FitBuffer.Clear();
        index.CollectFitting(vector, word, FitBuffer);
        // One key per word: the frequency, highest first, then the dictionary position, so a plain sort of
        // numbers gives the order without a comparer.
        var frequencies = index.FrequenciesFrom(mFrequencies);
        if (RankBuffer.Length < FitBuffer.Count) RankBuffer = new ulong[Math.Max(FitBuffer.Count, RankBuffer.Length * 2)];
        var keys = RankBuffer.AsSpan(0, FitBuffer.Count);
        for (int i = 0; i < keys.Length; i++)
        {
            int p = FitBuffer[i];
            keys[i] = (ulong)((long)int.MaxValue - frequencies[p]) << 32 | (uint)p;
        }
        keys.Sort();
        var result = new List<string>(keys.Length);
        foreach (ulong k in keys) result.Add(index.Words[(int)(uint)k]);
        return result;
    }

    private static ulong[] RankBuffer = new ulong[256];

    /// <summary>The words of <paramref name="dictionary"/> that fit in <paramref name="word"/>, in list order, without the word itself.</summary>
    public static List<string> getPartsFromDictionary(string word, List<string> dictionary)
    {
        var result = new List<string>();
        var vector = VectorOf(word);
        if (vector == null) return result;
        var index = mIndex;
        if (ReferenceEquals(dictionary, index.Words))
        {
            FitBuffer.Clear();
            index.CollectFitting(vector, word, FitBuffer);
            foreach (int p in FitBuffer) result.Add(index.Words[p]);
            return result;
        }
        foreach (var entry in dictionary)
        {
            if (string.Equals(entry, word, StringComparison.Ordinal)) continue;
            bool fits = index.TryGetPosition(entry, out int p)
                ? LetterSlots.Fits(index.CountsAt(p), vector)
                : VectorOf(entry) is { } v && LetterSlots.Fits(v, vector);
            if (fits) result.Add(entry);
        }
        return result;
    }

    /// <summary>The letter-count vector of a word (70 counts); null, after a report, when a letter has no slot.</summary>
    public static byte[]? getCharFrequency(string word)
    {
        if (mIndex.TryGetPosition(word, out int p)) return mIndex.CountsAt(p).ToArray();
        if (mQueryBytes.TryGetValue(word, out var known)) return (byte[])known.Clone();
        return Build(word);
    }

    /// <summary>The fit test: true when no count of <paramref name="part"/> is greater than <paramref name="word"/>'s.</summary>
    public static bool calculateIsPartOfWord(byte[] word, byte[] part) => LetterSlots.Fits(part, word);

    /// <summary>The level word of an index; null when there is no such level.</summary>
    public static string? getWord(int i) => i >= 0 && i < mWords.Count ? mWords[i] : null;

    /// <summary>The calendar word of a day index, wrapping around the calendar list; null when the list is empty.</summary>
    public static string? GetCalendarWord(int levelIndex)
    {
        int n = mWordsCalendar.Count;
        if (n == 0) return null;
        int i = levelIndex % n;
        return mWordsCalendar[i < 0 ? i + n : i];
    }

    /// <summary>The description with its first letter upper-cased and a final period, or the localized error text.</summary>
    public static string getDescription(string word)
    {
        if (!mDescriptions.TryGetValue(word, out var record) || string.IsNullOrEmpty(record.Description))
            return WordGameServices.Term("Description error message");
        string d = record.Description;
        return char.ToUpper(d[0], CultureInfo.CurrentCulture) + d[1..] + ".";
    }

    public static bool hasDescription(string word) =>
        mDescriptions.TryGetValue(word, out var record) && !string.IsNullOrEmpty(record.Description);

    public static bool hasWord(string word) => mDescriptions.ContainsKey(word);

    /// <summary>The number of findable words of level <paramref name="i"/>.</summary>
    public static int getPartsAmount(int i) => getWord(i) is { } w ? getPartsOfWord(w).Count : 0;

    /// <summary>The sum of the lengths of the findable words of a level.</summary>
    public static int getMaxScore(int index)
    {
        if (getWord(index) is not { } w) return 0;
        int sum = 0;
        foreach (var part in getPartsOfWord(w)) sum += part.Length;
        return sum;
    }

    /// <summary>The level words.</summary>
    public static List<string> getWords() => mWords;

    /// <summary>The level count.</summary>
    public static int LevelCount => mWords.Count;

    /// <summary>The calendar word count.</summary>
    public static int CalendarWordCount => mWordsCalendar.Count;

    /// <summary>The frequency of a word; 0 when it has none.</summary>
    public static int GetFrequency(string word) => mFrequencies.GetValueOrDefault(word);

    /// <summary>The counts of a query text without a copy: the dictionary's own, or built once and kept until the next load.</summary>
    private static bool TryVectorOf(string word, out ReadOnlySpan<byte> vector)
    {
        if (mIndex.TryGetPosition(word, out int p))
        {
            vector = mIndex.CountsAt(p);
            return true;
        }
        vector = VectorOf(word);
        return !vector.IsEmpty;
    }

    /// <summary>The counts of a query text, built once and kept until the next load.</summary>
    private static byte[]? VectorOf(string word)
    {
        if (mIndex.TryGetPosition(word, out int p)) return mIndex.CountsAt(p).ToArray();
        if (mQueryBytes.TryGetValue(word, out var known)) return known;
        var built = Build(word);
        if (built != null) mQueryBytes[word] = built;
        return built;
    }

    private static byte[]? Build(string word)
    {
        var vector = new byte[LetterSlots.SlotCount];
        if (LetterSlots.TryFill(word, LetterSlots.IsLatin(WordGameServices.CurrentLanguage()), vector, out _, out char c, out int slot))
            return vector;
        ReportNoSlot(word, c, slot);
        return null;
    }
}
