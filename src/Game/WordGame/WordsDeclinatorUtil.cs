using System.Globalization;

namespace Game.WordGame;

/// <summary>
/// Picks the word forms written in rule groups, "(((" rule ";" rule ... ")))", for a number, so that translators
/// can state each language's plural rules in the text itself.
/// </summary>
public static partial class WordsDeclinatorUtil
{
    public const string RULES_TAG_START = "(((";
    public const string RULES_TAG_END = ")))";
    public const string RULE_SEPARATOR = ";";
    public const string RULE_NUMBERS_SEPARATOR = ",";
    public const string RULE_TYPE_DEFAULT_SIGN = "default";
    public const string RULE_TYPE_MOD_SIGN = "mod";

    /// <summary>The text with every rule group replaced by the form that suits <paramref name="number"/>; unchanged on a malformed group.</summary>
    public static string Declinate(string str, int number)
    {
        if (!HasSomethingToDeclinate(str)) return str;
        try
        {
            string s = str;
            while (HasSomethingToDeclinate(s)) s = DeclinateFirst(s, number);
            return s;
        }
        catch (FormatException)
        {
            WordGameServices.Analytics.SendEventHit("error_data", "parce_declinate_str", str, -1);
            return str;
        }
    }

    /// <summary><see cref="Declinate"/>, then the number formatted into the "{0}" slot.</summary>
    public static string FormatDeclinate(string str, int number)
    {
        string declinated = Declinate(str, number);
        try
        {
            return string.Format(CultureInfo.CurrentCulture, declinated, number);
        }
        catch (FormatException)
        {
            return declinated;
        }
    }

    /// <summary>True when the first "(((" stands before the first ")))".</summary>
    public static bool HasSomethingToDeclinate(string str)
    {
        int s = str.IndexOf(RULES_TAG_START, StringComparison.Ordinal);
        int e = str.IndexOf(RULES_TAG_END, StringComparison.Ordinal);
        return s >= 0 && e >= 0 && s < e;
    }

    /// <summary>Replaces the first rule group; throws <see cref="FormatException"/> on a malformed rule.</summary>
    public static string DeclinateFirst(string str, int number)
    {
        int s = str.IndexOf(RULES_TAG_START, StringComparison.Ordinal);
        int e = str.IndexOf(RULES_TAG_END, StringComparison.Ordinal);
        if (s < 0 || e < 0 || s > e) return str;
        string inner = str[(s + RULES_TAG_START.Length)..e];
        string chosen = "";
        RuleType? chosenType = null;
        foreach (var text in inner.Split(RULE_SEPARATOR, StringSplitOptions.RemoveEmptyEntries))
        {
            var rule = Rule.Parse(text);
            if (!rule.IsSuit(number)) continue;
            bool take = rule.ruleType switch
            {
                RuleType.EXACT => true,
                RuleType.MOD => chosenType != RuleType.EXACT,
                _ => chosenType is null or RuleType.DEFAULT,
            };
            if (!take) continue;
            chosen = rule.Word;
            chosenType = rule.ruleType;
        }
        return str[..s] + chosen + str[(e + RULES_TAG_END.Length)..];
    }
}
