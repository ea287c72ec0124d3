using Services.RemoteConfig;

namespace Game.Online.RemoteConfig;

/// <summary>
/// Remote configuration fetched from the backend through the client service. The client keeps what it fetched
/// as its own active table, saved in the profile folder; the game activates its copy separately, and takes the
/// saved table at start-up so that a run whose fetch fails still sees the values a previous run activated.
/// </summary>
public sealed class RemoteConfigClientBackend : IRemoteConfigBackend
{
    public RemoteConfigClientBackend(RemoteConfigClient client) => Client = client;

    public RemoteConfigClient Client { get; }

    /// <summary>Completes on the client's dispatcher with the fetched values, or a failure with its reason.</summary>
    public Task<RemoteFetchResponse> FetchAsync(CancellationToken cancellationToken = default)
    {
        var answer = new TaskCompletionSource<RemoteFetchResponse>();
        if (cancellationToken.CanBeCanceled) cancellationToken.Register(() => answer.TrySetCanceled(cancellationToken));
        Client.Fetch(TimeSpan.Zero, result =>
        {
            if (result.Cancelled)
            {
                answer.TrySetCanceled();
                return;
            }
            var info = Client.Info;
            if (result.Ok && info.LastFetchStatus == Services.RemoteConfig.LastFetchStatus.Success)
            {
                Client.Activate();
                answer.TrySetResult(RemoteFetchResponse.Ok(ActiveValues()));
                return;
            }
            answer.TrySetResult(info.LastFetchFailureReason == Services.RemoteConfig.FetchFailureReason.Throttled
                ? RemoteFetchResponse.Failed(FetchFailureReason.Throttled, info.ThrottledEndTime)
                : RemoteFetchResponse.Failed(FetchFailureReason.Error));
        });
        return answer.Task;
    }

    /// <summary>The values the client holds active: the last good fetch, of this run or a saved earlier one.</summary>
    public Dictionary<string, string> ActiveValues()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in Client.Keys)
        {
            var v = Client.GetValue(key);
            if (v.Source == ValueSource.RemoteValue) values[key] = v.StringValue;
        }
        return values;
    }
}
