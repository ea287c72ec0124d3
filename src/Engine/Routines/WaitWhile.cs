namespace Engine.Routines;

/// <summary>Yielded from a routine: go on at once if the condition is false, else test it once per frame until it is.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}
