/*
 * Runs the bank-of-letters screen under the shared level harness and records what it would open
 * instead of opening it. Messages, confirmations, dialog types and main menu requests go into one
 * recorder, from which a test reads them and calls the stored callbacks itself.
 */
using Game.Foundation;
using Game.Tests.Classic;
using Game.WordGame.Bank;
using Game.WordGame.Classic;

namespace Game.Tests.Bank;

/// <summary>A bank-of-letters screen in the level harness.</summary>
internal sealed class BankHarness : LevelHarness<BankTestScreen>
{
    public BankHarness(Engine.Storage.IPreferencesStore? store = null) : base(store) { }
}

internal sealed class BankTestScreen : GameDialogBankOfLetters, IRecordingScreen
{
    public OpenedByScreen Opened { get; } = new();

    protected override void OpenMessage(ClassicMessage message, Action? onClosed) => Opened.Message(message, onClosed);
    protected override void OpenConfirmation(ClassicMessage message, Action onConfirmed) => Opened.Confirmation(message, onConfirmed);
    protected override void OpenScreen(DialogType type) => Opened.Screens.Add(type);
    protected override void OpenMainMenu() => Opened.MainMenus++;
}
