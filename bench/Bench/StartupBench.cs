using System.Diagnostics;
using Engine.Core;
using Engine.Scenes;
using Game.Foundation;
using Game.Foundation.Loading;

namespace Bench;

/// <summary>
/// A player's cold start, headless: the embedded backend started as the desktop program starts it, the game
/// installed on a new profile, then frames paced at 60 per second on the real clock until the main scene is up
/// and the loading scene gone. Run it alone (<c>bench startup</c>) so the process is cold and JIT counts.
/// Per loading phase it prints the real time the phase lasted, the main thread's own work in it (time inside
/// frames, not the idle time between them), and the fixed waits the phase is allowed. The target is on the sum
/// of the main thread's work: everything but the specified waits. <c>--trace</c> prints every log line with its time.
/// Players run a published build, compiled ahead of time; a plain build also pays the JIT and says so.
/// <c>--profile DIR</c> keeps the profile, so that a second run measures a returning player's start.
/// </summary>
public sealed class StartupBench : IBenchmark
{
    public string Name => "startup";
    public string Description => "cold start to the main scene with the embedded backend (own work under 300 ms)";

    private const double TargetMs = 300;
    private const double TimeoutSeconds = 60;

    /// <summary>The log lines that end each phase, with the phase's name and its fixed waits.</summary>
    private static readonly (string Line, string Phase, string Waits)[] Phases =
    {
        ("Loading progress 8", "first frame", "one frame"),
        ("Loading progress 27", "sign-in", "polls of 0.5 s, up to 10"),
        ("Loading progress 52", "dependency check", "polls of 0.1 s, up to 50"),
        ("Loading progress 71", "data", "start-up sync: polls of 0.5 s, up to 10"),
        (LoadingScene.ConfigWaitEndedLine, "remote-configuration wait", "polls of 0.1 s until splash delay + 3 s"),
        ("Loading progress 88", "analytics filters", "none"),
        ("Loading progress 100", "consent", "the player's answer (when asked)"),
        ("Main scene loaded", "main scene load", "frames until loaded"),
    };

    public int Run(string[] args)
    {
        bool trace = args.Contains("--trace");
        // --profile DIR keeps the profile: a second run on it measures a returning player's start.
        int at = Array.IndexOf(args, "--profile");
        string? kept = at >= 0 && at + 1 < args.Length ? Path.GetFullPath(args[at + 1]) : null;
        var profile = kept ?? Path.Combine(Path.GetTempPath(), "wordweave-startup-" + Guid.NewGuid().ToString("N"));
        if (kept != null) System.Console.WriteLine(Directory.Exists(kept) ? $"returning player, profile {kept}" : $"new player, profile {kept} (kept)");
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        var rows = new List<(string Phase, string Waits, double WallMs, double WorkMs, int Frames)>();
        var total = Stopwatch.StartNew();
        double work = 0, phaseWork = 0, phaseStart = 0;
        int phaseFrames = 0, next = 0;

        void EndPhase(string phase, string waits)
        {
            double now = total.Elapsed.TotalMilliseconds;
            rows.Add((phase, waits, now - phaseStart, phaseWork, phaseFrames));
            phaseStart = now;
            phaseWork = 0;
            phaseFrames = 0;
        }

        void Mark(LogLevel level, string message)
        {
            if (trace) System.Console.WriteLine($"  {total.Elapsed.TotalMilliseconds,8:F1} ms  {message}");
            // Work up to the mark belongs to the phase it ends; the rest of the frame goes to the next one.
            if (next < Phases.Length && message.StartsWith(Phases[next].Line, StringComparison.Ordinal))
            {
                double inFrame = total.Elapsed.TotalMilliseconds - _frameStart;
                phaseWork += inFrame;
                EndPhase(Phases[next].Phase, Phases[next].Waits);
                phaseWork -= inFrame;
                next++;
            }
        }

        Task<Backend.EmbeddedBackend.Starting>? backend = null;
        double backendReadyMs = 0;
        try
        {
            Log.Written += Mark;
            _frameStart = total.Elapsed.TotalMilliseconds;
            // As the desktop program: the backend's port is reserved on the thread pool and the server starts there;
            // the game's first reads begin before the host is made (the program's window opens meanwhile); the
            // install waits only for the port, the requests for the server.
            backend = Task.Run(() => Backend.EmbeddedBackend.Start(Path.Combine(profile, "backend")));
            backend.ContinueWith(t => t.Result.Ready.ContinueWith(_ => Volatile.Write(ref backendReadyMs, total.Elapsed.TotalMilliseconds),
                TaskContinuationOptions.OnlyOnRanToCompletion), TaskContinuationOptions.OnlyOnRanToCompletion);
            var options = new LaunchOptions { Headless = true, ProfileDir = profile, Language = "en" };
            var reads = GameBootstrap.BeginReads(options);
            using var host = new EngineHost(new NullPlatform());
            Engine.UI.UiSystem.Install(host);
            GameBootstrap.Install(host, options, backend.ContinueWith(t => t.Result.Url.ToString(), TaskScheduler.Default), reads);
            phaseWork = total.Elapsed.TotalMilliseconds - _frameStart;
            work += phaseWork;
            EndPhase("install, backend start", "none");

            int frames = 0;
            double last = total.Elapsed.TotalSeconds;
            while (!(SceneManager.GetScene(LoadingScene.MainSceneName) != null && SceneManager.GetScene(LoadingScene.LoadingSceneName) == null))
            {
                if (total.Elapsed.TotalSeconds > TimeoutSeconds)
                {
                    System.Console.WriteLine($"no main scene after {TimeoutSeconds} s");
                    return 1;
                }
                double now = total.Elapsed.TotalSeconds;
                float delta = frames == 0 ? 1f / 60f : (float)(now - last);
                last = now;
                _frameStart = total.Elapsed.TotalMilliseconds;
                host.Frame(delta);
                double spent = total.Elapsed.TotalMilliseconds - _frameStart;
                phaseWork += spent;
                work += spent;
                phaseFrames++;
                frames++;
                double wait = now + 1.0 / 60 - total.Elapsed.TotalSeconds;
                if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            Log.Written -= Mark;
            EndPhase("loading scene unload", "frames until unloaded");

            System.Console.WriteLine($"{"phase",-28} {"lasted ms",10} {"work ms",8} {"frames",6}   fixed waits of the phase");
            foreach (var r in rows)
                System.Console.WriteLine($"{r.Phase,-28} {r.WallMs,10:F1} {r.WorkMs,8:F1} {r.Frames,6}   {r.Waits}");
            System.Console.WriteLine($"the embedded backend was serving {Volatile.Read(ref backendReadyMs):F1} ms after the start");
            System.Console.WriteLine($"garbage collections {GC.CollectionCount(0)} / {GC.CollectionCount(1)} / {GC.CollectionCount(2)} (gen 0/1/2), "
                + $"paused {GC.GetTotalPauseDuration().TotalMilliseconds:F1} ms in all threads' time");
            System.Console.WriteLine($"own work {work:F1} ms (target {TargetMs} ms) in {total.Elapsed.TotalSeconds:F2} s to the main scene, {frames} frames");
            if (IsAheadOfTime(typeof(GameBootstrap).Assembly))
                System.Console.WriteLine("build: compiled ahead of time (ReadyToRun), as players get it");
            else
                System.Console.WriteLine("build: JIT only, slower to start than what players run; measure a published build: "
                    + "dotnet publish bench/Bench -p:PublishProfile=player -o out/bench && out/bench/Bench startup");
            bool ok = next == Phases.Length && work < TargetMs;
            if (next < Phases.Length) System.Console.WriteLine($"the phase '{Phases[next].Phase}' never ended");
            System.Console.WriteLine(ok ? "ok" : "MISSED");
            return ok ? 0 : 1;
        }
        finally
        {
            Log.Written -= Mark;
            Log.ToConsole = console;
            if (backend is { IsCompletedSuccessfully: true }) backend.Result.DisposeAsync().AsTask().GetAwaiter().GetResult();
            if (kept == null)
                try { Directory.Delete(profile, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private double _frameStart;

    /// <summary>Whether the assembly carries precompiled code (a ReadyToRun header), as a published build does.</summary>
    private static bool IsAheadOfTime(System.Reflection.Assembly assembly)
    {
        try
        {
            using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(assembly.Location));
            return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
        }
        catch (Exception e) when (e is IOException or BadImageFormatException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
