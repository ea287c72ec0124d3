namespace Engine.Routines;

/// <summary>Yielded from a routine: resume once this many unscaled seconds have passed; runs on at time scale 0.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}
