/*
 * Compiles a rule's text into nested delegates that can be run against any number of scopes. Parse
 * drives a recursive-descent parser: ParseOr calls ParseAnd, which calls ParseUnary, then
 * ParseOperand, so || binds loosest and a comparison tighter than !. The methods share the cursor
 * _pos, and each leaves it just after what it consumed. Bad syntax throws FormatException while
 * parsing, whereas Evaluate turns a failure at run time into a refusal.
 */
using System.Globalization;

namespace Backend.Database;

/// <summary>
/// A rule condition: literals (true, false, null, numbers, 'texts'), auth, auth.uid, $variables,
/// data.exists(), data.val(), newData.exists(), newData.val(), compared with == and != and joined by
/// !, &amp;&amp;, || and parentheses.
/// </summary>
internal sealed class RuleExpression
{
    private readonly Func<RuleScope, object?> _eval;
    public string Text { get; }

    private RuleExpression(string text, Func<RuleScope, object?> eval)
    {
        Text = text;
        _eval = eval;
    }

    public static readonly RuleExpression Allow = new("true", _ => true);
    public static readonly RuleExpression Deny = new("false", _ => false);

    /// <summary>
    /// Grants only on a boolean true: a rule that is just auth yields the uid text and so gives
    /// false. An exception makes the whole rule false, even beneath a !.
    /// </summary>
    public bool Evaluate(RuleScope scope)
    {
        try { return _eval(scope) is true; }
        catch (Exception) { return false; }
    }

    public static RuleExpression Parse(string text)
    {
        var p = new Parser(text);
        var e = p.ParseOr();
        p.ExpectEnd();
        return new RuleExpression(text, e);
    }

    private sealed class Parser(string text)
    {
        private int _pos;

        private void SkipWs()
        {
            while (_pos < text.Length && char.IsWhiteSpace(text[_pos])) _pos++;
        }

        /// <summary>
        /// Skips whitespace even when the token is absent, and matches a prefix without looking at
        /// what follows it.
        /// </summary>
        private bool Take(string token)
        {
            SkipWs();
            if (string.CompareOrdinal(text, _pos, token, 0, token.Length) != 0) return false;
            _pos += token.Length;
            return true;
        }

        public void ExpectEnd()
        {
            SkipWs();
            if (_pos != text.Length) throw new FormatException($"rule '{text}': unexpected text at {_pos}");
        }

        public Func<RuleScope, object?> ParseOr()
        {
            var left = ParseAnd();
            while (Take("||"))
            {
                // The delegate captures the variable, not its value; without this copy, the
                // reassigned left would call itself without end.
                var l = left;
                var r = ParseAnd();
                left = s => l(s) is true || r(s) is true;
            }
            return left;
        }

        private Func<RuleScope, object?> ParseAnd()
        {
            var left = ParseUnary();
            while (Take("&&"))
            {
                var l = left;
                var r = ParseUnary();
                left = s => l(s) is true && r(s) is true;
            }
            return left;
        }

        private Func<RuleScope, object?> ParseUnary()
        {
            if (Take("!") )
            {
                // Taking ! also matches the first half of !=, which has no left operand here.
                if (text.Length > _pos && text[_pos] == '=') throw new FormatException($"rule '{text}': misplaced !=");
                // The recursion takes in a following comparison, so !auth == null means !(auth ==
                // null).
                var inner = ParseUnary();
                return s => inner(s) is not true;
            }
            var left = ParseOperand();
            // One comparison at most: in 1 == 1 == true the second == is left over and ExpectEnd
            // rejects it.
            if (Take("=="))
            {
                var r = ParseOperand();
                return s => Same(left(s), r(s));
            }
            if (Take("!="))
            {
                var r = ParseOperand();
                return s => !Same(left(s), r(s));
            }
            return left;
        }

        private Func<RuleScope, object?> ParseOperand()
        {
            SkipWs();
            if (Take("("))
            {
                var inner = ParseOr();
                if (!Take(")")) throw new FormatException($"rule '{text}': missing )");
                return inner;
            }
            if (_pos < text.Length && text[_pos] == '\'')
            {
                // There are no escapes: the text ends at the next quote.
                int end = text.IndexOf('\'', _pos + 1);
                if (end < 0) throw new FormatException($"rule '{text}': open text");
                var lit = text.Substring(_pos + 1, end - _pos - 1);
                _pos = end + 1;
                return _ => lit;
            }
            int start = _pos;
            while (_pos < text.Length && (char.IsLetterOrDigit(text[_pos]) || text[_pos] is '_' or '$' or '.' or '(' or ')' or '-'))
            {
                // A ) belongs to the word only directly after a (. In (data.val()) the first )
                // completes data.val() and the second is left to close the group.
                if (text[_pos] == ')' && !text.AsSpan(start, _pos - start).EndsWith("(")) break;
                _pos++;
            }
            var word = text[start.._pos];
            switch (word)
            {
                case "true": return _ => true;
                case "false": return _ => false;
                case "null": return _ => null;
                case "auth": return s => s.Uid;
                case "auth.uid": return s => s.Uid;
                case "data.exists()": return s => s.Data != null;
                case "newData.exists()": return s => s.NewData != null;
                case "data.val()": return s => LeafValue(s.Data);
                case "newData.val()": return s => LeafValue(s.NewData);
            }
            // The name keeps its $ as the key and is looked up on evaluation; an unset variable
            // gives null, not an error.
            if (word.StartsWith('$') && word.Length > 1 && !word.Contains('.'))
                return s => s.Variables.TryGetValue(word, out var v) ? v : null;
            if (double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var num))
                return _ => num;
            throw new FormatException($"rule '{text}': unknown term '{word}'");
        }
    }

    private static object? LeafValue(TreeNode? node)
    {
        // No node gives null, while an object gives the node itself and so differs from null.
        if (node?.Leaf is not { } raw) return node == null ? null : node;
        if (raw == "true") return true;
        if (raw == "false") return false;
        if (raw.StartsWith('"')) return System.Text.Json.JsonSerializer.Deserialize<string>(raw);
        return double.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Compares without conversion: '1' == 1 is false, while stored 1 and 1.0 are equal as doubles.
    /// An object node equals nothing, not even itself.
    /// </summary>
    private static bool Same(object? a, object? b)
    {
        if (a == null || b == null) return a == null && b == null;
        return a switch
        {
            bool x => b is bool y && x == y,
            double x => b is double y && x == y,
            string x => b is string y && string.Equals(x, y, StringComparison.Ordinal),
            _ => false,
        };
    }
}
