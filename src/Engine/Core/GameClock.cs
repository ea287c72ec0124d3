using System.Diagnostics;

namespace Engine.Core;

/// <summary>
/// The one source of time for a running game. The host advances it once per frame; tests advance it by hand,
/// so every wait, poll and time-out in the game runs without sleeping.
/// </summary>
public sealed class GameClock
{
    private readonly Stopwatch _real = Stopwatch.StartNew();
    private double _manualRealtime;

    /// <summary>When true, real time advances only through <see cref="Step"/> (tests and fast headless runs).</summary>
    public bool ManualRealtime { get; }

    public GameClock(bool manualRealtime = false) => ManualRealtime = manualRealtime;

    /// <summary>Scaled seconds of the last frame.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Unscaled seconds of the last frame.</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; private set; }
    /// <summary>Unscaled seconds since start.</summary>
    public double UnscaledTime { get; private set; }
    /// <summary>Multiplier of scaled time; 0 pauses scaled waits while unscaled ones go on.</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Frames completed since start.</summary>
    public long FrameCount { get; private set; }
    /// <summary>Frames per second the host aims for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Real seconds since start-up; with a manual clock, the sum of the stepped real deltas.</summary>
    public double RealtimeSinceStartup => ManualRealtime ? _manualRealtime : _real.Elapsed.TotalSeconds;

    /// <summary>Starts a new frame that took <paramref name="unscaledDelta"/> seconds.</summary>
    public void Step(float unscaledDelta)
    {
        if (unscaledDelta < 0) unscaledDelta = 0;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * TimeScale;
        UnscaledTime += unscaledDelta;
        Time += DeltaTime;
        if (ManualRealtime) _manualRealtime += unscaledDelta;
        FrameCount++;
    }
}
