/*
 * Turns one rule of a "(((...)))" group into a Rule that can be tested against a number.
 * DeclinateFirst calls Parse on each rule text, then IsSuit, which judges that rule alone.
 * Choosing between several suitable rules is left to DeclinateFirst: EXACT beats MOD, MOD beats
 * DEFAULT, and the later of two equal kinds wins.
 */
using System.Globalization;

namespace Game.WordGame;

public static partial class WordsDeclinatorUtil
{
    public enum RuleType
    {
        DEFAULT = 0,
        EXACT = 1,
        MOD = 2,
    }

    /// <summary>One rule of a group: its kind, its numbers, its word form and, for MOD, the base.</summary>
    public sealed class Rule
    {
        public RuleType ruleType;
        public List<int> numbers = new();
        public string Word = "";
        public int BaseNumber;

        /// <summary>
        /// For "mod 10=2,3,4:form", 23 suits because 23 % 10 is 3. A base of 0 compares the number
        /// itself, which avoids a division by zero. A negative number keeps its sign in the
        /// remainder, so -1 gives -1, not 9.
        /// </summary>
        public bool IsSuit(int number) => ruleType switch
        {
            RuleType.DEFAULT => true,
            RuleType.EXACT => numbers.Contains(number),
            _ => numbers.Contains(BaseNumber == 0 ? number : number % BaseNumber),
        };

        public void AddNumber(int number) => numbers.Add(number);

        public void AddNumbers(IEnumerable<int> values) => numbers.AddRange(values);

        /// <summary>Reads "default:form", "mod B=n,n:form" or "n,n:form"; <see cref="FormatException"/> when malformed.</summary>
        public static Rule Parse(string text)
        {
            int colon = text.IndexOf(':');
            if (colon < 0) throw new FormatException($"no ':' in the rule '{text}'");
            // Only the first colon separates, so the form may contain more colons, and its spaces
            // are kept.
            var rule = new Rule { Word = text[(colon + 1)..] };
            string head = text[..colon].TrimStart();
            if (head.StartsWith(RULE_TYPE_DEFAULT_SIGN, StringComparison.Ordinal))
            {
                rule.ruleType = RuleType.DEFAULT;
            }
            else if (head.StartsWith(RULE_TYPE_MOD_SIGN, StringComparison.Ordinal))
            {
                int eq = head.IndexOf('=');
                if (eq < 0) throw new FormatException($"no '=' in the rule '{text}'");
                rule.ruleType = RuleType.MOD;
                rule.BaseNumber = ParseNumber(head[RULE_TYPE_MOD_SIGN.Length..eq]);
                rule.AddNumbers(ParseNumbers(head[(eq + 1)..]));
            }
            else
            {
                rule.ruleType = RuleType.EXACT;
                rule.AddNumbers(ParseNumbers(head));
            }
            return rule;
        }

        private static IEnumerable<int> ParseNumbers(string list)
        {
            // Empty entries are dropped, so "1,,2" gives 1 and 2, and an empty list gives a rule
            // that suits no number.
            var parts = list.Split(RULE_NUMBERS_SEPARATOR, StringSplitOptions.RemoveEmptyEntries);
            var result = new List<int>(parts.Length);
            foreach (var p in parts) result.Add(ParseNumber(p));
            return result;
        }

        /// <summary>
        /// NumberStyles.Integer accepts surrounding spaces, which lets the " 10" cut from "mod 10="
        /// parse.
        /// </summary>
        private static int ParseNumber(string s) =>
            int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)
                ? n
                : throw new FormatException($"'{s}' is not a number");
    }
}
