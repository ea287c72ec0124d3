namespace Backend.Database;

/// <summary>What a rule sees: the caller, the path variables, the stored and the proposed value.</summary>
internal sealed class RuleScope
{
    public string? Uid { get; init; }
    public Dictionary<string, string> Variables { get; init; } = new();
    public TreeNode? Data { get; init; }
    public TreeNode? NewData { get; init; }
}
