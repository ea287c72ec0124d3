/*
 * Sends a friend request for a typed id and shows the outcome where the send button was. The
 * constructor builds the widgets with empty texts; Show fills the texts in, resets the form and
 * subscribes to two static events of FriendshipManager. A click disables the button and hands the
 * text to FriendshipManager, whose sent or failed event then swaps the button for a message line.
 * A tap on that line returns to the empty form through ResetView. OnHided ends the subscription,
 * so later answers leave the popup alone.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.Foundation.Localization;
using Game.Foundation.Screens;
using Game.Foundation.UI;

namespace Game.Competitive.Friends;

/// <summary>
/// The friend search (screen SEARCH_FRIENDS): the player types another player's id and sends a friend request.
/// The answer replaces the button: a success line, or why it failed (no such player, declined earlier, any other
/// error); a tap on that line clears the screen for another try.
/// </summary>
public sealed class SearchFriendsPopup : Dialog
{
    /// <summary>
    /// Enforced by the input field's CharacterLimit, so the length is bounded while the player
    /// types.
    /// </summary>
    public const int MaxIdChars = 32;

    public SearchFriendsPopup() : base("SearchFriendsPopup")
    {
        Add(Theme.Dim());
        _card = Add(Theme.Card("SearchCard", Theme.PopupWidth, 372));
        _title = _card.Add(Theme.TitleLabel("SearchTitle", "", Theme.TextOnPanel));
        _title.StretchTop(40, Theme.MarginLarge, Theme.MarginLarge, Theme.MarginLarge);
        _caption = _card.Add(Theme.CaptionLabel("SearchCaption", "", Theme.TextMuted));
        _caption.StretchTop(44, 76, Theme.MarginLarge, Theme.MarginLarge);
        _caption.Wrap = true;
        _iuidInputField = _card.Add(new TextInput("FriendIdField") { CharacterLimit = MaxIdChars, CornerRadius = Theme.ButtonRadius, OutlineColor = Theme.Disabled });
        // With rich text off, tags typed into the field appear as plain characters instead of
        // being applied as markup.
        _iuidInputField.TextLabel.RichText = false;
        _iuidInputField.StretchTop(52, 128, Theme.MarginLarge, Theme.MarginLarge);

        _searchButton = _card.Add(Theme.PrimaryButton("SendRequestButton", ""));
        _searchButton.Place(new Vector2(0.5f, 0), new Vector2(0, 204), new Vector2(300, Theme.PrimaryButtonHeight), new Vector2(0.5f, 0));
        _searchButton.Clicked += OnSearchFriendClicked;
        // Both message lines are buttons so that a tap can reset the form. They start at 200 from
        // the top and the send button at 204, so the button must be hidden before one of them is
        // shown.
        _successMessage = _card.Add(new Button("SuccessMessage", null, Theme.Positive.Fade(0.18f), Theme.Positive.Fade(0.3f)) { CornerRadius = Theme.ButtonRadius });
        _successMessage.StretchTop(64, 200, Theme.MarginLarge, Theme.MarginLarge);
        _successText = _successMessage.Add(Theme.BodyLabel("SuccessText", "", Theme.TextOnPanel));
        _successText.Stretch(8, 4, 8, 4);
        _successText.Wrap = true;
        _successMessage.Clicked += OnInfoTextClicked;
        _failedMessage = _card.Add(new Button("FailedMessage", null, Theme.Negative.Fade(0.15f), Theme.Negative.Fade(0.3f)) { CornerRadius = Theme.ButtonRadius });
        _failedMessage.StretchTop(64, 200, Theme.MarginLarge, Theme.MarginLarge);
        _failedMessageText = _failedMessage.Add(Theme.BodyLabel("FailedText", "", Theme.Negative));
        _failedMessageText.Stretch(8, 4, 8, 4);
        _failedMessageText.Wrap = true;
        _failedMessage.Clicked += OnInfoTextClicked;

        _closeButton = _card.Add(Theme.QuietButton("CloseButton", ""));
        _closeButton.Place(new Vector2(0.5f, 1), new Vector2(0, -Theme.MarginSmall), new Vector2(200, Theme.SecondaryButtonHeight), new Vector2(0.5f, 1));
        _closeButton.Clicked += OnBackPressed;
        DialogAnimations.AddPopup(this, _card, null);
    }

    private readonly Panel _card;
    private readonly Label _title, _caption, _successText, _failedMessageText;
    private readonly TextInput _iuidInputField;
    private readonly Button _searchButton, _successMessage, _failedMessage, _closeButton;
    /// <summary>
    /// True while the two handlers are attached to the static events; it keeps Show and OnHided
    /// paired.
    /// </summary>
    private bool _listening;

    public TextInput IdField => _iuidInputField;
    public Button SearchButton => _searchButton;
    public Widget SuccessMessage => _successMessage;
    public Label FailedMessageText => _failedMessageText;
    public Widget FailedMessage => _failedMessage;
    public Button CloseButton => _closeButton;

    /// <summary>
    /// A term without a translation is shown as the term itself, never as null.
    /// </summary>
    private static string T(string term) => ScriptLocalization.Get(term) ?? term;

    public override void Show(DialogDataBundle? bundle)
    {
        base.Show(bundle);
        // A popup that is still hiding after the base call keeps its old texts, typed id and
        // subscription state.
        if (isHiding) return;
        _title.Text = T("Find a friend");
        _caption.Text = T("Find a friend hint");
        _iuidInputField.Placeholder = T("Friend id placeholder");
        _searchButton.Text = T("Send friend request");
        _successText.Text = T("friend_request_sent_message");
        _closeButton.Text = T("Close");
        ResetView();
        // Show can run again with no OnHided in between; a second subscription would make each
        // answer run its handler twice.
        if (!_listening)
        {
            _listening = true;
            FriendshipManager.OnFriendRequestSent += OnRequestSent;
            FriendshipManager.OnFriendRequestFailed += OnRequestFailed;
        }
    }

    public override void OnHided()
    {
        base.OnHided();
        if (!_listening) return;
        _listening = false;
        FriendshipManager.OnFriendRequestSent -= OnRequestSent;
        FriendshipManager.OnFriendRequestFailed -= OnRequestFailed;
    }

    /// <summary>
    /// The starting state shared by a new show and a retry. It has to turn Interactable back on,
    /// because a click turns it off and the answer handlers only hide the button.
    /// </summary>
    private void ResetView()
    {
        _searchButton.Active = true;
        _searchButton.Interactable = true;
        _successMessage.Active = false;
        _iuidInputField.Text = "";
        _failedMessage.Active = false;
    }

    public void OnSearchFriendClicked()
    {
        PlayButtonClickSound();
        // Blocks a second tap while the answer is pending; the outcome comes back through the
        // events, not from the call below.
        _searchButton.Interactable = false;
        FriendshipManager.StartFriendshipManager().RequestFriendship(_iuidInputField.Text);
    }

    private void OnRequestSent()
    {
        _searchButton.Active = false;
        _successMessage.Active = true;
    }

    private void OnRequestFailed(string text)
    {
        Log.Warning("Friend request failed: " + text);
        _searchButton.Active = false;
        _failedMessage.Active = true;
        // The raw text goes only to the log. A text containing "404" gives friend_not_found even
        // if "410" is in it too, and one with neither gives error.
        _failedMessageText.Text = T(FailureTerm(text));
    }

    /// <summary>The term for a failed request: no such player, declined earlier, or any other error, in this order.</summary>
    public static string FailureTerm(string text) =>
        text.Contains("404", StringComparison.Ordinal) ? "friend_not_found"
        : text.Contains("410", StringComparison.Ordinal) ? "friend_declined_earlier"
        : "error";

    public void OnInfoTextClicked() => ResetView();
}
