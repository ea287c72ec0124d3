namespace Backend.Database;

/// <summary>A written value, path or query the database does not accept; answered as 400.</summary>
internal sealed class DataException(string message) : Exception(message);
