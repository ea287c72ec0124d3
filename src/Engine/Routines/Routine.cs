using System.Collections;
using Engine.Scenes;

namespace Engine.Routines;

/// <summary>
/// A running iterator. Yield null for the next frame, <see cref="WaitForEndOfFrame"/>, <see cref="WaitForSeconds"/>,
/// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/>, another IEnumerator (run
/// inline: it starts at once and the outer goes on the moment it ends) or another <see cref="Routine"/> (resume on the
/// first routine pass after it has ended). Anything else waits one frame.
/// </summary>
public sealed class Routine
{
    internal enum Wait { NextFrame, EndOfFrame, Scaled, Unscaled, Until, While, Routine }

    internal readonly List<IEnumerator> Stack = new(2);
    internal readonly RoutineRunner? Runner;
    internal int Slot = -1;
    internal Wait Kind;
    internal long MinFrame;
    internal double Target;
    internal Func<bool>? Condition;
    internal Routine? Awaited;

    internal Routine(RoutineRunner? runner, Behaviour? owner)
    {
        Runner = runner;
        Owner = owner;
    }

    /// <summary>The behaviour it belongs to; null for a routine started on the runner itself.</summary>
    public Behaviour? Owner { get; }

    /// <summary>False once it has finished, been stopped, failed, or was never started.</summary>
    public bool IsRunning { get; internal set; }

    public void Stop() => Runner?.Stop(this);
}
