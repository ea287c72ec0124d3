using System.Diagnostics;
using Engine.Core;
using Engine.Scenes;
using Game.Foundation;
using Game.Foundation.Loading;

namespace Bench;

/// <summary>
/// A cold start to the main scene, headless, on a hand-stepped clock: the loading sequence's fixed waits pass as
/// simulated time, so the wall time measured is the game's own work. Prints each phase's wall time beside the
/// simulated seconds it spanned.
/// </summary>
public sealed class StartupBench : IBenchmark
{
    public string Name => "startup";
    public string Description => "cold start to the main scene (own work under 300 ms)";

    private const double TargetMs = 300;

    public int Run(string[] args)
    {
        var profile = Path.Combine(Path.GetTempPath(), "wordweave-startup-" + Guid.NewGuid().ToString("N"));
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        var marks = new List<(string Name, double WallMs, double GameSeconds)>();
        var watch = new Stopwatch();
        try
        {
            using var host = new EngineHost(new NullPlatform(), new GameClock(manualRealtime: true), new Engine.Core.MainThreadDispatcher());
            void Mark(LogLevel level, string message)
            {
                if (message.StartsWith("Loading progress ", StringComparison.Ordinal) || message == "Main scene loaded")
                    marks.Add((message, watch.Elapsed.TotalMilliseconds, host.Clock.Time));
            }
            Log.Written += Mark;
            watch.Start();
            GameBootstrap.Install(host, new LaunchOptions { Headless = true, ProfileDir = profile, Language = "en" });
            marks.Add(("installed", watch.Elapsed.TotalMilliseconds, host.Clock.Time));
            int frames = 0;
            while (!(SceneManager.GetScene("MainScene") != null && SceneManager.GetScene(LoadingScene.LoadingSceneName) == null) && frames < 60 * 60)
            {
                host.Frame(1f / 60f);
                frames++;
            }
            watch.Stop();
            Log.Written -= Mark;
            marks.Add(("loading scene unloaded", watch.Elapsed.TotalMilliseconds, host.Clock.Time));

            System.Console.WriteLine($"{"phase",-28} {"wall ms",9} {"game s",8}   fixed waits of the phase");
            string[] waits =
            {
                "", "", "sign-in: up to 10 x 0.5 s", "dependency check: up to 50 x 0.1 s", "word data, rewards, duel data, sync: up to 10 x 0.5 s",
                "remote configuration: until splash delay + 3 s", "consent (not asked)", "main scene load", "",
            };
            for (int i = 0; i < marks.Count; i++)
            {
                double wall = marks[i].WallMs - (i > 0 ? marks[i - 1].WallMs : 0);
                double game = marks[i].GameSeconds - (i > 0 ? marks[i - 1].GameSeconds : 0);
                System.Console.WriteLine($"{marks[i].Name,-28} {wall,9:F1} {game,8:F2}   {(i < waits.Length ? waits[i] : "")}");
            }
            double total = watch.Elapsed.TotalMilliseconds;
            System.Console.WriteLine($"total wall {total:F1} ms over {frames} frames ({host.Clock.Time:F2} s of game time); target {TargetMs} ms");
            bool ok = SceneManager.GetScene("MainScene") != null && total < TargetMs;
            System.Console.WriteLine(ok ? "ok" : "MISSED");
            return ok ? 0 : 1;
        }
        finally
        {
            Log.ToConsole = console;
            try { Directory.Delete(profile, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
