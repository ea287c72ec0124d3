namespace Engine.Routines;

/// <summary>Names one delayed or repeating call of <see cref="Timers"/>; the default value names none.</summary>
public readonly record struct TimerHandle(long Id)
{
    public bool IsValid => Id != 0;
}
