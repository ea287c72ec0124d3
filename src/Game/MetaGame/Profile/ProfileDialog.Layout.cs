/*
 * Builds the widgets of the profile screen and fills in their wording. BuildLayout runs once, from
 * the constructor, and creates the captions empty; ApplyTexts runs on each Show that goes ahead
 * and fills them in the current language. The click and text handlers connected here live in the
 * other half of the class, which also decides when the save button, price chip, reset button and
 * length warning are visible. ShowResetAvatar is the one piece of layout that changes afterwards,
 * as the roll button moves to make room for its neighbour.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Game.Foundation.Localization;
using Game.Foundation.Screens;
using Game.Foundation.UI;
using Game.MetaGame.Counters;

namespace Game.MetaGame.Profile;

public sealed partial class ProfileDialog
{
    /// <summary>
    /// The null! initialisers only satisfy the compiler: the constructor calls BuildLayout, which
    /// assigns these widgets before any caller can read them.
    /// </summary>
    public Widget Content { get; private set; } = null!;
    public Label Title { get; private set; } = null!;
    public AvatarView Avatar { get; private set; } = null!;
    public Button GenerateButton { get; private set; } = null!;
    public PriceChip PriceText { get; private set; } = null!;
    public Button ResetAvatarButton { get; private set; } = null!;
    /// <summary>
    /// Shared by BuildLayout and ShowResetAvatar, because the latter rewrites the whole position
    /// and must keep the roll button on the same row.
    /// </summary>
    private const float AvatarButtonsY = 216;

    /// <summary>The roll button stands alone in the middle, or beside the reset button as a centred pair.</summary>
    private void ShowResetAvatar(bool visible)
    {
        // With the reset button 124 wide at x 130, it spans 68 to 192; the roll button, 236 wide
        // and moved to -70, spans -188 to 48. That leaves a gap of 20, so a change to either width
        // needs new offsets.
        ResetAvatarButton.Active = visible;
        GenerateButton.AnchoredPosition = new Vector2(visible ? -70 : 0, AvatarButtonsY);
    }
    public Toggle MaleToggle { get; private set; } = null!;
    public TextInput NicknameField { get; private set; } = null!;
    public Label NicknameCaption { get; private set; } = null!;
    public Label RestrictionMessageText { get; private set; } = null!;
    public Button SaveButton { get; private set; } = null!;
    public IDText IdLabel { get; private set; } = null!;
    public CoinsText Coins { get; private set; } = null!;

    private void BuildLayout()
    {
        // The background is a child of the dialog, not of Content, so it is not part of what
        // AddFullScreen is handed below.
        Add(Theme.Background());
        Content = Add(new Widget("Content"));
        Content.Stretch();
        var back = Content.Add(new BackChevron(OnCloseClicked));
        back.Place(Vector2.Zero, new Vector2(Theme.MarginSmall, Theme.MarginSmall), new Vector2(Theme.MinTouchTarget, Theme.MinTouchTarget), Vector2.Zero);
        Title = Content.Add(Theme.TitleLabel("Title", "", Theme.TextOnDark));
        Title.StretchTop(Theme.MinTouchTarget, Theme.MarginSmall, 80, 130);
        // The chip follows the balance only between StartFollowing in Show and StopFollowing in
        // Hide.
        Coins = Content.Add(new CoinsText("ProfileCoins"));
        Coins.Place(new Vector2(1, 0), new Vector2(-Theme.MarginLarge, Theme.MarginSmall + 2), new Vector2(CoinChip.Width, Theme.ChipHeight), new Vector2(1, 0));

        var card = Content.Add(Theme.Card("ProfileCard", 0, 0));
        card.StretchTop(640, 96, Theme.MarginLarge, Theme.MarginLarge);

        // Without a rank badge RankIcon stays null; the dialog sets only the picture, through
        // ShowAvatar or directly after a roll.
        Avatar = card.Add(new AvatarView("ProfileAvatar", withRank: false));
        Avatar.Place(new Vector2(0.5f, 0), new Vector2(0, Theme.MarginLarge), new Vector2(176, 176), new Vector2(0.5f, 0));

        GenerateButton = card.Add(Theme.SecondaryButton("GenerateAvatarButton", ""));
        GenerateButton.Place(new Vector2(0.5f, 0), new Vector2(0, AvatarButtonsY), new Vector2(236, Theme.SecondaryButtonHeight), new Vector2(0.5f, 0));
        GenerateButton.Clicked += OnGenerateAvatarClicked;
        // The price read here is only a first value; Show reads it again, so a later remote value
        // appears at the next opening.
        PriceText = PriceChip.On(GenerateButton, Price);
        ResetAvatarButton = card.Add(Theme.QuietButton("ResetAvatarButton", ""));
        ResetAvatarButton.Place(new Vector2(0.5f, 0), new Vector2(130, AvatarButtonsY), new Vector2(124, Theme.SecondaryButtonHeight), new Vector2(0.5f, 0));
        ResetAvatarButton.Clicked += OnResetAvatarClicked;

        // Roll and OnSaveClicked read IsOn at the moment they run, so the toggle needs no handler.
        MaleToggle = card.Add(new Toggle("MaleToggle", "", isOn: true));
        MaleToggle.Label.Color = Theme.TextOnPanel;
        MaleToggle.Place(new Vector2(0.5f, 0), new Vector2(0, 276), new Vector2(300, Theme.MinTouchTarget), new Vector2(0.5f, 0));

        // The nickname rows are stacked by hand: the caption covers 340 to 362, the field 366 to
        // 418, and the warning starts at 424.
        NicknameCaption = card.Add(Theme.CaptionLabel("NicknameCaption", "", Theme.TextMuted));
        NicknameCaption.Align = TextAlign.Left;
        NicknameCaption.StretchTop(22, 340, Theme.MarginLarge, Theme.MarginLarge);
        // The limit equals the length Nickname.Clean cuts to on saving, so typed text is not
        // shortened for its length.
        NicknameField = card.Add(new TextInput("NicknameField") { CharacterLimit = Nickname.MaxLength, CornerRadius = Theme.ButtonRadius, OutlineColor = Theme.Disabled });
        NicknameField.TextLabel.RichText = false;
        NicknameField.StretchTop(52, 366, Theme.MarginLarge, Theme.MarginLarge);
        NicknameField.TextChanged += OnNicknameChanged;
        // Shown only when a save is tried with too short a nickname; the next edit hides it.
        RestrictionMessageText = card.Add(Theme.CaptionLabel("RestrictionMessage", "", Theme.Negative));
        RestrictionMessageText.StretchTop(22, 424, Theme.MarginLarge, Theme.MarginLarge);

        SaveButton = card.Add(Theme.PrimaryButton("SaveButton", ""));
        SaveButton.Place(new Vector2(0.5f, 1), new Vector2(0, -Theme.MarginLarge), new Vector2(260, Theme.PrimaryButtonHeight), new Vector2(0.5f, 1));
        SaveButton.Clicked += OnSaveClicked;

        // A delegate rather than a value, so the label reads the id afresh whenever it is
        // refreshed or copied.
        IdLabel = Content.Add(new IDText(() => Game.Foundation.CX.DataManager.UserID, "IDText"));
        IdLabel.Label!.Color = Theme.TextOnDark;
        IdLabel.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(360, 36), new Vector2(0.5f, 1));

        DialogAnimations.AddFullScreen(this, Content);
    }

    private void ApplyTexts()
    {
        Title.Text = T("Profile");
        GenerateButton.Text = T("Random avatar");
        ResetAvatarButton.Text = T("Reset avatar");
        MaleToggle.Label.Text = T("Male");
        NicknameCaption.Text = T("Nickname");
        NicknameField.Placeholder = T("Nickname placeholder");
        // The minimum length fills the term's slot, so the wording follows the constant that
        // OnSaveClicked checks.
        RestrictionMessageText.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, T("Nickname too short"), MIN_NICKNAME_LENGTH);
        SaveButton.Text = T("Save");
    }

    /// <summary>
    /// A missing term becomes an empty string, which string.Format accepts where a null format
    /// would throw.
    /// </summary>
    private static string T(string term) => ScriptLocalization.Get(term) ?? "";
}
