using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Backend;

/// <summary>
/// The host program. Serve a shared backend:
///   backend [--urls http://127.0.0.1:PORT] [--data DIR] [--operator-key KEY] [--allow-remote]
/// The operator key is best given through WORDWEAVE_OPERATOR_KEY or DATA/operator.key: one on the command line
/// is visible to every local user. Post to a running one (operator; reads the address and key from its data folder):
///   backend post --data DIR event (--uid UID | --common) [--id ID] JSON
///   backend post --data DIR message (--uid UID | --token T) JSON [--title T --body B]
///   backend post --data DIR link (--uid UID | --token T | --all) URL
///   backend post --data DIR set PATH JSON
///   backend post --data DIR tournament TID JSON      (creates or replaces a tournament record)
///   backend post --data DIR finish TID               (ends it now and sends every player their result)
/// </summary>
public static class Program
{
    public const string DefaultUrl = "http://127.0.0.1:5077";
    public const string UrlFile = "backend.url";

    public static async Task<int> Main(string[] args)
    {
        try
        {
            if (args.Length > 0 && args[0] == "post") return await PostAsync(args[1..]);
            return await ServeAsync(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("usage: backend [--urls URL] [--data DIR] [--operator-key KEY] [--allow-remote]\n" +
                                    "       backend post --data DIR (event|message|link|set|tournament|finish) ...");
            return 2;
        }
    }

    private static Dictionary<string, string?> Options(string[] args, List<string> positional)
    {
        var o = new Dictionary<string, string?>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a is "--common" or "--all" or "--allow-remote") o[a] = "true";
            else if (a.StartsWith("--", StringComparison.Ordinal))
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"{a} needs a value");
                o[a] = args[++i];
            }
            else positional.Add(a);
        }
        return o;
    }

    private static string DataDir(Dictionary<string, string?> o)
        => Path.GetFullPath(o.GetValueOrDefault("--data") ?? Path.Combine(Environment.CurrentDirectory, "backend-data"));

    public const string OperatorKeyVariable = "WORDWEAVE_OPERATOR_KEY";

    /// <summary>
    /// The operator key from the command line or the environment, if either gives one. A key on the command line
    /// still works, but every local user can read it in the process list: it earns a warning.
    /// </summary>
    internal static string? OperatorKeyGiven(IReadOnlyDictionary<string, string?> o, TextWriter warnings)
    {
        if (o.GetValueOrDefault("--operator-key") is { Length: > 0 } given)
        {
            warnings.WriteLine($"warning: --operator-key is visible to every user of this machine in the process list; " +
                               $"give the key through {OperatorKeyVariable} or the owner-only file DATA/operator.key instead");
            return given;
        }
        return Environment.GetEnvironmentVariable(OperatorKeyVariable) is { Length: > 0 } fromEnvironment ? fromEnvironment : null;
    }

    private static async Task<int> ServeAsync(string[] args)
    {
        var positional = new List<string>();
        var o = Options(args, positional);
        if (positional.Count > 0) throw new ArgumentException($"unexpected argument '{positional[0]}'");
        var dataDir = DataDir(o);
        var key = OperatorKeyGiven(o, Console.Error);
        await using var server = await BackendServer.StartAsync(new BackendOptions
        {
            DataDir = dataDir,
            Url = o.GetValueOrDefault("--urls") ?? DefaultUrl,
            AllowRemote = o.ContainsKey("--allow-remote"),
            OperatorKey = key,
            HandleShutdownSignals = true,
        });
        File.WriteAllText(Path.Combine(dataDir, UrlFile), server.BaseUrl.ToString());
        Console.WriteLine($"backend listening on {server.BaseUrl} (data in {dataDir}); Ctrl+C stops it");
        try
        {
            await Task.Delay(Timeout.Infinite, server.StopRequested);
        }
        catch (OperationCanceledException) { }
        Console.WriteLine("backend stopping");
        return 0;
    }

    private static async Task<int> PostAsync(string[] args)
    {
        var positional = new List<string>();
        var o = Options(args, positional);
        if (positional.Count == 0) throw new ArgumentException("post needs what to post: event, message, link, set, tournament or finish");
        var dataDir = DataDir(o);
        var urlFile = Path.Combine(dataDir, UrlFile);
        var keyFile = Path.Combine(dataDir, "operator.key");
        var baseUrl = o.GetValueOrDefault("--url") ?? (File.Exists(urlFile) ? File.ReadAllText(urlFile).Trim() : null)
            ?? throw new ArgumentException($"no running backend found for {dataDir} (give --url)");
        var key = OperatorKeyGiven(o, Console.Error)
            ?? (File.Exists(keyFile) ? File.ReadAllText(keyFile).Trim() : throw new ArgumentException($"no operator key (set {OperatorKeyVariable}, or give --operator-key)"));
        var what = positional[0];
        string route;
        HttpMethod method = HttpMethod.Post;
        string body;
        string Arg(int i) => positional.Count > i ? positional[i] : throw new ArgumentException($"{what} needs more arguments");
        JsonElement ParseJson(string text)
        {
            try { return JsonDocument.Parse(text).RootElement; }
            catch (JsonException e) { throw new ArgumentException($"not JSON: {e.Message}"); }
        }
        switch (what)
        {
            case "event":
                route = "admin/v1/event";
                body = JsonSerializer.Serialize(new { uid = o.GetValueOrDefault("--uid"), common = o.ContainsKey("--common"), id = o.GetValueOrDefault("--id"), @event = ParseJson(Arg(1)) });
                break;
            case "message":
                route = "admin/v1/message";
                object? notification = o.ContainsKey("--title") || o.ContainsKey("--body") ? new { title = o.GetValueOrDefault("--title"), body = o.GetValueOrDefault("--body") } : null;
                body = JsonSerializer.Serialize(new { uid = o.GetValueOrDefault("--uid"), token = o.GetValueOrDefault("--token"), data = ParseJson(Arg(1)), notification });
                break;
            case "link":
                route = "admin/v1/link";
                body = JsonSerializer.Serialize(new { uid = o.GetValueOrDefault("--uid"), token = o.GetValueOrDefault("--token"), all = o.ContainsKey("--all"), url = Arg(1) });
                break;
            case "tournament":
                route = "admin/v1/tournament/" + Uri.EscapeDataString(Arg(1));
                method = HttpMethod.Put;
                body = ParseJson(Arg(2)).GetRawText();
                break;
            case "finish":
                route = "admin/v1/tournament/" + Uri.EscapeDataString(Arg(1)) + "/finish";
                body = "{}";
                break;
            case "set":
                route = "admin/v1/db/" + Arg(1).Trim('/') + ".json";
                method = HttpMethod.Put;
                body = ParseJson(Arg(2)).GetRawText();
                break;
            default:
                throw new ArgumentException($"unknown post '{what}'");
        }
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { BaseAddress = new Uri(baseUrl), Timeout = TimeSpan.FromSeconds(10) };
        using var req = new HttpRequestMessage(method, route) { Content = new StringContent(body, Encoding.UTF8, new MediaTypeHeaderValue("application/json")) };
        req.Headers.Add("X-Operator-Key", key);
        try
        {
            using var resp = await http.SendAsync(req);
            Console.WriteLine(await resp.Content.ReadAsStringAsync());
            return resp.IsSuccessStatusCode ? 0 : 1;
        }
        catch (HttpRequestException e)
        {
            Console.Error.WriteLine($"backend at {baseUrl} did not answer: {e.Message}");
            return 1;
        }
    }
}
