/*
 * Starts child processes for the desktop tests in two ways. Run and its wrappers start a command,
 * collect both output streams and return the exit code once it ends, or fail the test at the time
 * limit. For programs that must run side by side, VirtualDisplay starts an X server and learns its
 * display number, then RunningGame starts the player on that display and gathers its log while the
 * test goes on. A display has to outlive the game drawn on it, so the game is to be disposed
 * first.
 */
using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>Runs the built player program (or xvfb-run around it) as a child process.</summary>
internal static class GameProcess
{
    public static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "WordWeave.dll");

    /// <summary>The committed automation scripts, copied next to the tests.</summary>
    public static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "Scripts", name);

    public static async Task<(int Code, string Output)> Run(string file, string[] args, string? workingDirectory = null, int timeoutSeconds = 120,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (workingDirectory != null) psi.WorkingDirectory = workingDirectory;
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            // A null value takes an inherited variable away from the child; any other value adds
            // or replaces it.
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait for the exit: a child that fills a pipe nobody drains
        // would block and never end.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
        try
        {
            await p.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // The whole tree goes, because xvfb-run has the X server and the player as children,
            // and killing it alone could leave them running.
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{file} did not finish within {timeoutSeconds} s");
        }
        // The returned text holds all of stderr first and then stdout, not the order in which the
        // lines were written.
        return (p.ExitCode, await stderr + await stdout);
    }

    /// <summary>
    /// Gives the embedded backend of a new profile a remote configuration with these parameters
    /// (a JSON object of texts), before the game first starts on it.
    /// </summary>
    public static void WriteRemoteParameters(string profile, string parametersJson)
    {
        // The parameters are spliced into the file as they are, so they have to be valid JSON
        // already.
        var backend = Directory.CreateDirectory(Path.Combine(profile, "backend")).FullName;
        File.WriteAllText(Path.Combine(backend, "remote-config.json"),
            "{\"parameters\":" + parametersJson + ",\"users\":{},\"fetchesPerHour\":0," +
            "\"customSettings\":{\"default\":{},\"countries\":{},\"languages\":{},\"users\":{}}}");
    }

    public static Task<(int Code, string Output)> RunHeadless(string[] args, string? workingDirectory = null) =>
        Run("dotnet", new[] { ProgramDll, "--headless" }.Concat(args).ToArray(), workingDirectory);

    /// <summary>
    /// The option -a makes xvfb-run look for a free display number, so that runs can overlap.
    /// </summary>
    public static Task<(int Code, string Output)> RunInWindow(params string[] args) =>
        Run("xvfb-run", new[] { "-a", "-s", "-screen 0 540x960x24", "dotnet", ProgramDll }.Concat(args).ToArray());

    public static bool HasXvfb() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, "xvfb-run")));
}

/// <summary>
/// A virtual X server of a test's own (Xvfb on the first free display), so that programs running side by side each
/// have their own screen and none waits on another's xvfb-run; stopped when disposed.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _process;
    public string Name { get; }

    private VirtualDisplay(Process process, string name)
    {
        _process = process;
        Name = name;
    }

    public static async Task<VirtualDisplay> StartAsync()
    {
        Assert.True(GameProcess.HasXvfb(), "Xvfb is missing: install the xvfb package (test.sh does this when run as root)");
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With -displayfd 1 Xvfb chooses a free display itself and writes its number to descriptor
        // 1, the redirected output read below.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "540x960x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        // The empty handler only drains stderr, so that Xvfb cannot block on a full pipe.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        using var ready = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        try
        {
            // Xvfb writes its display number once it takes connections.
            var line = await p.StandardOutput.ReadLineAsync(ready.Token);
            // A null line means that Xvfb closed its output without naming a display. A line "99"
            // becomes the name ":99".
            if (line == null || !int.TryParse(line.Trim(), out var n)) throw new InvalidOperationException("Xvfb named no display");
            return new VirtualDisplay(p, ":" + n);
        }
        catch
        {
            // No VirtualDisplay exists yet for the caller to dispose, so a bad line or the 20 s
            // time-out has to stop the process here.
            Stop(p);
            throw;
        }
    }

    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill();
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    public void Dispose() => Stop(_process);
}

/// <summary>The player program running on a display while the test does other things; killed when disposed.</summary>
internal sealed class RunningGame : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Both streams append here from reader callbacks while the test may call Tail, so each access
    /// takes the lock on it.
    /// </summary>
    private readonly System.Text.StringBuilder _output = new();
    public string Name { get; }
    public Task<int> Exited { get; }

    private RunningGame(string name, Process process)
    {
        Name = name;
        _process = process;
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // WaitForExitAsync also waits for the redirected streams to end, so the log is complete
        // when this task gives the exit code.
        Exited = process.WaitForExitAsync().ContinueWith(_ => process.ExitCode, TaskScheduler.Default);
    }

    private void Append(string? line)
    {
        // Null data marks the end of a stream, not an empty line.
        if (line == null) return;
        lock (_output) _output.AppendLine(line);
    }

    public static RunningGame Start(string name, VirtualDisplay display, string workingDirectory, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = workingDirectory };
        psi.Environment["DISPLAY"] = display.Name;
        // An inherited XAUTHORITY belongs to another display's login, not to the one started for
        // this game.
        psi.Environment.Remove("XAUTHORITY");
        psi.ArgumentList.Add(GameProcess.ProgramDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return new RunningGame(name, Process.Start(psi) ?? throw new InvalidOperationException("the game did not start"));
    }

    public bool HasExited => Exited.IsCompleted;

    /// <summary>The last lines of the program's log, for a failure message.</summary>
    public string Tail(int lines = 40)
    {
        string all;
        lock (_output) all = _output.ToString();
        // The log ends with a line break, so the last part is empty and counts as one: 100 logged
        // lines split into 101 parts, 61 are skipped, and the default shows the last 39 lines.
        var split = all.Split('\n');
        return $"--- {Name} ---\n" + string.Join('\n', split.Skip(Math.Max(0, split.Length - lines)));
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
