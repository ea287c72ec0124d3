using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace BackendTrial;

/// <summary>The backend host program run as a child process over a data folder, on a loopback port of its own.</summary>
public sealed class BackendProcess : IDisposable
{
    private readonly Process _process;

    public Uri BaseUrl { get; }
    public string OperatorKey { get; }
    public int Pid => _process.Id;

    private BackendProcess(Process process, Uri baseUrl, string operatorKey)
    {
        _process = process;
        BaseUrl = baseUrl;
        OperatorKey = operatorKey;
    }

    /// <summary>Starts the host and waits until it answers, at most <paramref name="patience"/>.</summary>
    public static async Task<BackendProcess> StartAsync(string dataDir, string operatorKey, TimeSpan patience, int port = 0)
    {
        if (port == 0) port = FreePort();
        var host = Path.Combine(AppContext.BaseDirectory, "Backend.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { host, "--urls", $"http://127.0.0.1:{port}", "--data", dataDir }) psi.ArgumentList.Add(a);
        // The key goes through the environment: a command line is visible to every local user.
        psi.Environment["WORDWEAVE_OPERATOR_KEY"] = operatorKey;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the backend host");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine($"[backend {p.Id}] {e.Data}"); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var url = new Uri($"http://127.0.0.1:{port}/");
        var b = new BackendProcess(p, url, operatorKey);
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(2) };
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (p.HasExited) throw new InvalidOperationException($"backend host exited with {p.ExitCode} before it served");
            try
            {
                using var r = await http.GetAsync(new Uri(url, "generate_204"));
                if (r.StatusCode == HttpStatusCode.NoContent) return b;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            if (clock.Elapsed > patience)
            {
                b.Kill();
                throw new TimeoutException("backend host did not answer in time");
            }
            await Task.Delay(20);
        }
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>SIGKILL: no shutdown code of the backend runs.</summary>
    public void Kill()
    {
        try
        {
            if (!_process.HasExited) _process.Kill();
        }
        catch (InvalidOperationException) { }
        _process.WaitForExit(10_000);
    }

    /// <summary>Resident memory of the host, from /proc.</summary>
    public long RssBytes()
    {
        foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) * 1024;
        return 0;
    }

    /// <summary>CPU time the host has used so far (user and system), from /proc.</summary>
    public TimeSpan CpuTime()
    {
        var stat = File.ReadAllText($"/proc/{_process.Id}/stat");
        // The fields after the command name, which is in parentheses and may hold spaces.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long ticks = long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture);
        return TimeSpan.FromSeconds(ticks / 100.0);
    }

    public void Dispose() => Kill();
}
