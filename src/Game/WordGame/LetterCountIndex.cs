using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Game.WordGame;

/// <summary>
/// The dictionary in file order with every word's letter counts stored back to back, its letter-presence mask
/// and its length, so that a findable-word query is one linear pass that rarely touches the counts.
/// </summary>
internal sealed class LetterCountIndex
{
    private const int Stride = LetterSlots.SlotCount;

    private byte[] _counts;
    private ulong[] _masks;
    private ulong[] _doubles;
    private byte[] _lengths;
    private readonly Dictionary<string, int> _positions;

    /// <summary>The dictionary words in order; the list handed out as the dictionary itself.</summary>
    public List<string> Words { get; }

    public LetterCountIndex(int capacity)
    {
        capacity = Math.Max(capacity, 16);
        _counts = new byte[capacity * Stride];
        _masks = new ulong[capacity];
        _doubles = new ulong[capacity];
        _lengths = new byte[capacity];
        _positions = new Dictionary<string, int>(capacity);
        Words = new List<string>(capacity);
    }

    public int Count => Words.Count;

    public bool Contains(string word) => _positions.ContainsKey(word);

    public bool TryGetPosition(string word, out int position) => _positions.TryGetValue(word, out position);

    public ReadOnlySpan<byte> CountsAt(int position) => new(_counts, position * Stride, Stride);

    /// <summary>
    /// Appends a word unless it is already in; false with the offending character when a letter has no slot.
    /// </summary>
    public bool TryAdd(string word, bool latin, out bool added, out char badChar, out int badSlot)
    {
        added = false;
        if (_positions.ContainsKey(word))
        {
            badChar = '\0';
            badSlot = 0;
            return true;
        }
        int n = Words.Count;
        if (n == _masks.Length) Grow();
        var slice = new Span<byte>(_counts, n * Stride, Stride);
        if (!LetterSlots.TryFill(word, latin, slice, out ulong mask, out badChar, out badSlot))
        {
            slice.Clear();
            return false;
        }
        _masks[n] = mask;
        _doubles[n] = LetterSlots.DoublesMaskOf(slice);
        _lengths[n] = (byte)Math.Min(word.Length, byte.MaxValue);
        _positions.Add(word, n);
        Words.Add(word);
        added = true;
        return true;
    }

    private void Grow()
    {
        int cap = _masks.Length * 2;
        Array.Resize(ref _counts, cap * Stride);
        Array.Resize(ref _masks, cap);
        Array.Resize(ref _doubles, cap);
        Array.Resize(ref _lengths, cap);
    }

    /// <summary>The widest vectors the scan may use: 256, 128, or 0 for plain code (tests compare all three).</summary>
    internal static int MaxVectorBits = 256;

    private int[]? _frequencies;
    private Dictionary<string, int>? _frequencySource;
    private int _frequencySourceCount;

    /// <summary>
    /// Each word's frequency by position, taken from <paramref name="table"/> (0 when absent) and kept until the
    /// table changes, so that ranking the findable words reads an array instead of a map.
    /// </summary>
    public ReadOnlySpan<int> FrequenciesFrom(Dictionary<string, int> table)
    {
        if (_frequencies == null || _frequencies.Length != Words.Count || !ReferenceEquals(table, _frequencySource) || table.Count != _frequencySourceCount)
        {
            var f = new int[Words.Count];
            for (int i = 0; i < f.Length; i++) f[i] = table.GetValueOrDefault(Words[i]);
            _frequencies = f;
            _frequencySource = table;
            _frequencySourceCount = table.Count;
        }
        return _frequencies;
    }

    // The masks again, grouped by each word's two rarest letters (the letters ranked by how many words have
    // them; a word of one letter pairs it with "none", the empty word has a group of its own), with each entry's
    // dictionary position: a word can fit only when the query has both its letters, so a query scans just the
    // groups of the letter pairs it has, which the rare letters keep small.
    private const int None = LetterSlots.SlotCount;
    private const int Pairs = LetterSlots.SlotCount * (LetterSlots.SlotCount + 1);
    private const int Groups = Pairs + 1;
    private int _groupedCount = -1;
    private readonly int[] _groupStart = new int[Groups + 1];
    private readonly byte[] _rank = new byte[LetterSlots.SlotCount];
    private ulong[] _groupMasks = Array.Empty<ulong>();
    private ulong[] _groupDoubles = Array.Empty<ulong>();
    private int[] _groupPositions = Array.Empty<int>();
    private int[] _groupOf = Array.Empty<int>();

    private static int PairGroup(int first, int second) => first * (LetterSlots.SlotCount + 1) + second;

    private void Group()
    {
        int n = Words.Count;
        Span<int> having = stackalloc int[LetterSlots.SlotCount];
        having.Clear();
        for (int i = 0; i < n; i++)
        {
            var counts = CountsAt(i);
            for (int s = 0; s < LetterSlots.SlotCount; s++) if (counts[s] != 0) having[s]++;
        }
        Span<int> bySlot = stackalloc int[LetterSlots.SlotCount];
        for (int s = 0; s < bySlot.Length; s++) bySlot[s] = s;
        for (int i = 1; i < bySlot.Length; i++)
            for (int j = i; j > 0 && having[bySlot[j]] < having[bySlot[j - 1]]; j--) (bySlot[j], bySlot[j - 1]) = (bySlot[j - 1], bySlot[j]);
        for (int r = 0; r < bySlot.Length; r++) _rank[bySlot[r]] = (byte)r;

        if (_groupOf.Length < n) _groupOf = new int[Math.Max(n, _masks.Length)];
        Array.Clear(_groupStart);
        for (int i = 0; i < n; i++)
        {
            var counts = CountsAt(i);
            int a = None, b = None;
            for (int s = 0; s < LetterSlots.SlotCount; s++)
            {
                if (counts[s] == 0) continue;
                if (a == None || _rank[s] < _rank[a]) (a, b) = (s, a);
                else if (b == None || _rank[s] < _rank[b]) b = s;
            }
            int g = a == None ? Pairs : PairGroup(a, b);
            _groupOf[i] = g;
            _groupStart[g + 1]++;
        }
        for (int g = 0; g < Groups; g++) _groupStart[g + 1] += _groupStart[g];
        if (_groupMasks.Length < n)
        {
            _groupMasks = new ulong[n];
            _groupDoubles = new ulong[n];
            _groupPositions = new int[n];
        }
        var next = new int[Groups];
        _groupStart.AsSpan(0, Groups).CopyTo(next);
        for (int i = 0; i < n; i++)
        {
            int at = next[_groupOf[i]]++;
            _groupMasks[at] = _masks[i];
            _groupDoubles[at] = _doubles[i];
            _groupPositions[at] = i;
        }
        _groupedCount = n;
    }

    /// <summary>Positions of the words that fit in <paramref name="vector"/>, in dictionary order, except <paramref name="exclude"/>.</summary>
    /// <remarks>
    /// The masks are tested several words at a time: a word with a letter the query lacks, or with two of a letter
    /// the query has once, is out at once, and only the few that pass have their length and counts compared.
    /// </remarks>
    public void CollectFitting(ReadOnlySpan<byte> vector, string exclude, List<int> into)
    {
        if (_groupedCount != Words.Count) Group();
        ulong outside = ~LetterSlots.MaskOf(vector), single = ~LetterSlots.DoublesMaskOf(vector);
        int length = 0;
        for (int i = 0; i < LetterSlots.SlotCount; i++) length += vector[i];
        int first = into.Count;
        Span<int> letters = stackalloc int[LetterSlots.SlotCount];
        int k = 0;
        for (int s = 0; s < LetterSlots.SlotCount; s++)
        {
            if (vector[s] == 0) continue;
            int at = k++;
            for (; at > 0 && _rank[letters[at - 1]] > _rank[s]; at--) letters[at] = letters[at - 1];
            letters[at] = s;
        }
        Scan(Pairs, outside, single, vector, length, exclude, into);
        for (int i = 0; i < k; i++)
        {
            Scan(PairGroup(letters[i], None), outside, single, vector, length, exclude, into);
            for (int j = i + 1; j < k; j++) Scan(PairGroup(letters[i], letters[j]), outside, single, vector, length, exclude, into);
        }
        if (into.Count - first > 1) into.Sort(first, into.Count - first, null);
    }

    private void Scan(int group, ulong outside, ulong single, ReadOnlySpan<byte> vector, int length, string exclude, List<int> into)
    {
        int from = _groupStart[group], to = _groupStart[group + 1];
        if (from < to) Scan(from, to, outside, single, vector, length, exclude, into);
    }

    private void Scan(int from, int to, ulong outside, ulong single, ReadOnlySpan<byte> vector, int length, string exclude, List<int> into)
    {
        ref ulong masks = ref MemoryMarshal.GetArrayDataReference(_groupMasks);
        ref ulong doubles = ref MemoryMarshal.GetArrayDataReference(_groupDoubles);
        int at = from;
        if (MaxVectorBits >= 256 && Vector256.IsHardwareAccelerated)
        {
            Vector256<ulong> o = Vector256.Create(outside), d = Vector256.Create(single);
            for (; at + 16 <= to; at += 16)
            {
                uint hits = Pass256(ref masks, ref doubles, at, o, d) | Pass256(ref masks, ref doubles, at + 4, o, d) << 4
                    | Pass256(ref masks, ref doubles, at + 8, o, d) << 8 | Pass256(ref masks, ref doubles, at + 12, o, d) << 12;
                CheckHits(hits, at, vector, length, exclude, into);
            }
        }
        else if (MaxVectorBits >= 128 && Vector128.IsHardwareAccelerated)
        {
            Vector128<ulong> o = Vector128.Create(outside), d = Vector128.Create(single);
            for (; at + 8 <= to; at += 8)
            {
                uint hits = Pass128(ref masks, ref doubles, at, o, d) | Pass128(ref masks, ref doubles, at + 2, o, d) << 2
                    | Pass128(ref masks, ref doubles, at + 4, o, d) << 4 | Pass128(ref masks, ref doubles, at + 6, o, d) << 6;
                CheckHits(hits, at, vector, length, exclude, into);
            }
        }
        for (; at < to; at++)
            if (((Unsafe.Add(ref masks, at) & outside) | (Unsafe.Add(ref doubles, at) & single)) == 0) Check(_groupPositions[at], vector, length, exclude, into);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Pass256(ref ulong masks, ref ulong doubles, int at, Vector256<ulong> outside, Vector256<ulong> single) =>
        Vector256.Equals((Vector256.LoadUnsafe(ref masks, (nuint)at) & outside) | (Vector256.LoadUnsafe(ref doubles, (nuint)at) & single),
            Vector256<ulong>.Zero).ExtractMostSignificantBits();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Pass128(ref ulong masks, ref ulong doubles, int at, Vector128<ulong> outside, Vector128<ulong> single) =>
        Vector128.Equals((Vector128.LoadUnsafe(ref masks, (nuint)at) & outside) | (Vector128.LoadUnsafe(ref doubles, (nuint)at) & single),
            Vector128<ulong>.Zero).ExtractMostSignificantBits();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CheckHits(uint hits, int at, ReadOnlySpan<byte> vector, int length, string exclude, List<int> into)
    {
        while (hits != 0)
        {
            Check(_groupPositions[at + BitOperations.TrailingZeroCount(hits)], vector, length, exclude, into);
            hits &= hits - 1;
        }
    }

    private void Check(int i, ReadOnlySpan<byte> vector, int length, string exclude, List<int> into)
    {
        if (_lengths[i] > length) return;
        if (!LetterSlots.Fits(new ReadOnlySpan<byte>(_counts, i * Stride, Stride), vector)) return;
        if (string.Equals(Words[i], exclude, StringComparison.Ordinal)) return;
        into.Add(i);
    }
}
