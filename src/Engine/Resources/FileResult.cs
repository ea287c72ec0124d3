namespace Engine.Resources;

/// <summary>The outcome of reading a packaged file: a value, or an error text the caller handles.</summary>
public readonly record struct FileResult<T>(T? Value, string? Error)
{
    public bool Ok => Error == null;
    public static FileResult<T> Success(T value) => new(value, null);
    public static FileResult<T> Failure(string error) => new(default, error);
}
