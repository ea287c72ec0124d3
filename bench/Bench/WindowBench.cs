/*
 * Measures the CPU use of the real game by running it in child processes under xvfb-run. Run is
 * both ends: normally it calls Spawn for each case and setting, and with "--child" it hands over
 * to Child, which plays a script from Script inside this process. The screenshots the script takes
 * serve as start and end marks; a frame callback notices the files and reads the /proc counters
 * between them. Child prints one prefixed line of Figures, Spawn parses it from the output, and
 * Run compares the results with the two targets.
 */
using System.Diagnostics;
using System.Globalization;
using Engine.Core;
using Engine.Raylib;

namespace Bench;

/// <summary>
/// The real game in a window under a virtual X server: idle level selection, an idle classic level with found
/// words, and the same level while words are re-submitted (highlight pulses and tips). Each case runs in a fresh
/// process and profile, with and without idle waiting, and prints main-thread CPU per drawn frame and process CPU
/// per frame and per second, read from /proc. Without idle waiting every frame is drawn, as the window did before.
/// </summary>
public sealed class WindowBench : IBenchmark
{
    public string Name => "window";
    public string Description => "the game in a window: CPU per frame with and without idle waiting (run where xvfb-run exists)";

    /// <summary>
    /// Share of one core, so 0.10 allows 100 ms of CPU time per second of wall time.
    /// </summary>
    private const double IdleCoreTarget = 0.10;
    private const double MainThreadTargetMs = 2.0;

    /// <summary>
    /// These names are also the keys looked up in Run and the values tested in Script, so a rename
    /// has to be made in all three places.
    /// </summary>
    private static readonly string[] Cases = { "select", "classic", "animating" };

    public int Run(string[] args)
    {
        // The order of these arguments must match the list Spawn builds after the word "window".
        if (args.Length >= 4 && args[0] == "--child") return Child(args[1], args[2] == "idle", double.Parse(args[3], CultureInfo.InvariantCulture));
        // Missing, unreadable, zero or negative input gives 8 seconds per case.
        double seconds = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 8;
        var results = new Dictionary<(string, bool), Figures>();
        // The six runs follow one another, since Spawn waits for its child; side by side they
        // would compete for the CPU being measured.
        foreach (var c in Cases)
            foreach (var idle in new[] { false, true })
            {
                var f = Spawn(c, idle, seconds);
                // One failed case ends the benchmark, so the dictionary lookups below can rely on
                // all six keys being there.
                if (f == null) return 1;
                results[(c, idle)] = f;
                Console.WriteLine($"  {c,-10} idle waiting {(idle ? "on " : "off")}: {f}");
            }
        var select = results[("select", true)];
        var anim = results[("animating", true)];
        var animOff = results[("animating", false)];
        bool idleOk = select.CoreShare < IdleCoreTarget;
        // Idle stretches draw a frame now and then, so their main-thread time per drawn frame says nothing.
        var drawing = results.Values.Where(f => f.Drawn * 2 > f.Frames).ToList();
        // Judges the runs that drew more than half of their frames: 30 drawn of 480 is left out,
        // 480 of 480 counts.
        bool mainOk = drawing.All(f => f.MainMsPerDrawn < MainThreadTargetMs);
        Console.WriteLine($"  idle level selection: {select.CoreShare * 100:F1}% of one core (target < {IdleCoreTarget * 100:F0}%) {(idleOk ? "OK" : "MISSED")}");
        Console.WriteLine($"  main thread per drawn frame: max {drawing.Max(f => f.MainMsPerDrawn):F2} ms (target < {MainThreadTargetMs} ms) {(mainOk ? "OK" : "MISSED")}");
        Console.WriteLine($"  animating classic level: {anim.CpuMsPerFrame:F2} ms CPU per frame with idle waiting, {animOff.CpuMsPerFrame:F2} ms without");
        return idleOk && mainOk ? 0 : 1;
    }

    /// <summary>
    /// Wall is in seconds; CpuMs and MainMs are totals over the measured stretch; Batches is an
    /// average per drawn frame and Copied a fraction of the drawn commands.
    /// </summary>
    private sealed record Figures(int Frames, int Drawn, double Wall, double CpuMs, double MainMs, double Batches, double Copied)
    {
        public double CpuMsPerFrame => CpuMs / Math.Max(1, Frames);
        /// <summary>
        /// An idle stretch may draw nothing, so the divisor is held at 1 or more.
        /// </summary>
        public double CpuMsPerDrawn => CpuMs / Math.Max(1, Drawn);
        public double MainMsPerDrawn => MainMs / Math.Max(1, Drawn);
        public double MainMsPerFrame => MainMs / Math.Max(1, Frames);
        /// <summary>
        /// 800 ms of CPU over 8 s gives 0.10. It counts the threads of the whole process and can
        /// therefore exceed 1.
        /// </summary>
        public double CoreShare => CpuMs / 1000 / Wall;

        public override string ToString() =>
            $"{Frames} frames ({Drawn} drawn) in {Wall:F1} s; process CPU {CpuMsPerFrame:F2} ms/frame, {CpuMsPerDrawn:F2} ms/drawn frame, " +
            $"{CoreShare * 100:F1}% of a core; main thread {MainMsPerFrame:F2} ms/frame, {MainMsPerDrawn:F2} ms/drawn frame; " +
            $"{Batches:F1} draw calls per drawn frame; {Copied * 100:F0}% of drawn commands copied from the kept picture";

        /// <summary>
        /// Writes the seven values in constructor order, separated by spaces, which is the order
        /// Parse reads. The invariant culture keeps the decimal point the same on both sides, and
        /// "R" keeps the doubles exact.
        /// </summary>
        public string Line() => string.Join(' ', new[] { Frames, Drawn }.Select(v => v.ToString(CultureInfo.InvariantCulture))
            .Concat(new[] { Wall, CpuMs, MainMs, Batches, Copied }.Select(v => v.ToString("R", CultureInfo.InvariantCulture))));

        public static Figures? Parse(string line)
        {
            var p = line.Split(' ');
            // A line of another shape gives null, which Spawn reports as no figures; seven parts
            // that are not numbers would throw.
            if (p.Length != 7) return null;
            var inv = CultureInfo.InvariantCulture;
            return new Figures(int.Parse(p[0], inv), int.Parse(p[1], inv), double.Parse(p[2], inv), double.Parse(p[3], inv), double.Parse(p[4], inv),
                double.Parse(p[5], inv), double.Parse(p[6], inv));
        }
    }

    /// <summary>
    /// Lets Spawn pick the result out of whatever else the game prints to standard output.
    /// </summary>
    private const string ResultPrefix = "window-figures: ";

    private static Figures? Spawn(string scenario, bool idle, double seconds)
    {
        // The path of this assembly, so that the child runs the same build through dotnet.
        var self = typeof(WindowBench).Assembly.Location;
        var psi = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // "-a" has xvfb-run look for a free display number, and "-s" passes the next argument to
        // the X server. ArgumentList keeps that argument whole despite its spaces.
        foreach (var a in new[] { "-a", "-s", "-screen 0 540x960x24", "dotnet", self, "window", "--child", scenario, idle ? "idle" : "busy",
                     seconds.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xvfb-run did not start");
        // Standard error is drained in the background while standard output is read; otherwise a
        // child that fills the error pipe would block, and this process would wait on it forever.
        var stderr = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        // Kills the whole process tree, because the X server and the game run beneath xvfb-run.
        if (!p.WaitForExit(TimeSpan.FromSeconds(seconds + 120))) p.Kill(true);
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(ResultPrefix, StringComparison.Ordinal));
        var figures = line == null ? null : Figures.Parse(line[ResultPrefix.Length..].Trim());
        if (figures == null)
            Console.WriteLine($"  {scenario}: no figures (exit {p.ExitCode})\n{output}\n{stderr.Result}");
        return figures;
    }

    /// <summary>Runs the player program in this process on a script that marks where the measured stretch starts and ends.</summary>
    private static int Child(string scenario, bool idle, double seconds)
    {
        // The fresh directory also holds the profile, so the game starts as on a first run, which
        // the script's opening "Welcome!" step depends on.
        var dir = Directory.CreateTempSubdirectory("ww-bench-window-").FullName;
        try
        {
            string start = Path.Combine(dir, "start.png"), end = Path.Combine(dir, "end.png");
            var script = Path.Combine(dir, "script.txt");
            File.WriteAllText(script, Script(scenario, seconds, start, end));
            Figures? figures = null;
            long frames = 0, drawnAtStart = 0, batches = 0, lastDrawn = 0, commands = 0, copied = 0;
            double cpuAtStart = 0, mainAtStart = 0;
            var wall = new Stopwatch();
            bool measuring = false;
            int rc = Desktop.Program.Run(new[] { "--lang", "en", "--profile", Path.Combine(dir, "profile"), "--script", script }, (host, window) =>
            {
                if (window == null) throw new InvalidOperationException("the window benchmark needs a display");
                // Both switches change together: "busy" turns off idle waiting and the skipping of
                // unchanged frames.
                host.IdleWaiting = idle;
                window.SkipUnchangedFrames = idle;
                host.FrameEnded += _ =>
                {
                    // The start file stays on disk after the measurement, so the test on figures
                    // prevents a second one from beginning.
                    if (!measuring && figures == null && File.Exists(start))
                    {
                        measuring = true;
                        frames = 0;
                        // Counting starts with the frame after this one; setting lastDrawn here
                        // keeps earlier drawing out of the totals.
                        drawnAtStart = lastDrawn = window.PresentedFrames;
                        cpuAtStart = CpuMs("/proc/self/stat");
                        // thread-self means the thread running this callback, so the difference
                        // taken at the end is valid because the same thread reads both values.
                        mainAtStart = CpuMs("/proc/thread-self/stat");
                        wall.Restart();
                        return;
                    }
                    if (!measuring) return;
                    frames++;
                    // A frame may end without being presented, and the renderer's last-frame
                    // numbers would then be those of an earlier frame; adding them again would
                    // count it twice.
                    if (window.PresentedFrames != lastDrawn)
                    {
                        batches += window.Renderer.BatchesLastFrame;
                        commands += window.Renderer.CommandsLastFrame;
                        copied += window.Renderer.LayerCommandsLastFrame;
                    }
                    lastDrawn = window.PresentedFrames;
                    // Checked after the tallies, so the frame that sees the end mark is still
                    // included.
                    if (!File.Exists(end)) return;
                    measuring = false;
                    figures = new Figures((int)frames, (int)(window.PresentedFrames - drawnAtStart), wall.Elapsed.TotalSeconds,
                        CpuMs("/proc/self/stat") - cpuAtStart, CpuMs("/proc/thread-self/stat") - mainAtStart,
                        (double)batches / Math.Max(1, window.PresentedFrames - drawnAtStart), (double)copied / Math.Max(1, commands));
                };
            });
            // The callback sets figures at the end mark, so null means that the script stopped
            // before reaching it.
            if (figures == null)
            {
                Console.WriteLine($"the script ended (exit {rc}) before its measured stretch");
                return 1;
            }
            Console.WriteLine(ResultPrefix + figures.Line());
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>User plus system CPU of a /proc stat file, in milliseconds.</summary>
    private static double CpuMs(string statFile)
    {
        var text = File.ReadAllText(statFile);
        // The process name stands in parentheses and may itself contain spaces or a closing one,
        // so splitting starts after the last ")" and its space. Index 0 is then field 3, which
        // puts utime at index 11 and stime at 12.
        var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        // After the name: state is field 3 of the file, utime 14 and stime 15.
        long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        // A tick is 10 ms, so 250 ticks give 2500 ms; a measured stretch needs to last long enough
        // for that step not to matter.
        return ticks * 1000.0 / 100; // USER_HZ
    }

    /// <summary>
    /// Writes one command per line. All cases share the way to the level selection; "classic" and
    /// "animating" continue into level 1 and find three words there.
    /// </summary>
    private static string Script(string scenario, double seconds, string start, string end)
    {
        var lines = new List<string>
        {
            "wait 7", "expect Welcome!", "tap PlayButton", "expect \"Make your first word\"", "wait 0.5", "type word",
            "expect \"Daily tasks\"", "wait 0.5", "tap LevelsButton", "expect \"Levels passed\"",
        };
        if (scenario != "select")
        {
            lines.AddRange(new[]
            {
                "wait 0.8", "tap PlayButton", "expect \"How to play\"", "wait 0.6", "tap OkButton", "expect \"press the word to submit it\"",
                "wait 1.6", "tap TutorialCloseButton", "wait 1.2", "expect \"Level 1\"",
                "type ear", "key Enter", "wait 0.5", "type are", "key Enter", "wait 0.5", "type era", "key Enter",
            });
        }
        // Keeps the last set-up input two seconds away from the start mark.
        lines.Add("wait 2");
        lines.Add($"shot {start}");
        if (scenario == "animating")
        {
            // A found word submitted again pulses on the board and shows its tip.
            string[] found = { "ear", "are", "era" };
            // Repeats enough rounds to fill the time at about 0.75 s each: 8 s gives 10.67,
            // rounded up to 11, going ear, are, era, ear and so on.
            for (int i = 0; i < (int)Math.Ceiling(seconds / 0.75); i++)
            {
                lines.Add($"type {found[i % found.Length]}");
                lines.Add("key Enter");
                lines.Add("wait 0.6");
                // Three presses match the three letters of every word in found, so the next round
                // starts from an empty entry.
                lines.Add("key Backspace");
                lines.Add("key Backspace");
                lines.Add("key Backspace");
            }
        }
        else lines.Add($"wait {seconds.ToString(CultureInfo.InvariantCulture)}");
        // The end mark must come before "quit", because the figures are taken in a frame callback
        // and need the game still running.
        lines.Add($"shot {end}");
        lines.Add("quit");
        return string.Join('\n', lines) + "\n";
    }
}
