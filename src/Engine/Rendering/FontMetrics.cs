/*
 * Turns a font file's tables into lookup maps once, then answers text measurements from those maps
 * without touching the file again. Parse finds the tables through the directory, then fills the
 * advance array, the code point map and the kerning pairs. Measuring goes from code point to glyph
 * index to font units, and Scale converts those to canvas units. For caches one instance per
 * bundled face behind a lock, and Preload only warms that cache. Instances do not change their
 * maps after construction.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Resources;

namespace Engine.Rendering;

/// <summary>
/// Advances and vertical metrics read straight from a TrueType file, so text measures the same with and without
/// a window. Sizes are em sizes in canvas units. Missing glyphs measure as the font's box glyph.
/// </summary>
public sealed class FontMetrics
{
    public const string RegularPath = "fonts/Nunito-Regular.ttf";
    public const string BoldPath = "fonts/Nunito-Bold.ttf";

    /// <summary>
    /// Guards both cached faces; hold it for each read or write of _regular and _bold.
    /// </summary>
    private static readonly object Gate = new();
    private static FontMetrics? _regular, _bold;

    /// <summary>
    /// Indexed by glyph, in font units, with at least one entry so that glyph 0 can be measured.
    /// </summary>
    private readonly ushort[] _advances;
    /// <summary>
    /// The cmap readers store only glyphs above 0 and below the glyph count, so each value is a
    /// valid index into _advances and HasGlyph is false for characters mapped to the box glyph.
    /// </summary>
    private readonly Dictionary<int, ushort> _cmap;
    /// <summary>
    /// Keyed by glyph indices, not code points: left glyph in the high 16 bits, right glyph in the
    /// low 16.
    /// </summary>
    private readonly Dictionary<uint, short> _kerning;

    public int UnitsPerEm { get; }
    /// <summary>Above the baseline, in font units (positive).</summary>
    public int Ascender { get; }
    /// <summary>Below the baseline, in font units (negative).</summary>
    public int Descender { get; }
    public int LineGap { get; }
    public int GlyphCount => _advances.Length;
    /// <summary>The file's bytes, for rasterisers that want the same face.</summary>
    public byte[] FontData { get; }

    private FontMetrics(byte[] data, int upem, int asc, int desc, int gap, ushort[] advances, Dictionary<int, ushort> cmap, Dictionary<uint, short> kerning)
    {
        FontData = data;
        UnitsPerEm = upem;
        Ascender = asc;
        Descender = desc;
        LineGap = gap;
        _advances = advances;
        _cmap = cmap;
        _kerning = kerning;
    }

    /// <summary>The bundled face of <paramref name="weight"/>, loaded once; a rough stand-in if the file is missing.</summary>
    public static FontMetrics For(FontWeight weight)
    {
        // The lock is held while the file loads, so a caller arriving during Preload waits for
        // that load instead of starting a second one.
        lock (Gate)
        {
            // A ref local makes the assignment below write to the static field itself; a plain
            // local would lose the cached face.
            ref var slot = ref weight == FontWeight.Bold ? ref _bold : ref _regular;
            return slot ??= LoadBundled(weight == FontWeight.Bold ? BoldPath : RegularPath);
        }
    }

    /// <summary>Reads both bundled faces on the thread pool, so the first text measured does not wait for the files.</summary>
    public static void Preload()
    {
        // Only a shortcut: two early calls can both start a task, but For still loads each face
        // once.
        lock (Gate)
            if (_regular != null && _bold != null) return;
        Task.Run(() =>
        {
            For(FontWeight.Regular);
            For(FontWeight.Bold);
        });
    }

    private static FontMetrics LoadBundled(string path)
    {
        // Read and parse failures are both logged and end in the fallback, which For then caches,
        // so a missing file is not tried again.
        var bytes = PackageFiles.ReadBytes(path);
        if (bytes.Ok)
        {
            try { return Parse(bytes.Value!); }
            catch (FormatException e) { Log.Error($"font {path} unreadable: {e.Message}"); }
        }
        else Log.Error(bytes.Error!);
        return Fallback();
    }

    /// <summary>Fixed-pitch metrics so headless layouts still work without the font file.</summary>
    public static FontMetrics Fallback() =>
        new(Array.Empty<byte>(), 1000, 800, -200, 0, new ushort[] { 550 }, new Dictionary<int, ushort>(), new Dictionary<uint, short>());

    public bool IsFallback => FontData.Length == 0;

    /// <summary>Reads a TrueType/OpenType (glyf or CFF) file; throws <see cref="FormatException"/> on a malformed one.</summary>
    public static FontMetrics Parse(byte[] data)
    {
        try
        {
            // The readers below rely on slicing to catch bad offsets; the catches at the end turn
            // those range errors into FormatException, the one type LoadBundled handles.
            var tables = ReadDirectory(data);
            var head = Table(data, tables, "head", 54);
            var hhea = Table(data, tables, "hhea", 36);
            var maxp = Table(data, tables, "maxp", 6);
            int upem = U16(head, 18);
            // The lower bound also keeps Scale from dividing by zero.
            if (upem is < 16 or > 16384) throw new FormatException("bad units per em");
            int asc = S16(hhea, 4), desc = S16(hhea, 6), gap = S16(hhea, 8);
            int numHMetrics = U16(hhea, 34);
            int numGlyphs = U16(maxp, 4);
            if (numGlyphs == 0 || numHMetrics == 0 || numHMetrics > numGlyphs) throw new FormatException("bad glyph counts");
            var hmtx = Table(data, tables, "hmtx", numHMetrics * 4);
            var advances = new ushort[numGlyphs];
            // Each hmtx entry is 4 bytes with the advance first. Glyphs beyond the last entry
            // share its advance: with 3 entries and 5 glyphs, glyphs 3 and 4 both read byte 8.
            for (int i = 0; i < numGlyphs; i++) advances[i] = U16(hmtx, Math.Min(i, numHMetrics - 1) * 4);
            var cmap = ReadCmap(Table(data, tables, "cmap", 4), numGlyphs);
            // Kerning is optional; without the table the empty map makes Kerning return 0.
            var kern = tables.ContainsKey("kern") ? ReadKern(Table(data, tables, "kern", 4)) : new Dictionary<uint, short>();
            return new FontMetrics(data, upem, asc, desc, gap, advances, cmap, kern);
        }
        catch (ArgumentOutOfRangeException) { throw new FormatException("font table runs past the end of the file"); }
        catch (IndexOutOfRangeException) { throw new FormatException("font table runs past the end of the file"); }
    }

    /// <summary>Glyph index of a code point; 0 (the box glyph) when the font lacks it.</summary>
    public int GlyphIndex(int codepoint) => _cmap.TryGetValue(codepoint, out var g) ? g : 0;

    public bool HasGlyph(int codepoint) => _cmap.ContainsKey(codepoint);

    /// <summary>Every code point the font maps, ascending.</summary>
    public IEnumerable<int> Codepoints => _cmap.Keys.Order();

    public float Scale(float size) => size / UnitsPerEm;

    /// <summary>Advance of one code point at <paramref name="size"/>; control characters take no room.</summary>
    public float Advance(int codepoint, float size)
    {
        if (codepoint < 0x20 || codepoint is >= 0x7F and < 0xA0) return 0;
        return _advances[GlyphIndex(codepoint)] * Scale(size);
    }

    public float Kerning(int left, int right, float size)
    {
        // Skips two glyph lookups per character pair for fonts without kerning.
        if (_kerning.Count == 0) return 0;
        // Glyphs 5 and 7 give 0x00050007, the same packing ReadKern uses; change both together.
        uint key = ((uint)GlyphIndex(left) << 16) | (uint)GlyphIndex(right);
        return _kerning.TryGetValue(key, out var k) ? k * Scale(size) : 0;
    }

    public float AscentAt(float size) => Ascender * Scale(size);
    /// <summary>
    /// Descender is negative, so subtracting it adds height: the fallback's 800, -200 and 0 at size
    /// 20 give 1000 * 0.02 = 20.
    /// </summary>
    public float LineHeight(float size) => (Ascender - Descender + LineGap) * Scale(size);

    /// <summary>Width and line height of one line (line breaks are not special).</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        float width = 0;
        // No code point is negative, so -1 marks the start of the line, where there is no pair to
        // kern. With the fallback, "ab" at size 20 measures 2 * 550 * 0.02 = 22 wide.
        int prev = -1;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (prev >= 0) width += Kerning(prev, cp, size);
            width += Advance(cp, size);
            prev = cp;
        }
        return new Vector2(width, LineHeight(size));
    }

    /// <summary>Pen x of each rune's left edge and the total width, as the window renderer places glyphs.</summary>
    public float Layout(ReadOnlySpan<char> text, float size, List<(int Codepoint, float X)> into)
    {
        // The caller's list is emptied and refilled, so it can be reused. The loop must add
        // kerning and advances in the same way as Measure, or drawn and measured widths would
        // differ.
        into.Clear();
        float x = 0;
        int prev = -1;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (prev >= 0) x += Kerning(prev, cp, size);
            into.Add((cp, x));
            x += Advance(cp, size);
            prev = cp;
        }
        return x;
    }

    private static Dictionary<string, (int Offset, int Length)> ReadDirectory(byte[] d)
    {
        if (d.Length < 12) throw new FormatException("too short for a font");
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(d);
        if (tag is not (0x00010000 or 0x4F54544F or 0x74727565)) throw new FormatException("not a TrueType font");
        int n = U16(d, 4);
        var tables = new Dictionary<string, (int, int)>();
        for (int i = 0; i < n; i++)
        {
            // Records are 16 bytes each after a 12-byte header: name at 0, offset at 8, length at
            // 12.
            int rec = 12 + 16 * i;
            if (rec + 16 > d.Length) throw new FormatException("table directory truncated");
            string name = Encoding.ASCII.GetString(d, rec, 4);
            // Held as long so the sum of two 32-bit values cannot wrap; once it is within the
            // array length, both casts to int are lossless.
            long off = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 8));
            long len = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 12));
            if (off + len > d.Length) throw new FormatException($"table {name} outside the file");
            tables[name] = ((int)off, (int)len);
        }
        return tables;
    }

    private static ReadOnlySpan<byte> Table(byte[] d, Dictionary<string, (int Offset, int Length)> tables, string name, int minLength)
    {
        if (!tables.TryGetValue(name, out var t)) throw new FormatException($"no {name} table");
        if (t.Length < minLength) throw new FormatException($"{name} table too short");
        return d.AsSpan(t.Offset, t.Length);
    }

    private static Dictionary<int, ushort> ReadCmap(ReadOnlySpan<byte> cmap, int numGlyphs)
    {
        int n = U16(cmap, 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < n; i++)
        {
            int platform = U16(cmap, 4 + 8 * i), encoding = U16(cmap, 6 + 8 * i);
            int off = (int)U32(cmap, 8 + 8 * i);
            if (off + 4 > cmap.Length) continue;
            int format = U16(cmap, off);
            // Ranks the Unicode subtables: full-range format 12 first, then the usual format 4
            // ones, then other platform 0 entries. Rank 0 is never chosen, and the strict
            // comparison below keeps the first of equals.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 4,
                (3, 1, 4) or (0, 3, 4) => 3,
                (0, _, 4) => 2,
                (0, _, 12) => 2,
                _ => 0,
            };
            if (rank > bestRank) { bestRank = rank; best = off; }
        }
        if (best < 0) throw new FormatException("no Unicode cmap");
        var map = new Dictionary<int, ushort>();
        var sub = cmap[best..];
        // Only formats 4 and 12 get a rank above 0, so the else branch is format 12.
        if (U16(sub, 0) == 4) ReadFormat4(sub, numGlyphs, map);
        else ReadFormat12(sub, numGlyphs, map);
        return map;
    }

    private static void ReadFormat4(ReadOnlySpan<byte> s, int numGlyphs, Dictionary<int, ushort> map)
    {
        int segX2 = U16(s, 6);
        // segX2 is twice the segment count, hence the byte length of each parallel array; the
        // extra 2 skips a padding field. With segX2 = 8 the arrays start at 14, 24, 32 and 40.
        int ends = 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int seg = 0; seg < segX2 / 2; seg++)
        {
            int end = U16(s, ends + seg * 2), start = U16(s, starts + seg * 2);
            int delta = S16(s, deltas + seg * 2);
            int rangeOffPos = ranges + seg * 2;
            int rangeOff = U16(s, rangeOffPos);
            if (start > end) continue;
            // 0xFFFF is left out because the format's closing segment uses it as an end marker.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int g;
                // Glyph arithmetic wraps at 65536: code 65 with delta -29 gives glyph 36.
                if (rangeOff == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts from its own position in the ranges array, not from the
                    // subtable start: an entry at 40 holding 8 puts the third character of the
                    // segment at 40 + 8 + 4 = 52.
                    int at = rangeOffPos + rangeOff + (c - start) * 2;
                    if (at + 2 > s.Length) break;
                    g = U16(s, at);
                    // Zero means a missing glyph and must stay zero, so delta is not added to it.
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                if (g != 0 && g < numGlyphs) map[c] = (ushort)g;
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> s, int numGlyphs, Dictionary<int, ushort> map)
    {
        // As a long, the count times 12 cannot overflow in the size check.
        long groups = U32(s, 12);
        if (16 + groups * 12 > s.Length) throw new FormatException("cmap groups truncated");
        for (int i = 0; i < groups; i++)
        {
            int p = 16 + i * 12;
            long start = U32(s, p), end = U32(s, p + 4), glyph = U32(s, p + 8);
            // Skips reversed groups, those past the last Unicode code point and those spanning
            // more than 0x10000, which limits the work one group can cause.
            if (end < start || end > 0x10FFFF || end - start > 0x10000) continue;
            for (long c = start; c <= end; c++)
            {
                // Glyphs run in step with code points: a group starting at 0x4E00 with glyph 100
                // maps 0x4E02 to 102.
                long g = glyph + (c - start);
                if (g > 0 && g < numGlyphs) map[(int)c] = (ushort)g;
            }
        }
    }

    private static Dictionary<uint, short> ReadKern(ReadOnlySpan<byte> k)
    {
        var pairs = new Dictionary<uint, short>();
        if (U16(k, 0) != 0) return pairs; // only the classic (Microsoft) layout
        int n = U16(k, 2), p = 4;
        for (int t = 0; t < n && p + 6 <= k.Length; t++)
        {
            int length = U16(k, p + 2), coverage = U16(k, p + 4);
            // Accepts horizontal subtables of format 0, the high byte of coverage, and passes over
            // cross-stream ones (bit 0x4), whose values shift glyphs across the line.
            bool horizontalFormat0 = (coverage & 0x1) != 0 && (coverage >> 8) == 0 && (coverage & 0x4) == 0;
            if (horizontalFormat0 && p + 14 <= k.Length)
            {
                int nPairs = U16(k, p + 6);
                for (int i = 0; i < nPairs; i++)
                {
                    // Pairs follow 14 bytes of headers, 6 bytes each: left glyph, right glyph,
                    // signed adjustment. A truncated list keeps the pairs already read, and a
                    // repeated pair takes the later value.
                    int q = p + 14 + i * 6;
                    if (q + 6 > k.Length) break;
                    pairs[((uint)U16(k, q) << 16) | U16(k, q + 2)] = (short)S16(k, q + 4);
                }
            }
            // A length shorter than the subtable's own header cannot lead to the next one; zero
            // would read the same subtable again.
            if (length < 6) break;
            p += length;
        }
        return pairs;
    }

    /// <summary>
    /// Font files are big-endian. An offset past the end throws ArgumentOutOfRangeException, which
    /// Parse translates.
    /// </summary>
    private static ushort U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s[at..]);
    private static short S16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadInt16BigEndian(s[at..]);
    private static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s[at..]);
}
