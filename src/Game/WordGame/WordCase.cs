namespace Game.WordGame;

/// <summary>
/// How a stored word is written where a player reads it. The word files keep every word in lower case; German
/// writes its nouns with a capital first letter, so German words are shown that way.
/// </summary>
public static class WordCase
{
    public static string Display(string word, string lang) =>
        lang == "de" && word.Length > 0 && char.IsLower(word[0]) ? char.ToUpperInvariant(word[0]) + word[1..] : word;

    public static string Display(string word) => Display(word, WordGameServices.CurrentLanguage());
}
