/*
 * Carries the outcome of one backend fetch to RemoteConfigService.FetchAsync, which stores Values
 * on Success, throws on Failure and only records any other status in Info.
 */
namespace Game.Online.RemoteConfig;

public enum LastFetchStatus { Success = 0, Failure = 1, Pending = 2 }

/// <summary>
/// Invalid doubles as "no failure": a response built by Ok carries it by default.
/// </summary>
public enum FetchFailureReason { Invalid = 0, Throttled = 1, Error = 2 }

/// <summary>The answer of one fetch.</summary>
public sealed record RemoteFetchResponse(
    LastFetchStatus Status,
    IReadOnlyDictionary<string, string>? Values = null,
    FetchFailureReason FailureReason = FetchFailureReason.Invalid,
    DateTime ThrottledEndTime = default)
{
    public static RemoteFetchResponse Ok(IReadOnlyDictionary<string, string> values) => new(LastFetchStatus.Success, values);
    public static RemoteFetchResponse Failed(FetchFailureReason reason, DateTime throttledEnd = default) =>
        new(LastFetchStatus.Failure, null, reason, throttledEnd);
}
