/*
 * Builds the widget tree of the account screen once, from the constructor, and holds the texts and
 * card height that change afterwards. Two pages share one content area and one title, and Show
 * activates one of them at a time. Labels start empty: the Apply methods fill the fixed texts on
 * opening, while ResetUICredentials sets the Google row and calls FitSyncCard with the link state.
 */
using System.Numerics;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Foundation.UI;
using Game.MetaGame.Profile;

namespace Game.Online.SyncUi;

public sealed partial class SyncDialog
{
    /// <summary>
    /// SyncRowHeight is not computed from the rows inside the sync block, so it has to change by
    /// hand when their heights do.
    /// </summary>
    private const float CardTop = 96, SyncRowHeight = 140;

    /// <summary>
    /// The null! defaults hold only until BuildLayout assigns the widgets, which the constructor
    /// does before anything can read them.
    /// </summary>
    public Label Title { get; private set; } = null!;
    public Panel SyncCard { get; private set; } = null!;
    public Widget _syncDialog { get; private set; } = null!;
    public Widget _deleteAccountDialog { get; private set; } = null!;
    public Button _googleSync { get; private set; } = null!;
    public Label _googleSyncText => _googleSync.Label!;
    public Label _googleCaption { get; private set; } = null!;
    public Widget _syncButtonGo { get; private set; } = null!;
    public Button SyncNowButton { get; private set; } = null!;
    public Label _syncText { get; private set; } = null!;
    public Label _idCaption { get; private set; } = null!;
    public IDText _idCopy { get; private set; } = null!;
    public Label _idText => _idCopy.Label!;
    public Label DeleteMessage { get; private set; } = null!;
    public Button _removeAccountButton { get; private set; } = null!;
    public Button _backButton { get; private set; } = null!;

    private void BuildLayout()
    {
        Add(Theme.Background());
        var content = Add(new Widget("Content"));
        content.Stretch();
        content.Add(new BackChevron(OnBackPressed));
        Title = content.Add(Theme.TitleLabel("Title", "", Theme.TextOnDark));
        Title.StretchTop(Theme.MinTouchTarget, Theme.MarginSmall, 80, 80);

        _syncDialog = content.Add(new Widget("SyncPage"));
        _syncDialog.Stretch();
        var card = SyncCard = _syncDialog.Add(Theme.Card("SyncCard", 0, 0));
        float y = Theme.MarginLarge;
        _googleCaption = Row(card, Theme.BodyLabel("GoogleCaption", ""), 96, ref y);
        _googleCaption.Align = TextAlign.Left;
        // No click handler is attached here; ResetUICredentials swaps in the link or unlink
        // action.
        _googleSync = Row(card, Theme.SecondaryButton("GoogleSyncButton", ""), Theme.SecondaryButtonHeight, ref y);
        y += Theme.GapLarge;

        // At this point y is MarginLarge + 96 + SecondaryButtonHeight + 3 * GapLarge, one gap
        // coming from each Row call and one from the line above. It serves both as the card height
        // without the sync block and as the top of that block.
        _unlinkedCardHeight = y;
        _syncButtonGo = card.Add(new Widget("SyncNow"));
        // Side insets are 0 because Row already insets the children by MarginLarge.
        _syncButtonGo.StretchTop(SyncRowHeight, y, 0, 0);
        float sy = 0;
        _syncText = Row(_syncButtonGo, Theme.BodyLabel("SyncTimeText", ""), 56, ref sy);
        _syncText.Align = TextAlign.Left;
        SyncNowButton = Row(_syncButtonGo, Theme.PrimaryButton("SyncNowButton", ""), Theme.PrimaryButtonHeight, ref sy);
        SyncNowButton.Clicked += OnSyncPressed;

        _idCaption = _syncDialog.Add(Theme.CaptionLabel("IdCaption", "", Theme.TextOnDark));
        _idCaption.Align = TextAlign.Center;
        // Caption and id button are anchored to the bottom of the page, so they stay put when the
        // card changes height.
        _idCaption.Place(new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(460, 24), new Vector2(0.5f, 1));
        // The id is passed as a function, so it can be read again when RenewIDText runs after an
        // id change.
        _idCopy = _syncDialog.Add(new IDText(() => CX.DataManager.UserID, "UserIdButton", "user id"));
        _idCopy.Label!.FontSize = Theme.Body;
        _idCopy.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(460, Theme.MinTouchTarget), new Vector2(0.5f, 1));

        _deleteAccountDialog = content.Add(new Widget("DeletePage"));
        _deleteAccountDialog.Stretch();
        var deleteCard = _deleteAccountDialog.Add(Theme.Card("DeleteCard", 0, 0));
        // This height is fixed, unlike the sync card's, and must be raised if the rows below grow.
        deleteCard.StretchTop(350, CardTop, Theme.MarginLarge, Theme.MarginLarge);
        y = Theme.MarginLarge;
        DeleteMessage = Row(deleteCard, Theme.BodyLabel("DeleteMessage", ""), 150, ref y);
        _removeAccountButton = Row(deleteCard, Theme.PrimaryButton("RemoveAccountButton", ""), Theme.PrimaryButtonHeight, ref y);
        _removeAccountButton.Color = Theme.Negative;
        _removeAccountButton.PressedColor = Engine.Rendering.Color.Lerp(Theme.Negative, Engine.Rendering.Color.Black, 0.15f);
        _removeAccountButton.Clicked += OnDeleteProfilePressed;
        _backButton = Row(deleteCard, Theme.QuietButton("KeepAccountButton", ""), Theme.PrimaryButtonHeight, ref y);
        _backButton.Clicked += OnBackPressed;

        DialogAnimations.AddFullScreen(this, content);
    }

    private float _unlinkedCardHeight;

    /// <summary>The card ends under the Google row, or under the sync row when that is shown.</summary>
    private void FitSyncCard(bool withSyncRow) =>
        SyncCard.StretchTop(_unlinkedCardHeight + (withSyncRow ? SyncRowHeight : 0), CardTop, Theme.MarginLarge, Theme.MarginLarge);

    /// <summary>
    /// Places the widget at y and moves y past it plus one gap, so call order is the order on
    /// screen: in the sync block the 56-high text sits at 0 and the button at 56 + GapLarge.
    /// </summary>
    private static T Row<T>(Widget parent, T widget, float height, ref float y) where T : Widget
    {
        parent.Add(widget).StretchTop(height, y, Theme.MarginLarge, Theme.MarginLarge);
        y += height + Theme.GapLarge;
        return widget;
    }

    private void ApplySyncTexts()
    {
        Title.Text = T("Sync progress");
        SyncNowButton.Text = T("Sync now");
        _idCaption.Text = T("Sync id caption");
    }

    /// <summary>
    /// Overwrites the title shared with the sync page, so each opening must apply its own page's
    /// texts.
    /// </summary>
    private void ApplyDeleteTexts()
    {
        Title.Text = T("Delete profile");
        DeleteMessage.Text = T("Delete account message");
        _removeAccountButton.Text = T("Delete account confirm");
        _backButton.Text = T("Cancel");
    }
}
