using Engine.Storage;
using Game.Foundation;

namespace Game.Online.Events;

/// <summary>
/// A local action run once one of the given screens is on top. Made without an id it gets a numbered one that
/// never repeats, across runs too; a fixed id is refused for as long as it stays among the processed ids.
/// </summary>
public sealed class CustomActionEventArgs : FirebaseEventArgs
{
    public const string AttemptNumberKey = "DialogEventArgs_AttemptNumber";
    private readonly Action _dialogAction;

    public IReadOnlyList<DialogType> SupportedDialogs { get; }

    public CustomActionEventArgs(string id, IReadOnlyList<DialogType> supportedDialogs, Action action)
    {
        if (string.IsNullOrEmpty(id))
        {
            int n = Prefs.GetInt(AttemptNumberKey, 0);
            Prefs.SetInt(AttemptNumberKey, n + 1);
            id = "DialogEventArgs_AttemptNumber_" + n;
        }
        ID = id;
        SupportedDialogs = supportedDialogs;
        _dialogAction = action;
    }

    public override bool InProcess => TopScreenIsMine;

    public override bool CanBeProcessed(DialogType? topDialog) =>
        base.CanBeProcessed(topDialog) && topDialog is { } t && SupportedDialogs.Contains(t);

    public override void Process() => _dialogAction();
}
