using Game.WordGame;

namespace WordGen;

/// <summary>
/// The findable words of a text: the dictionary words, other than the text itself, whose letter counts fit
/// within the text's, in dictionary order. A letter mask skips most words before the game's fit test runs.
/// </summary>
public sealed class FindableIndex
{
    private readonly string _lang;
    private readonly List<string> _words;
    private readonly byte[][] _vectors;
    private readonly ulong[] _masks;

    public FindableIndex(string lang, List<string> words)
    {
        _lang = lang;
        _words = words;
        _vectors = new byte[words.Count][];
        _masks = new ulong[words.Count];
        for (int i = 0; i < words.Count; i++)
        {
            LetterSlots.TryBuild(words[i], lang, out _vectors[i], out _, out _);
            _masks[i] = LetterSlots.MaskOf(_vectors[i]);
        }
    }

    public IReadOnlyList<string> Words => _words;

    public List<string> Findable(string text) => FindableIndexes(text).Select(i => _words[i]).ToList();

    public List<int> FindableIndexes(string text)
    {
        var result = new List<int>();
        if (!LetterSlots.TryBuild(text, _lang, out var v, out _, out _)) return result;
        ulong mask = LetterSlots.MaskOf(v);
        for (int i = 0; i < _words.Count; i++)
        {
            if ((_masks[i] & ~mask) != 0 || _words[i].Length > text.Length) continue;
            if (!LetterSlots.Fits(_vectors[i], v)) continue;
            if (string.Equals(_words[i], text, StringComparison.Ordinal)) continue;
            result.Add(i);
        }
        return result;
    }
}
