/*
 * Builds a sign-in client from the current online services and hands it, with the caller's
 * callback, to the one account dialog, which answers through that callback later.
 */
using Engine.Core;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Online.Server;
using Services.Auth;

namespace Game.Online.SyncUi;

/// <summary>The account chooser of the game: opens <see cref="AccountChoiceDialog"/> over the current screen and answers what the player does there.</summary>
public sealed class AccountChoiceScreen : IAccountChooser
{
    public void Choose(string webClientId, Action<AccountChoice> done)
    {
        var manager = DialogManager.Instance;
        var services = OnlineServices.Current;
        // A null manager fails this pattern too, so a missing manager, dialog or backend gives an
        // immediate Failed answer.
        if (manager?.GetDialog<AccountChoiceDialog>(DialogType.ACCOUNT_CHOICE) is not { } dialog || services == null)
        {
            Log.Error("account choice: no screen or no backend in this run");
            done(AccountChoice.Failed("no account choice"));
            return;
        }
        var client = new GoogleIdentityClient(services.Endpoints, services.ProfileDir, EngineHost.Current?.Dispatcher);
        // Must come before Show, which lists the used identities from this request's client.
        dialog.Ask(new AccountChoiceDialog.Request(client, webClientId, done));
        manager.Show(DialogType.ACCOUNT_CHOICE, 0, true, new DialogDataBundle().Add(AnimatableUI.ANIMATION, AnimatableUI.DEFAULT_SHOW_ANIMATION));
    }
}
