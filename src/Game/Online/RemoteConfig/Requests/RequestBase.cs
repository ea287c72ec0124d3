using Engine.Core;

namespace Game.Online.RemoteConfig.Requests;

/// <summary>
/// A one-shot HTTP request: formed, sent once with a 10 s time-out, then its success or error reactions run on
/// the main thread, in the order they were added.
/// </summary>
public abstract class RequestBase
{
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The transport every request goes through; start-up connects the real one.</summary>
    public static IHttpTransport Transport { get; set; } = new OfflineHttpTransport();

    /// <summary>Base address of the cloud-function requests built on the GET and POST bases.</summary>
    public static string ServerAddress { get; set; } = "http://127.0.0.1/functions/";

    protected RequestState _state = RequestState.Forming;
    protected readonly List<Action> _successCallBacks = new();
    protected readonly List<Action> _errorCallBacks = new();
    protected string _requestResult = "";

    public abstract string URL { get; }

    public RequestState GetSTate() => _state;

    public string RequestResult => _requestResult;

    public void AddSuccessReaction(Action action) => _successCallBacks.Add(action);

    public void AddErrorReaction(Action action) => _errorCallBacks.Add(action);

    public virtual void Send()
    {
        Log.Info("Send " + URL);
        if (_state != RequestState.Forming)
        {
            Log.Error("Request already sended");
            return;
        }
        _state = RequestState.InProcess;
        HttpRequestSpec spec;
        try
        {
            spec = GetRequest();
        }
        catch (Exception e)
        {
            Finish(HttpAnswer.TransportFailed(e.Message), "");
            return;
        }
        Task<HttpAnswer> task;
        try
        {
            task = Transport.SendAsync(spec);
        }
        catch (Exception e)
        {
            task = Task.FromResult(HttpAnswer.TransportFailed(e.Message));
        }
        task.ContinueWith(t =>
        {
            var answer = t.IsCompletedSuccessfully ? t.Result : HttpAnswer.TransportFailed(t.Exception?.GetBaseException().Message ?? "canceled");
            Game.Foundation.MainThread.Post(() => Finish(answer, spec.Url));
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    protected virtual void UnpackData() { }

    protected abstract HttpRequestSpec GetRequest();

    private void Finish(HttpAnswer answer, string address)
    {
        if (!answer.TransportOk || answer.StatusCode != 200)
        {
            Log.Error(string.Format("{0} Code: {1} Error: {2}", address, answer.StatusCode, answer.Error));
            _state = RequestState.EndWithErrors;
            foreach (var a in _errorCallBacks) a();
            return;
        }
        _requestResult = answer.Body ?? "";
        Log.Info("OnSuccessRequest " + URL);
        UnpackData();
        _state = RequestState.Success;
        foreach (var a in _successCallBacks) a();
    }
}
