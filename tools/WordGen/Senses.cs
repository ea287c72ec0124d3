using WordGen.Sources;
using Synset = WordGen.Sources.WordNet.Synset;

namespace WordGen;

/// <summary>
/// What a word's most frequent sense says about it: whether it names a thing one can see and touch (the words of
/// the first levels), and whether it belongs to a class no level word should come from.
/// </summary>
public static class Senses
{
    // Lexicographer files of tangible things: animal, artifact, body, food, object, plant, substance.
    private static readonly HashSet<int> ConcreteFiles = [5, 6, 8, 13, 17, 20, 27];

    /// <summary>
    /// Classes of words that are fine to find but not to show large to every player: drugs and drink, illness,
    /// death, crime, weapons, waste, sex, peoples and nationalities, people of low repute.
    /// </summary>
    private static readonly HashSet<string> SensitiveClasses = new(StringComparer.Ordinal)
    {
        "drug", "drug_of_abuse", "narcotic", "alcohol", "alcoholic_beverage", "intoxicant", "illness", "disease", "ill_health",
        "pathological_state", "injury", "death", "killing", "crime", "weapon", "weaponry", "bodily_waste", "excretion",
        "sexual_activity", "genitalia", "sex_organ", "torture", "violence", "criminal", "bad_person", "ethnic_group",
        "inhabitant", "slave", "prostitute", "addict", "drug_user", "drunkard", "corpse", "suicide", "abortion",
        "military_action", "prisoner", "firearm", "gun", "explosive", "shooting", "funeral", "poison", "toxin", "obscenity", "disparagement", "religious_person", "nationalist", "racist", "terrorist",
    };

    public static bool IsConcrete(Synset? s) => s != null && ConcreteFiles.Contains(s.LexFile);

    public static bool IsPerson(Synset? s) => s != null && s.LexFile == 18;

    /// <summary>The sensitive class the sense falls under, or null.</summary>
    public static string? SensitiveClass(WordNet wn, Synset? s, string english)
    {
        if (s == null) return null;
        if (WordNet.IsCapitalised(s, english)) return "name or nationality";
        foreach (var w in s.Words) if (SensitiveClasses.Contains(w.ToLowerInvariant())) return w;
        foreach (var a in wn.Ancestors(s))
            foreach (var w in a.Words)
                if (SensitiveClasses.Contains(w.ToLowerInvariant())) return w;
        return null;
    }

    /// <summary>Classes too vague to tell a player anything ("a kind of object").</summary>
    public static readonly HashSet<string> VagueClasses = new(StringComparer.Ordinal)
    {
        "entity", "abstraction", "physical entity", "object", "whole", "thing", "matter", "part", "portion", "group",
        "act", "action", "attribute", "state", "event", "measure", "relation", "communication", "psychological feature",
        "unit", "instrumentality", "artifact", "artefact", "organism", "being", "causal agent", "cognition", "content",
        "quality", "property", "activity", "condition", "concept", "idea", "kind", "sort", "type", "location", "region",
        "area", "point", "substance", "material", "structure", "device", "container", "person", "individual",
        "someone", "somebody", "people", "social group", "collection", "set", "amount", "quantity", "time period",
        "period", "happening", "occurrence", "feeling", "message", "statement", "signal", "means", "way", "form",
        "shape", "system", "process", "phenomenon", "change", "work", "product", "creation", "representation",
        "natural object", "mass", "access", "edge", "facility", "utility", "floor", "covering", "article", "commodity",
    };

    /// <summary>
    /// Blocks the words whose main sense is a proper noun (a country, a river: "kenia", "rhein") and marks the words
    /// whose main sense falls in a sensitive class as words that never lead.
    /// </summary>
    public static void MarkSensitive(Lexicon lex, WordNet wn)
    {
        foreach (var (w, info) in lex.Nouns)
        {
            if (info.SenseWord == null || info.Sense == null) continue;
            if (wn.Senses.TryGetValue(info.SenseWord, out var all) && all.All(o => wn.IsInstance(wn.Synsets[o])))
                lex.Block(w, "main translation is only a proper noun");
            else if (SensitiveClass(wn, info.Sense, info.SenseWord) is { } c) lex.NotLevel.TryAdd(w, "sense: " + c.Replace('_', ' '));
        }
    }
}
