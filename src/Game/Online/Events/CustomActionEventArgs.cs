using Game.Foundation;

namespace Game.Online.Events;

/// <summary>A local action run once one of the given screens is on top.</summary>
public sealed class CustomActionEventArgs : FirebaseEventArgs
{
    private readonly Action _action;

    public IReadOnlyList<DialogType> SupportedDialogs { get; }

    public CustomActionEventArgs(string id, IReadOnlyList<DialogType> supportedDialogs, Action action)
    {
        ID = id;
        SupportedDialogs = supportedDialogs;
        _action = action;
    }

    public override bool CanBeProcessed(DialogType? topDialog) => topDialog is { } t && SupportedDialogs.Contains(t);

    public override void Process() => _action();
}
