namespace Engine.Routines;

/// <summary>Yielded from a routine: go on at once if the condition holds, else test it once per frame until it does.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}
