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
        _firstSlots = new int[capacity];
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
        _firstSlots[n] = word.Length > 0 ? LetterSlots.RawSlot(word[0], latin) : LetterSlots.SlotCount;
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
        Array.Resize(ref _firstSlots, cap);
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

    // The masks again, grouped by the slot of each word's first letter (a last group for the empty word), with
    // each entry's dictionary position: a query scans only the groups of the letters it has.
    private const int Groups = LetterSlots.SlotCount + 1;
    private int[] _firstSlots;
    private int _groupedCount = -1;
    private readonly int[] _groupStart = new int[Groups + 1];
    private ulong[] _groupMasks = Array.Empty<ulong>();
    private ulong[] _groupDoubles = Array.Empty<ulong>();
    private int[] _groupPositions = Array.Empty<int>();

    private void Group()
    {
        int n = Words.Count;
        Array.Clear(_groupStart);
        for (int i = 0; i < n; i++) _groupStart[_firstSlots[i] + 1]++;
        for (int g = 0; g < Groups; g++) _groupStart[g + 1] += _groupStart[g];
        if (_groupMasks.Length < n)
        {
            _groupMasks = new ulong[n];
            _groupDoubles = new ulong[n];
            _groupPositions = new int[n];
        }
        Span<int> next = stackalloc int[Groups];
        _groupStart.AsSpan(0, Groups).CopyTo(next);
        for (int i = 0; i < n; i++)
        {
            int at = next[_firstSlots[i]]++;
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
        for (int g = 0; g < Groups; g++)
        {
            if (g < LetterSlots.SlotCount && vector[g] == 0) continue;
            Scan(_groupStart[g], _groupStart[g + 1], outside, single, vector, length, exclude, into);
        }
        if (into.Count - first > 1) into.Sort(first, into.Count - first, null);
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
