/*
 * Decides whether a user may read or write at a database path, using a tree of conditions built
 * from JSON. Parse turns the text into RuleNode objects, and the checks only read them. CanRead
 * walks from the root along the path and evaluates the last read condition it met. CanWrite walks
 * to the written path in the same way, then Check goes down the old and new values side by side,
 * carrying the nearest write condition along. Both walks move by RuleNode.Step, which also records
 * what the $ keys matched, so that conditions can use it.
 */
using System.Text.Json;

namespace Backend.Database;

/// <summary>
/// The access rules of the database, read from a rules JSON of nested path keys ("$name" matches any key and
/// binds it) with ".read" and ".write" conditions. The deepest condition on a path decides; a path with
/// no condition on it or above is denied. A write is allowed only when every value it changes is allowed.
/// </summary>
internal sealed class AccessRules
{
    private readonly RuleNode _root;

    private AccessRules(RuleNode root) => _root = root;

    public static AccessRules Parse(string json)
    {
        // The rule tree keeps strings and parsed conditions but no JsonElement, so it outlives the
        // document disposed here.
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (!doc.RootElement.TryGetProperty("rules", out var rules) || rules.ValueKind != JsonValueKind.Object)
            throw new FormatException("rules file needs a \"rules\" object");
        return new AccessRules(ParseNode(rules));
    }

    public static AccessRules LoadDefault()
    {
        using var s = typeof(AccessRules).Assembly.GetManifestResourceStream("Backend.Database.rules.json")
            ?? throw new InvalidOperationException("built-in rules missing");
        using var r = new StreamReader(s);
        return Parse(r.ReadToEnd());
    }

    /// <summary>
    /// Names other than ".read" and ".write" count as path keys and must hold an object. A key
    /// given twice on a level keeps its last value, except that a second $ key is refused.
    /// </summary>
    private static RuleNode ParseNode(JsonElement e)
    {
        var node = new RuleNode();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case ".read": node.Read = ParseCondition(p.Value); break;
                case ".write": node.Write = ParseCondition(p.Value); break;
                default:
                    if (p.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"rule key '{p.Name}' must hold an object");
                    if (p.Name.StartsWith('$'))
                    {
                        if (node.Wildcard != null) throw new FormatException("two $ keys on one level");
                        node.WildcardName = p.Name;
                        node.Wildcard = ParseNode(p.Value);
                    }
                    else node.Children[p.Name] = ParseNode(p.Value);
                    break;
            }
        }
        return node;
    }

    private static RuleExpression ParseCondition(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.True => RuleExpression.Allow,
        JsonValueKind.False => RuleExpression.Deny,
        JsonValueKind.String => RuleExpression.Parse(v.GetString()!),
        _ => throw new FormatException("a condition is true, false or a text"),
    };

    public bool CanRead(string? uid, string[] path)
    {
        var vars = new Dictionary<string, string>();
        RuleExpression? rule = null;
        var node = _root;
        // A snapshot of the bindings taken with the rule: the walk goes on adding $ names from
        // deeper levels, and the chosen condition must not see those. It is set whenever rule is.
        Dictionary<string, string>? ruleVars = null;
        // Runs once more than the path has keys, so the node at the path itself is looked at too:
        // for "a/b" that is the root, a and b.
        for (int i = 0; ; i++)
        {
            if (node.Read != null)
            {
                rule = node.Read;
                ruleVars = new Dictionary<string, string>(vars);
            }
            if (i == path.Length) break;
            var next = node.Step(path[i], vars);
            if (next == null) break;
            node = next;
        }
        return rule != null && rule.Evaluate(new RuleScope { Uid = uid, Variables = ruleVars! });
    }

    /// <summary>Whether replacing <paramref name="oldValue"/> by <paramref name="newValue"/> at the path is allowed.</summary>
    public bool CanWrite(string? uid, string[] path, TreeNode? oldValue, TreeNode? newValue)
    {
        // A write that changes nothing passes before any condition is looked at.
        if (TreeNode.DeepEquals(oldValue, newValue)) return true;
        var vars = new Dictionary<string, string>();
        RuleExpression? inherited = null;
        var node = _root;
        for (int i = 0; i < path.Length; i++)
        {
            if (node.Write != null) inherited = node.Write;
            var next = node.Step(path[i], vars);
            // The rules know nothing below this point, so the nearest condition above judges the
            // whole change at once; with none above, it is denied.
            if (next == null)
                return inherited != null && inherited.Evaluate(new RuleScope { Uid = uid, Variables = vars, Data = oldValue, NewData = newValue });
            node = next;
        }
        // The target's own write condition has not been read yet; Check does that.
        return Check(uid, node, vars, inherited, oldValue, newValue);
    }

    private static bool Check(string? uid, RuleNode? node, Dictionary<string, string> vars, RuleExpression? inherited,
        TreeNode? oldValue, TreeNode? newValue)
    {
        if (TreeNode.DeepEquals(oldValue, newValue)) return true;
        var rule = node?.Write ?? inherited;
        bool hasDeeper = node != null && (node.Children.Count > 0 || node.Wildcard != null);
        // A null side means the value is created or removed. Two objects with deeper rules are not
        // judged here, only their changed children: from {a:1, b:2} to {a:1, b:3}, a returns early
        // as equal and b alone needs a condition that allows it.
        bool leafChange = oldValue?.IsLeaf == true || newValue?.IsLeaf == true || oldValue == null || newValue == null;
        if (!hasDeeper || leafChange)
        {
            // A change of the node itself (created, removed, or a leaf) is judged here.
            if (rule == null || !rule.Evaluate(new RuleScope { Uid = uid, Variables = vars, Data = oldValue, NewData = newValue })) return false;
            // With deeper rules the check goes on, so creating or removing a subtree needs consent
            // here and at each changed child.
            if (!hasDeeper) return true;
        }
        var keys = new HashSet<string>();
        if (oldValue?.Children != null) keys.UnionWith(oldValue.Children.Keys);
        if (newValue?.Children != null) keys.UnionWith(newValue.Children.Keys);
        foreach (var key in keys)
        {
            // Each child gets its own copy, so a $ name bound for one sibling does not reach the
            // next.
            var childVars = new Dictionary<string, string>(vars);
            // The node is not null here, since without deeper rules the method has already
            // returned. The child's node may be null, and then the inherited rule decides.
            var childNode = node!.Step(key, childVars);
            if (!Check(uid, childNode, childVars, rule, oldValue?.GetChild(key), newValue?.GetChild(key))) return false;
        }
        return true;
    }

    private sealed class RuleNode
    {
        public RuleExpression? Read;
        public RuleExpression? Write;
        public readonly Dictionary<string, RuleNode> Children = new(StringComparer.Ordinal);
        public string? WildcardName;
        public RuleNode? Wildcard;

        /// <summary>
        /// An exact key wins over the $ key, and only a $ match writes to vars, replacing an
        /// earlier binding of the same name.
        /// </summary>
        public RuleNode? Step(string key, Dictionary<string, string> vars)
        {
            if (Children.TryGetValue(key, out var c)) return c;
            if (Wildcard != null)
            {
                vars[WildcardName!] = key;
                return Wildcard;
            }
            return null;
        }
    }
}
