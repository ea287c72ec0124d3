namespace Game.WordGame;

/// <summary>The cancel flag of an asynchronous load: once set, the load drops its late result.</summary>
public sealed class CancelationAction
{
    public bool Canceled { get; private set; }

    public void Cancel() => Canceled = true;
}
