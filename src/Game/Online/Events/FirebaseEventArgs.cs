namespace Game.Online.Events;

/// <summary>A queued piece of work that waits for a given screen to be on top.</summary>
public abstract class FirebaseEventArgs
{
    public string ID { get; protected set; } = "";
    public virtual bool IsCommon { get; set; }
    public virtual bool InProcess => false;
    public virtual bool CanBeProcessed(Foundation.DialogType? topDialog) => true;
    public virtual void Load() { }
    public abstract void Process();
    public virtual void OnProcessed() { }
}
