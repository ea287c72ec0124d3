/*
 * Builds two nickname lists, male and female, from the first names in the Bogus locale data. Build
 * gets the raw names from FirstNames and passes each list through Decorate, which asks Variant for
 * one form per name and round until enough are accepted. Variant takes its numbers from a hash
 * rather than a random generator, so the same names, order and filter give the same lists. The
 * only shared state is the read-only transliteration table.
 */
using System.Text;
using Bogus.Bson;

namespace WordGen;

/// <summary>
/// Nicknames of simulated players: first names of the language with the decorations players give them
/// (a number, a lower-case form, an underscore, a Latin spelling), none offensive, 3 to 16 characters.
/// </summary>
public static class Nicknames
{
    /// <summary>
    /// The count applies to each gender separately, and a list comes back shorter when the rounds
    /// run out of acceptable forms. The last argument, 1 or 2, salts the hash, so a name present in
    /// both lists can get different numbers in each.
    /// </summary>
    public static (List<string> Male, List<string> Female) Build(string lang, int count, Func<string, bool> offensive)
    {
        var (male, female) = FirstNames(lang);
        return (Decorate(male, count, offensive, lang, 1), Decorate(female, count, offensive, lang, 2));
    }

    public static (List<string> Male, List<string> Female) FirstNames(string lang)
    {
        // A missing key, or one that isn't an array, gives an empty list instead of an error.
        List<string> Get(string locale, string key)
        {
            var o = Bogus.Database.GetLocale(locale);
            var result = new List<string>();
            if (o["name"] is BObject name && name.ContainsKey(key) && name[key] is BArray a)
                for (int i = 0; i < a.Count; i++)
                    if (!string.IsNullOrWhiteSpace(a[i].StringValue)) result.Add(a[i].StringValue);
            return result;
        }
        switch (lang)
        {
            case "es-ES":
            {
                // The Spanish data lists few names by gender; the rest are sorted by the usual ending.
                var male = Get("es", "male_first_name");
                var female = Get("es", "female_first_name");
                var ptMale = new HashSet<string>(Get("pt_PT", "male_first_name"));
                foreach (var n in Get("es", "first_name"))
                {
                    if (male.Contains(n) || female.Contains(n)) continue;
                    // An ending in "a" counts as female unless the Portuguese male list has the
                    // name; "ción" and the listed exceptions count as female regardless. What
                    // matches none of these goes to the male list.
                    bool isFemale = (n.EndsWith('a') && !ptMale.Contains(n)) || n.EndsWith("ción", StringComparison.Ordinal)
                        || n is "Beatriz" or "Isabel" or "Raquel" or "Pilar" or "Carmen" or "Inés" or "Mercedes" or "Dolores" or "Rocío" or "Consuelo" or "Luz" or "Soledad" or "Nieves" or "Esther" or "Ruth" or "Noemí" or "Belén" or "Abril" or "Aurora" or "Sol";
                    (isFemale ? female : male).Add(n);
                }
                return (male, female);
            }
            case "pt":
                return (Get("pt_PT", "male_first_name"), Get("pt_PT", "female_first_name"));
            default:
                return (Get(lang, "male_first_name"), Get(lang, "female_first_name"));
        }
    }

    private static List<string> Decorate(List<string> names, int count, Func<string, bool> offensive, string lang, int salt)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        // Only purely alphabetic names pass, so compound names with a space or hyphen drop out.
        // The cap of 12 leaves room for a suffix: 12 letters plus a four-digit year is exactly 16.
        var clean = names.Select(n => n.Trim()).Where(n => n.Length is >= 3 and <= 12 && n.All(char.IsLetter)).Distinct().ToList();
        // Each round walks the whole list with one decoration, so plain names come first. With 100
        // names, a count of 250 and no rejections, rounds 0 and 1 give 200 and round 2 the last
        // 50.
        for (int round = 0; round < 12 && result.Count < count; round++)
        {
            foreach (var n in clean)
            {
                if (result.Count >= count) break;
                string nick = Variant(n, round, lang, salt);
                // The filter sees the finished nickname in lower case, digits and underscores
                // included. Duplicates are matched without regard to case, which also drops round
                // 3 for languages other than Russian, where it repeats the plain name.
                if (nick.Length is < 3 or > 16 || offensive(nick.ToLowerInvariant()) || !seen.Add(nick)) continue;
                result.Add(nick);
            }
        }
        return result;
    }

    private static string Variant(string name, int round, string lang, int salt)
    {
        // Name, round and salt all enter the hash, so a name gets unrelated numbers in different
        // rounds. The remainders below set the ranges: 10 + h % 90, for example, gives 10 to 99.
        uint h = Hash(name + "#" + round + "#" + salt);
        string latin = lang == "ru" ? Translit(name) : name;
        return round switch
        {
            0 => name,
            1 => name + (10 + h % 90),
            2 => name.ToLowerInvariant() + "_" + (1 + h % 99),
            3 => latin,
            4 => latin + (1980 + h % 30),
            5 => latin.ToLowerInvariant() + (h % 1000),
            6 => "_" + name + "_",
            7 => name + "_" + (char)('a' + h % 26),
            8 => latin + "_" + (10 + h % 90),
            9 => name.ToUpperInvariant()[..1] + name[1..].ToLowerInvariant() + (100 + h % 900),
            10 => latin.ToLowerInvariant() + "_x",
            _ => name + "." + (h % 100),
        };
    }

    /// <summary>
    /// FNV-1a over UTF-16 units, relying on uint multiplication wrapping around. string.GetHashCode
    /// can't replace it, because that is seeded anew in each process and would change the nicknames
    /// from run to run.
    /// </summary>
    private static uint Hash(string s)
    {
        uint h = 2166136261;
        foreach (char c in s) h = (h ^ c) * 16777619;
        return h;
    }

    /// <summary>
    /// Keys are lower case only; Translit restores capitals. The hard and soft signs map to
    /// nothing, so "Игорь" becomes "Igor".
    /// </summary>
    private static readonly Dictionary<char, string> Latin = new()
    {
        ['а'] = "a", ['б'] = "b", ['в'] = "v", ['г'] = "g", ['д'] = "d", ['е'] = "e", ['ё'] = "e", ['ж'] = "zh", ['з'] = "z",
        ['и'] = "i", ['й'] = "y", ['к'] = "k", ['л'] = "l", ['м'] = "m", ['н'] = "n", ['о'] = "o", ['п'] = "p", ['р'] = "r",
        ['с'] = "s", ['т'] = "t", ['у'] = "u", ['ф'] = "f", ['х'] = "kh", ['ц'] = "ts", ['ч'] = "ch", ['ш'] = "sh", ['щ'] = "sch",
        ['ъ'] = "", ['ы'] = "y", ['ь'] = "", ['э'] = "e", ['ю'] = "yu", ['я'] = "ya",
    };

    private static string Translit(string name)
    {
        var sb = new StringBuilder();
        foreach (char c in name)
        {
            char lower = char.ToLowerInvariant(c);
            if (!Latin.TryGetValue(lower, out var t)) { sb.Append(c); continue; }
            // Only the first Latin letter is raised, so "Юля" gives "Yulya". The length test
            // protects t[0] from the empty mappings.
            if (char.IsUpper(c) && t.Length > 0) t = char.ToUpperInvariant(t[0]) + t[1..];
            sb.Append(t);
        }
        return sb.ToString();
    }
}
