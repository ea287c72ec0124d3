using System.Globalization;
using Engine.Core;
using Engine.Net;
using Services.Auth;

namespace Services.Functions;

/// <summary>
/// Calls the game's functions: a URL-encoded form POST of the caller's fields, then "Authorization" =
/// "Bearer " + ID token when signed in, then "Content-Type"; 10 s time-out. The answer body on success,
/// the HTTP layer's error line (holding the status code) on failure; both on the main thread.
/// </summary>
public sealed class FunctionsClient
{
    private readonly ServiceEndpoints _endpoints;
    private readonly AuthClient? _auth;
    private readonly MainThreadDispatcher _dispatcher;

    public static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(10);

    public FunctionsClient(ServiceEndpoints endpoints, AuthClient? auth, MainThreadDispatcher? dispatcher = null)
    {
        _endpoints = endpoints;
        _auth = auth;
        _dispatcher = dispatcher ?? MainThreadDispatcher.Main;
    }

    /// <summary>The form in the order sent: the caller's fields, the bearer field (when signed in), the content-type field.</summary>
    public static List<KeyValuePair<string, string>> BuildForm(IEnumerable<KeyValuePair<string, string>> fields, string? idToken)
    {
        var form = fields.ToList();
        void Put(string name, string value)
        {
            int i = form.FindIndex(kv => kv.Key == name);
            if (i >= 0) form[i] = new(name, value);
            else form.Add(new(name, value));
        }
        if (!string.IsNullOrEmpty(idToken)) Put("Authorization", "Bearer " + idToken);
        Put("Content-Type", "application/x-www-form-urlencoded");
        return form;
    }

    public void Call(string name, IEnumerable<KeyValuePair<string, string>> fields, Action<ServiceResult<string>> done)
    {
        var copy = fields.ToList();
        _ = Task.Run(async () =>
        {
            string? token = null;
            if (_auth?.CurrentUser != null)
            {
                var t = await _auth.CurrentIdTokenAsync(false).ConfigureAwait(false);
                if (!t.Ok)
                {
                    var err = t.Error!;
                    _dispatcher.Enqueue(() => done(ServiceResult<string>.Fail(new ServiceError(err.Code, err.Message))));
                    return;
                }
                token = t.Value;
            }
            ServiceResult<string> result;
            try
            {
                using var req = new HttpRequestMessage(HttpMethod.Post, _endpoints.FunctionUrl(name)) { Content = new FormUrlEncodedContent(BuildForm(copy, token)) };
                var r = await HttpRequests.SendAsync(req, CallTimeout, CancellationToken.None).ConfigureAwait(false);
                result = r.Success ? ServiceResult<string>.Success(r.Text) : ServiceResult<string>.Fail(new ServiceError(r.StatusCode, r.Error!));
            }
            catch (Exception e)
            {
                // Never leave the caller without an answer (a form too large to encode, a bad address...).
                result = ServiceResult<string>.Fail(new ServiceError(0, e.Message));
            }
            _dispatcher.Enqueue(() => done(result));
        });
    }

    /// <summary>The backend's clock: GET of the "getTime" function, milliseconds since 1970.</summary>
    public void GetServerTime(Action<ServiceResult<long>> done)
    {
        HttpRequests.Get(_endpoints.FunctionUrl("getTime"), r =>
        {
            if (!r.Success) done(ServiceResult<long>.Fail(new ServiceError(r.StatusCode, r.Error!)));
            else if (long.TryParse(r.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var ms)) done(ServiceResult<long>.Success(ms));
            else done(ServiceResult<long>.Fail(new ServiceError(0, "Time '" + r.Text + "' not converted.")));
        }, CallTimeout, _dispatcher);
    }
}
