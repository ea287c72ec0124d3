using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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
    private byte[] _lengths;
    private readonly Dictionary<string, int> _positions;

    /// <summary>The dictionary words in order; the list handed out as the dictionary itself.</summary>
    public List<string> Words { get; }

    public LetterCountIndex(int capacity)
    {
        capacity = Math.Max(capacity, 16);
        _counts = new byte[capacity * Stride];
        _masks = new ulong[capacity];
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
        Array.Resize(ref _lengths, cap);
    }

    /// <summary>Positions of the words that fit in <paramref name="vector"/>, in dictionary order, except <paramref name="exclude"/>.</summary>
    public void CollectFitting(ReadOnlySpan<byte> vector, string exclude, List<int> into)
    {
        ulong outside = ~LetterSlots.MaskOf(vector);
        int length = 0;
        for (int i = 0; i < LetterSlots.SlotCount; i++) length += vector[i];
        int n = Words.Count;
        var masks = _masks.AsSpan(0, n);
        var lengths = _lengths.AsSpan(0, n);
        ref byte counts = ref MemoryMarshal.GetArrayDataReference(_counts);
        for (int i = 0; i < masks.Length; i++)
        {
            if ((masks[i] & outside) != 0 || lengths[i] > length) continue;
            if (!LetterSlots.Fits(MemoryMarshal.CreateReadOnlySpan(ref Unsafe.Add(ref counts, i * Stride), Stride), vector)) continue;
            if (string.Equals(Words[i], exclude, StringComparison.Ordinal)) continue;
            into.Add(i);
        }
    }
}
