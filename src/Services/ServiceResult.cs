namespace Services;

/// <summary>The outcome of a service call without a value: done, failed with an error, or cancelled.</summary>
public sealed record ServiceResult(bool Ok, ServiceError? Error, bool Cancelled = false)
{
    public static readonly ServiceResult Success = new(true, null);
    public static ServiceResult Fail(ServiceError error) => new(false, error);
    public static ServiceResult Cancel() => new(false, null, true);
}
