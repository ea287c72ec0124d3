using Game.Foundation;

namespace Game.WordGame.Classic;

/// <summary>Where the screen hands over to the screen stack: messages, other screens, the main menu.</summary>
public partial class GameDialogWords
{
    /// <summary>Opens a message over this screen; <paramref name="onClosed"/> runs when it closes.</summary>
    public static Action<ClassicMessage, Action?> MessageOpener { get; set; } = (_, _) => { };

    /// <summary>Opens the help confirmation; <paramref name="onConfirmed"/> runs on its confirm button.</summary>
    public static Action<ClassicMessage, Action> ConfirmationOpener { get; set; } = (_, _) => { };

    /// <summary>Opens another screen on top, not kept in the stack.</summary>
    public static Action<DialogType> ScreenOpener { get; set; } = _ => { };

    /// <summary>Opens the main menu in place of this screen.</summary>
    public static Action MainMenuOpener { get; set; } = () => { };

    protected virtual void OpenMessage(ClassicMessage message, Action? onClosed) => MessageOpener(message, onClosed);
    protected virtual void OpenConfirmation(ClassicMessage message, Action onConfirmed) => ConfirmationOpener(message, onConfirmed);
    protected virtual void OpenScreen(DialogType type) => ScreenOpener(type);
    protected virtual void OpenMainMenu() => MainMenuOpener();
}
