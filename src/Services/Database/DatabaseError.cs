/*
 * Pairs an error code with a message, which ToString returns.
 */
namespace Services.Database;

public sealed record DatabaseError(DatabaseErrorCode Code, string Message)
{
    public override string ToString() => Message;
}
