/*
 * Loads a compact word graph from a file and lists its keys by a depth-first walk. Load fills two
 * arrays with the same indexing: the units encode the transitions, and the guide gives each unit's
 * first child and next sibling label, so the walk need not try all byte values. EnumerateKeys
 * takes the next label from the guide and Follow checks that step against the units.
 */
namespace WordGen.Sources;

/// <summary>
/// Reader of the compact word graph (units plus guide) used by the Russian morphology dictionary. Keys are
/// byte strings; <see cref="EnumerateKeys"/> walks every complete key in order.
/// </summary>
public sealed class Dawg
{
    private const uint HasLeafBit = 1u << 8;
    private const uint ExtensionBit = 1u << 9;
    private const uint IsLeafBit = 1u << 31;

    private readonly uint[] _units;
    private readonly byte[] _guide;

    private Dawg(uint[] units, byte[] guide)
    {
        _units = units;
        _guide = guide;
    }

    public static Dawg Load(string path)
    {
        byte[] data = File.ReadAllBytes(path);
        int unitsLength = BitConverter.ToInt32(data, 0);
        var units = new uint[unitsLength];
        Buffer.BlockCopy(data, 4, units, 0, unitsLength * 4);
        // The guide's length field counts pairs, hence the doubling: index * 2 holds the first
        // child's label, index * 2 + 1 the next sibling's.
        int guideLength = BitConverter.ToInt32(data, 4 + unitsLength * 4);
        var guide = new byte[guideLength * 2];
        Buffer.BlockCopy(data, 8 + unitsLength * 4, guide, 0, guideLength * 2);
        return new Dawg(units, guide);
    }

    /// <summary>
    /// The extension bit (512) shifted right by 6 gives 8, so a unit with that bit has its offset
    /// multiplied by 256; otherwise the shift is 0.
    /// </summary>
    private static uint Offset(uint b) => (b >> 10) << (int)((b & ExtensionBit) >> 6);
    /// <summary>
    /// The leaf bit stays in the label, so a leaf unit never equals a plain byte and Follow refuses
    /// to enter it.
    /// </summary>
    private static uint Label(uint b) => b & (IsLeafBit | 0xFF);
    private bool HasValue(int index) => (_units[index] & HasLeafBit) != 0;

    private int Follow(byte c, int index)
    {
        int next = (int)((uint)index ^ Offset(_units[index]) ^ c);
        if (next < 0 || next >= _units.Length || Label(_units[next]) != c) return -1;
        return next;
    }

    /// <summary>Every key of the graph, as bytes, in the graph's order.</summary>
    public IEnumerable<byte[]> EnumerateKeys()
    {
        // The stack holds the units from the root to the current one and key the bytes between
        // them, so key stays one entry shorter.
        var stack = new List<int> { 0 };
        var key = new List<byte>();
        bool first = true;
        while (true)
        {
            int index = stack[^1];
            if (!first)
            {
                byte label = _guide[index << 1];
                if (label != 0)
                {
                    index = Follow(label, index);
                    if (index < 0) yield break;
                    key.Add(label);
                    stack.Add(index);
                }
                else
                {
                    do
                    {
                        // A sibling hangs from the parent: its label is read before the pop and
                        // followed after it. Popping the root ends the walk.
                        label = _guide[(index << 1) + 1];
                        if (key.Count > 0) key.RemoveAt(key.Count - 1);
                        stack.RemoveAt(stack.Count - 1);
                        if (stack.Count == 0) yield break;
                        index = stack[^1];
                        if (label != 0)
                        {
                            index = Follow(label, index);
                            if (index < 0) yield break;
                            key.Add(label);
                            stack.Add(index);
                        }
                    } while (label == 0);
                }
            }
            // Goes down first children until a unit ends a key, so a key that is a prefix of
            // others comes before them.
            while (!HasValue(index))
            {
                byte label = _guide[index << 1];
                index = Follow(label, index);
                if (index < 0) yield break;
                key.Add(label);
                stack.Add(index);
            }
            first = false;
            yield return key.ToArray();
        }
    }
}
