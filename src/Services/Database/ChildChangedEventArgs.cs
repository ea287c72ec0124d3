namespace Services.Database;

/// <summary>A child event: the child's snapshot and the key of the child before it in the query order.</summary>
public sealed class ChildChangedEventArgs(DataSnapshot? snapshot, string? previousChildName, DatabaseError? error) : EventArgs
{
    public DataSnapshot? Snapshot { get; } = snapshot;
    public string? PreviousChildName { get; } = previousChildName;
    public DatabaseError? DatabaseError { get; } = error;
}
