/*
 * Connects the level screen to the screen stack: Show unpacks the bundle into Open, and the Open
 * methods push messages and other screens through the manager. A help confirmation comes back
 * through the MessageDialog.ConfirmClicked event, with _awaitingHelpConfirm marking that this
 * screen is the one waiting. OnDestroyed must release those hooks, or they would keep calling a
 * screen that is gone.
 */
using Game.Foundation;
using Game.Foundation.Screens;
using Game.MetaGame;

namespace Game.WordGame.Classic;

/// <summary>The screen on the screen stack: its show, resume and back key, and the messages and screens it opens.</summary>
public partial class GameDialogWords : Dialog, IABTestDialog
{
    private bool _awaitingHelpConfirm;

    public override void Show(DialogDataBundle? bundle)
    {
        base.Show(bundle);
        // The hasBundle flag lets Open tell a missing bundle from one whose start level is 0.
        if (bundle == null)
        {
            Open(false, false, 0, hasBundle: false);
            return;
        }
        Open(bundle.GetBool("startFromMainMenu"), bundle.GetBool("startFromSelectLevelMenu"), bundle.GetInt("startLevel", 0));
    }

    public override void OnResume(DialogDataBundle? bundle)
    {
        // Closing a message only reactivates the screen; the base resume is skipped.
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
        return b;
    }

    protected virtual void OpenMessage(ClassicMessage message, Action? onClosed) =>
        Manager?.Show(DialogType.MESSAGE, message.HideConfirmation ? 1 : 0, !message.HideConfirmation, Bundle(message), null, onClosed);

    protected virtual void OpenConfirmation(ClassicMessage message, Action onConfirmed)
    {
        _awaitingHelpConfirm = true;
        // Removing before adding keeps a single subscription however often help is asked for.
        MessageDialog.ConfirmClicked -= OnMessageConfirmed;
        MessageDialog.ConfirmClicked += OnMessageConfirmed;
        // Closing the message clears the flag, so a confirmation raised later for another request
        // is ignored.
        Manager?.Show(DialogType.MESSAGE, 0, true, Bundle(message), null, () => _awaitingHelpConfirm = false);
    }

    /// <summary>The screen's hold on the store's and the messages' events ends with it.</summary>
    protected override void OnDestroyed()
    {
        DataManager.OnCoinsChanged -= CoinsChip.Show;
        MessageDialog.ConfirmClicked -= OnMessageConfirmed;
        // The hooks are reset only while they still point at this instance, so another screen's
        // hook is left in place.
        if (RewardsManager.CoinsFlying == FlyCoins) RewardsManager.ResetHooks();
        base.OnDestroyed();
    }

    private void OnMessageConfirmed(int layout, DialogDataBundle? bundle)
    {
        // The event also fires for other message layouts, so both the layout and the waiting flag
        // must match.
        if (layout != ClassicMessage.HELP_CONFIRM || !_awaitingHelpConfirm) return;
        _awaitingHelpConfirm = false;
        ShowHelpDialog();
    }

    protected virtual void OpenScreen(DialogType type) => Manager?.Show(type, 0, false);

    protected virtual void OpenMainMenu() => Manager?.Show(WordGameModule.MainMenuType(Manager), 1, false);
}
