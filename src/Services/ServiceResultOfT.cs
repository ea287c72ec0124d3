namespace Services;

/// <summary>The outcome of a service call with a value: <see cref="Value"/> is set when <see cref="Ok"/>.</summary>
public sealed record ServiceResult<T>(bool Ok, T? Value, ServiceError? Error, bool Cancelled = false)
{
    public static ServiceResult<T> Success(T value) => new(true, value, null);
    public static ServiceResult<T> Fail(ServiceError error) => new(false, default, error);
    public static ServiceResult<T> Cancel() => new(false, default, null, true);
}
