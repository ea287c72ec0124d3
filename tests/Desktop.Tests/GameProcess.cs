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
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
        try
        {
            await p.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{file} did not finish within {timeoutSeconds} s");
        }
        return (p.ExitCode, await stderr + await stdout);
    }

    /// <summary>
    /// Gives the embedded backend of a new profile a remote configuration with these parameters
    /// (a JSON object of texts), before the game first starts on it.
    /// </summary>
    public static void WriteRemoteParameters(string profile, string parametersJson)
    {
        var backend = Directory.CreateDirectory(Path.Combine(profile, "backend")).FullName;
        File.WriteAllText(Path.Combine(backend, "remote-config.json"),
            "{\"parameters\":" + parametersJson + ",\"users\":{},\"fetchesPerHour\":0," +
            "\"customSettings\":{\"default\":{},\"countries\":{},\"languages\":{},\"users\":{}}}");
    }

    public static Task<(int Code, string Output)> RunHeadless(string[] args, string? workingDirectory = null) =>
        Run("dotnet", new[] { ProgramDll, "--headless" }.Concat(args).ToArray(), workingDirectory);

    public static Task<(int Code, string Output)> RunInWindow(params string[] args) =>
        Run("xvfb-run", new[] { "-a", "-s", "-screen 0 540x960x24", "dotnet", ProgramDll }.Concat(args).ToArray());

    public static bool HasXvfb() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, "xvfb-run")));
}
