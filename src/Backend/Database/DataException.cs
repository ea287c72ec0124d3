namespace Backend.Database;

/// <summary>A written value, path or query the database does not accept; answered with <see cref="Status"/> (a 4xx).</summary>
internal sealed class DataException(string message, int status = 400) : Exception(message)
{
    public int Status { get; } = status;
}
