namespace Game.Foundation.Screens;

/// <summary>A screen that is one A/B variant of its type, chosen by the remote value "ab_dialog_" + type.</summary>
public interface IABTestDialog
{
    string ABKey { get; }
}
