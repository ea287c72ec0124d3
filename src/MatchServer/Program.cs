/*
 * Turns the command line, the environment and the backend's data folder into options for one
 * match-server node, then keeps that node running until it is told to stop. Main settles each
 * setting before it calls MatchServerHost.StartAsync, so a missing backend or key ends the run
 * before anything listens. After that it waits on a single task, which Ctrl+C or SIGTERM
 * completes, and leaving the try block disposes the host. The exit code is 0 after a requested
 * stop and 2 after an ArgumentException.
 */
namespace MatchServer;

/// <summary>
/// The match-server program:
///   matchserver [--urls https://127.0.0.1:30549] [--data DIR] [--backend-data DIR] [--backend URL] [--redis HOST:PORT] [--allow-remote]
/// The backend's address and operator key come from its data folder (backend.url, operator.key) or from
/// --backend and WORDWEAVE_OPERATOR_KEY. Several nodes given the same --redis form one service.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        try
        {
            var o = new Dictionary<string, string>(StringComparer.Ordinal);
            for (int i = 0; i < args.Length; i++)
            {
                // The one option without a value; every other takes the next argument, so
                // "--redis" in last place is rejected, and a repeated option keeps its last value.
                if (args[i] == "--allow-remote") o[args[i]] = "true";
                else if (args[i].StartsWith("--", StringComparison.Ordinal) && i + 1 < args.Length) o[args[i]] = args[++i];
                else throw new ArgumentException($"unexpected argument '{args[i]}'");
            }
            var dataDir = Path.GetFullPath(o.GetValueOrDefault("--data") ?? Path.Combine(Environment.CurrentDirectory, "match-data"));
            var backendData = o.GetValueOrDefault("--backend-data") is { } bd ? Path.GetFullPath(bd) : null;
            // Null, for no folder or no such file, lets the ?? chains below go on to their error;
            // Trim drops a trailing newline that would otherwise end up in the URL or key.
            string? FromBackendData(string file) =>
                backendData != null && File.Exists(Path.Combine(backendData, file)) ? File.ReadAllText(Path.Combine(backendData, file)).Trim() : null;
            var backend = o.GetValueOrDefault("--backend") ?? FromBackendData("backend.url")
                ?? throw new ArgumentException("no backend: give --backend-data DIR of a running backend, or --backend URL");
            // An empty variable counts as unset, and a set one wins over operator.key.
            var key = Environment.GetEnvironmentVariable("WORDWEAVE_OPERATOR_KEY") is { Length: > 0 } k ? k : FromBackendData("operator.key")
                ?? throw new ArgumentException("no operator key: set WORDWEAVE_OPERATOR_KEY or give --backend-data DIR");
            await using var host = await MatchServerHost.StartAsync(new MatchServerOptions
            {
                DataDir = dataDir,
                Url = o.GetValueOrDefault("--urls") ?? $"https://127.0.0.1:{MatchServerOptions.DefaultPort}",
                AllowRemote = o.ContainsKey("--allow-remote"),
                BackendUrl = new Uri(backend.TrimEnd('/') + "/"),
                OperatorKey = key,
                Redis = o.GetValueOrDefault("--redis"),
            });
            Console.WriteLine($"match server listening on {host.BaseUrl} (certificate fingerprint {host.Fingerprint}, also in {Path.Combine(dataDir, "tls", ServerCertificate.FingerprintFile)}); Ctrl+C stops it");
            var stop = new TaskCompletionSource();
            // Cancelling the default action keeps the process alive so the host can be disposed;
            // TrySetResult lets a repeated signal pass without throwing.
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
            using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM,
                ctx => { ctx.Cancel = true; stop.TrySetResult(); });
            await stop.Task;
            Console.WriteLine("match server stopping");
            return 0;
        }
        catch (ArgumentException e)
        {
            // Reached also for settings StartAsync refuses, such as an http URL.
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("usage: matchserver [--urls https://127.0.0.1:30549] [--data DIR] [--backend-data DIR] [--backend URL] [--redis HOST:PORT] [--allow-remote]");
            return 2;
        }
    }
}
