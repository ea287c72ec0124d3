/*
 * Runs a named cloud function in two asynchronous steps. CallAsync first asks for the player's
 * token on whatever thread that finishes, then queues either Send or TokenFailed on the
 * main-thread dispatcher. Send posts the form and reports the HTTP result; TokenFailed reports
 * that no request was made. The calls are static and don't use Instance, but remote configuration
 * must already supply the address template.
 */
using System.Text;
using Engine.Core;
using Engine.Net;
using Engine.Scenes;
using Game.Foundation;
using Game.Online.Auth;
using Game.Online.Crash;
using Game.Online.RemoteConfig;
using Services.Functions;

using Trace = Game.Foundation.Debugging.Console;

namespace Game.Online.Server;

/// <summary>
/// Calls the game's cloud functions by name: a URL-encoded form POST to the configured address template, with
/// the caller's fields, then "Authorization" = "Bearer " + the ID token when a player is signed in, then
/// "Content-Type"; 10 s time-out. The answer body goes to <c>onSuccess</c>, a failure text to <c>onFail</c>,
/// both on the main thread. Credential values are never logged.
/// </summary>
public class ServerManager : Behaviour
{
    public const string ObjectName = "ServerManager";
    public static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Fields whose values are credentials: logged by name only.</summary>
    private static readonly HashSet<string> CredentialFields = new(StringComparer.OrdinalIgnoreCase) { "Authorization", "p_token", "token", "password" };

    public static ServerManager? Instance { get; private set; }

    /// <summary>Start-up hook: the process-long object "ServerManager".</summary>
    public static void StartServerManager()
    {
        // Repeating the start-up hook while the object lives does nothing, so one instance stays
        // registered.
        if (EngineObject.IsAlive(Instance)) return;
        var go = new GameObject(ObjectName);
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<ServerManager>();
    }

    protected override void Awake()
    {
        // The first live instance keeps the slot; a later duplicate doesn't replace it.
        if (!EngineObject.IsAlive(Instance)) Instance = this;
    }

    protected override void OnDestroy()
    {
        // Destroying a duplicate must not clear the slot that another instance holds.
        if (Instance == this) Instance = null;
    }

    public static void CallAsync(string funcName, IEnumerable<KeyValuePair<string, string>>? additionalHeaders,
        Action<string>? onSuccess, Action<string>? onFail)
    {
        Trace.Log("CallAsync: " + funcName);
        // Copied now because the form is built later, after the token arrives; changes the caller
        // makes to its collection meanwhile have no effect. Null becomes an empty list.
        var fields = (additionalHeaders ?? Array.Empty<KeyValuePair<string, string>>()).ToList();
        var dispatcher = MainThread.Dispatcher;
        // The continuation runs on the default scheduler, so both outcomes go through the
        // dispatcher before any callback is touched.
        AuthenticateManager.GetTokenIfAuthorized().ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) dispatcher.Enqueue(() => Send(funcName, t.Result, fields, onSuccess, onFail));
            else dispatcher.Enqueue(() => TokenFailed(funcName, t.Exception, onFail));
        }, TaskScheduler.Default);
    }

    private static void Send(string funcName, string token, List<KeyValuePair<string, string>> fields, Action<string>? onSuccess, Action<string>? onFail)
    {
        var form = FunctionsClient.BuildForm(fields, token);
        var template = RCManager.GetString(RCManager.FUNC_SERVER_URL_TEMPLATE);
        foreach (var (name, value) in form)
            Trace.Log(CredentialFields.Contains(name) ? name + " header" : name + " header: " + Credentials.Scrub(value));
        // Plain replacement leaves other braces in the template alone, where string.Format could
        // throw. A name such as "get top" enters the address as "get%20top".
        var url = template.Replace("{0}", Uri.EscapeDataString(funcName), StringComparison.Ordinal);
        Trace.Log("CallAsync: " + url);
        HttpRequests.PostForm(url, form, r =>
        {
            if (r.Success)
            {
                Trace.Log("CallAsync successful: " + funcName);
                Trace.Log(funcName + " successed!");
                onSuccess?.Invoke(r.Text);
                return;
            }
            var error = Credentials.Scrub(r.Error);
            Log.Warning("CallAsync " + funcName + " error: " + error);
            onFail?.Invoke(funcName + " Exception! " + error + "\n");
        }, CallTimeout, MainThread.Dispatcher);
    }

    private static void TokenFailed(string funcName, AggregateException? failure, Action<string>? onFail)
    {
        var text = new StringBuilder(funcName + " Exception! " + "\n");
        // A cancelled token task has no exception, so the loop is empty and onFail gets just the
        // heading line.
        foreach (var inner in failure?.Flatten().InnerExceptions ?? (IEnumerable<Exception>)Array.Empty<Exception>())
        {
            if (inner is not AuthException auth) continue;
            var code = ((Services.Auth.AuthErrorCode)auth.ErrorCode).ToString();
            Log.Error(funcName + " Exception!\n" + code + "\n" + auth.Message);
            text.Append(code).Append(": ").Append(auth.Message).Append("\n\n");
        }
        onFail?.Invoke(text.ToString());
    }
}
