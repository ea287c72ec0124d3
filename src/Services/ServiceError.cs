namespace Services;

/// <summary>Why a service call failed: a code of the service's own error list and a message.</summary>
public sealed record ServiceError(int Code, string Message)
{
    public override string ToString() => Message;
}
