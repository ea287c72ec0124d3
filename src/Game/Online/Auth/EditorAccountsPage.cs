/*
 * Shows a link and an unlink button for each of three providers above one state label. A button
 * calls the account simulator, and its callbacks or its account event come back to Show, which
 * rewrites the label from the simulator's static provider records. The page keeps only the last
 * answer itself.
 */
using Engine.UI;
using Game.Foundation.UI;

namespace Game.Online.Auth;

/// <summary>
/// The account simulator's page in the debug menu: link or unlink each simulated provider for the signed-in
/// account, and see which account each provider belongs to and what the last answer was.
/// </summary>
public sealed class EditorAccountsPage : Widget
{
    private readonly Label _state;
    private string _last = "";

    public EditorAccountsPage() : base(nameof(EditorAccountsPage))
    {
        Stretch();
        var list = Add(new VerticalLayout("AccountSimulatorButtons") { Spacing = Theme.GapSmall, ControlCrossSize = true });
        list.Stretch(Theme.MarginSmall, Theme.MarginSmall, Theme.MarginSmall, Theme.MarginSmall);
        foreach (var (name, id) in new[] { ("Google", GoogleSignInManager.PROVIDERID), ("GameCenter", AuthenticateManager.GameCenterProviderId), ("Facebook", AuthenticateManager.FacebookProviderId) })
        {
            var link = list.Add(Theme.SecondaryButton("SimulateLink" + name, "Link " + name));
            link.Clicked += () => Link(id);
            var unlink = list.Add(Theme.QuietButton("SimulateUnlink" + name, "Unlink " + name));
            unlink.SizeDelta = link.SizeDelta;
            unlink.Clicked += () =>
            {
                EditorFirebaseAccount.Unlink(id);
                Show("unlinked " + id);
            };
        }
        _state = list.Add(Theme.CaptionLabel("AccountSimulatorState", "", Theme.TextOnDark));
        _state.PreferredHeight = 120;
        // The event is static and would go on calling a destroyed page, so OnDestroyed removes
        // this handler.
        EditorFirebaseAccount.onAccountLoaded += OnAccountLoaded;
        Active = false;
    }

    /// <summary>
    /// The answer comes seconds later. On a conflict the simulator calls the fail callback first,
    /// so the conflict text is the one that stays. A switch of account calls none of the three;
    /// OnAccountLoaded shows it.
    /// </summary>
    private void Link(string providerId)
    {
        if (EditorFirebaseAccount.Instance is not { } simulator)
        {
            Show("no simulator in this run");
            return;
        }
        Show("linking " + providerId + "…");
        simulator.Link(providerId,
            (provider, linked) => Show("conflict: " + provider + " belongs to another account; this one has " + string.Join(", ", linked)),
            () => Show("linked " + providerId),
            () => Show("link failed"));
    }

    // The token is the account's secret: the page names the account only.
    private void OnAccountLoaded(string userId, string duid, string token) => Show("switched to account " + userId);

    private void Show(string last)
    {
        _last = last;
        // The records are read anew each time because Load replaces the provider objects. An empty
        // UserId, a provider nobody holds, shows as "-".
        _state.Text = string.Join("\n", new[] { EditorFirebaseAccount.GoogleAuthProvider, EditorFirebaseAccount.GameCenterAuthProvider, EditorFirebaseAccount.FacebookAuthProvider }
            .Select(p => p.ProviderId + ": " + (p.UserId.Length > 0 ? p.UserId : "-"))) + "\n" + _last;
    }

    protected override void OnActiveChanged()
    {
        // Links may have changed while the page was hidden, so the state is rebuilt when it opens.
        if (Active) Show(_last);
    }

    protected override void OnDestroyed()
    {
        EditorFirebaseAccount.onAccountLoaded -= OnAccountLoaded;
        base.OnDestroyed();
    }
}
