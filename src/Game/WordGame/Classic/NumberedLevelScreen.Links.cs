/*
 * Connects the level screen to the dialog stack. Show turns the incoming bundle into the arguments
 * of Open, while messages, confirmations and other screens go out through Manager and are dropped
 * when it is null. A confirmation is held in one pending slot until MessageDialog reports a click
 * with the same layout or the message closes. The static events the screen listens to are released
 * in OnDestroyed.
 */
using Game.Foundation;
using Game.Foundation.Screens;

namespace Game.WordGame.Classic;

/// <summary>The screen on the screen stack: its show, resume and back key, and the messages and screens it opens.</summary>
public abstract partial class NumberedLevelScreen : Dialog, IABTestDialog
{
    /// <summary>
    /// Layout and action of the confirmation now open; null means a confirm click has nothing to
    /// run.
    /// </summary>
    private (int Layout, Action Confirmed)? _awaitingConfirm;

    public override void Show(DialogDataBundle? bundle)
    {
        base.Show(bundle);
        if (bundle == null)
        {
            // Without a bundle, Open still refreshes coins, menu and header but schedules no level
            // load.
            Open(false, false, 0, hasBundle: false);
            return;
        }
        Open(bundle.GetBool("startFromMainMenu"), bundle.GetBool("startFromSelectLevelMenu"), bundle.GetInt("startLevel", 0));
    }

    public override void OnResume(DialogDataBundle? bundle)
    {
        // A closing message only reactivates the screen; the base resume is skipped.
        if (bundle != null && bundle.HasString("messageDialogClose"))
        {
            Active = true;
            return;
        }
        base.OnResume(bundle);
    }

    public override void OnBackPressed() => OnBackPressedInLevel();

    private static DialogDataBundle Bundle(ClassicMessage m)
    {
        var b = new DialogDataBundle().Add(AnimatableUI.ANIMATION, AnimatableUI.DEFAULT_SHOW_ANIMATION)
            .Add("title", m.Title).Add("message", m.Message);
        if (m.PreSavedMessage is { } layout) b.Add(MessageDialog.MESSAGE_TYPE, layout);
        // Follow-up messages nest recursively, so a chain of Next messages becomes one bundle.
        if (m.Next != null) b.AddNextDialogShowBundle(Bundle(m.Next), DialogType.MESSAGE);
        return b;
    }

    protected virtual void OpenMessage(ClassicMessage message, Action? onClosed) =>
        Manager?.Show(DialogType.MESSAGE, message.HideConfirmation ? 1 : 0, !message.HideConfirmation, Bundle(message), null, onClosed);

    /// <summary>A message with a confirm button; confirming runs <paramref name="onConfirmed"/>, closing it otherwise runs nothing.</summary>
    protected virtual void OpenConfirmation(ClassicMessage message, Action onConfirmed)
    {
        _awaitingConfirm = (message.PreSavedMessage ?? -1, onConfirmed);
        // Unsubscribing first keeps a single handler however many confirmations are opened, so one
        // click is not handled twice.
        MessageDialog.ConfirmClicked -= OnMessageConfirmed;
        MessageDialog.ConfirmClicked += OnMessageConfirmed;
        Manager?.Show(DialogType.MESSAGE, 0, true, Bundle(message), null, () => _awaitingConfirm = null);
    }

    /// <summary>The screen's hold on the store's and the messages' events ends with it.</summary>
    protected override void OnDestroyed()
    {
        DataManager.OnCoinsChanged -= UpdateCoins;
        MessageDialog.ConfirmClicked -= OnMessageConfirmed;
        base.OnDestroyed();
    }

    private void OnMessageConfirmed(int layout, DialogDataBundle? bundle)
    {
        if (_awaitingConfirm is not { } pending || pending.Layout != layout) return;
        // Cleared before the action runs, so the action can open another confirmation without its
        // pending entry being wiped.
        _awaitingConfirm = null;
        pending.Confirmed();
    }

    protected virtual void OpenScreen(DialogType type) => Manager?.Show(type, 0, false);

    protected virtual void OpenMainMenu() => Manager?.Show(WordGameModule.MainMenuType(Manager), 1, false);
}
