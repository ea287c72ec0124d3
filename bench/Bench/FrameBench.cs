/*
 * Measures what one host.Frame call costs with many Spinner components and one Pulser that carries
 * all the routines. Run builds the scene, steps unmeasured warm-up frames, then times each frame
 * and counts the bytes the thread allocates. It returns 0 only when the mean, the allocation and
 * the number of live routines all meet their targets.
 */
using System.Collections;
using System.Diagnostics;
using Engine.Core;
using Engine.Routines;
using Engine.Scenes;

namespace Bench;

/// <summary>Per-frame cost of the scene system: many updating objects plus running routines on a headless host.</summary>
public sealed class FrameBench : IBenchmark
{
    private const int Objects = 10_000;
    private const int Routines = 1_000;
    private const double TargetMs = 1.0;

    public string Name => "frame";
    public string Description => $"{Objects} updating objects and {Routines} routines per frame (target mean < {TargetMs} ms, no steady-state allocation)";

    private sealed class Spinner : Behaviour
    {
        public float Angle;
        protected override void Update() => Angle += 1.5f;
    }

    private sealed class Pulser : Behaviour
    {
        /// <summary>
        /// Shared by all Timed routines, so a beat does not create a new wait object that would
        /// show up as allocation.
        /// </summary>
        private static readonly WaitForSeconds Beat = new(0.05f);
        public int Steps;

        public IEnumerator EveryFrame()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }

        public IEnumerator Timed()
        {
            while (true)
            {
                Steps++;
                yield return Beat;
            }
        }
    }

    public int Run(string[] args)
    {
        // A first argument that is missing, not a number or not positive falls back to 3,000
        // frames.
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > 0 ? f : 3000;
        using var host = new EngineHost(new NullPlatform(), new GameClock(manualRealtime: true), new MainThreadDispatcher());
        var root = new GameObject("root");
        for (int i = 0; i < Objects; i++) new GameObject("o", root).AddComponent<Spinner>();
        var pulsers = new GameObject("pulsers").AddComponent<Pulser>();
        // Even indices run each frame and odd ones wait on the beat, 500 of each.
        for (int i = 0; i < Routines; i++)
            pulsers.StartRoutine(i % 2 == 0 ? pulsers.EveryFrame() : pulsers.Timed());

        const float dt = 1f / 60f;
        // Five seconds of game time, about 100 beats, to get first-run costs over before
        // measuring.
        for (int i = 0; i < 300; i++) host.Frame(dt);

        // Created before the allocation reading so that its own bytes are not counted.
        var samples = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            watch.Restart();
            host.Frame(dt);
            samples[i] = watch.Elapsed.TotalMilliseconds;
        }
        // Read before the sorting, averaging and printing, which may allocate.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Array.Sort(samples);
        double mean = samples.Average();
        // Needs the sorted array. For 3,000 frames the index is 2,969; for a single frame it is 0.
        double p99 = samples[(int)Math.Min(frames - 1, Math.Ceiling(frames * 0.99) - 1)];
        double perFrameBytes = (double)allocated / frames;
        Console.WriteLine($"frames {frames}, behaviours {host.Scenes.RunningBehaviours}, routines {host.Scenes.Routines.Count}");
        Console.WriteLine($"mean {mean:F3} ms  p99 {p99:F3} ms  max {samples[^1]:F3} ms  (target mean < {TargetMs} ms, ratio {mean / TargetMs:F2})");
        Console.WriteLine($"allocated {allocated} bytes over {frames} frames ({perFrameBytes:F1} B/frame)");
        // The routines loop forever, so a lower count means some stopped and the frames measured
        // less work than intended.
        bool ok = mean < TargetMs && allocated == 0 && host.Scenes.Routines.Count == Routines;
        Console.WriteLine(ok ? "ok" : "TARGET MISSED");
        return ok ? 0 : 1;
    }
}
