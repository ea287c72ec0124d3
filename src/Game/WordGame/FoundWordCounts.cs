using System.Globalization;

namespace Game.WordGame;

/// <summary>
/// The found (Default) records of one board counted in all and by first letter, kept up to date as records are
/// added or changed, so the star checks after each word need not go over the whole board.
/// </summary>
public sealed class FoundWordCounts
{
    private readonly Dictionary<char, int> _byFirst = new();

    /// <summary>The culture the first letters were lower-cased in; another culture has to count again.</summary>
    public CultureInfo Culture { get; }

    public int Found { get; private set; }

    public FoundWordCounts(CultureInfo culture) => Culture = culture;

    public int StartingWith(char letter) => _byFirst.TryGetValue(letter, out int n) ? n : 0;

    public void Add(bool isFound, string text) => Change(isFound, text, 1);

    public void Remove(bool isFound, string text) => Change(isFound, text, -1);

    private void Change(bool isFound, string text, int by)
    {
        if (!isFound) return;
        Found += by;
        if (text.Length == 0) return;
        char first = FirstLetter(text, Culture);
        _byFirst[first] = StartingWith(first) + by;
    }

    /// <summary>The first letter lower-cased.</summary>
    public static char FirstLetter(string text, CultureInfo culture)
    {
        // Every culture leaves a lower-case Latin letter as it is; only other letters need its rules.
        char first = text[0];
        return first is >= 'a' and <= 'z' ? first : char.ToLower(first, culture);
    }
}

/// <summary>A board whose found records are counted as it changes.</summary>
public interface ICountedBoard
{
    FoundWordCounts FoundCounts { get; }
}
