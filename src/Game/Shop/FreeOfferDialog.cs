/*
 * Builds its widgets once in the constructor and refills them from the bundle in Show, so one
 * dialog object can present different offers in turn. Accept and OnBackPressed log the player's
 * answer and close through the manager with a bundle that marks the close. Payment has two routes:
 * Hide pays an altruistic offer, and Accept pays any other after asking for the close. Both end in
 * ApplyOffer, where the _applied flag, cleared by Show, stops a second payment.
 */
using System.Numerics;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Foundation.UI;
using Game.Online.Analytics;

namespace Game.Shop;

/// <summary>
/// A free offer from the server (FREE_OFFER): a pop-up with the offer's picture, title, text and buttons. The
/// offer's coins are granted on accept, or on every close when it is altruistic, once per show; only web
/// addresses are opened.
/// </summary>
public sealed class FreeOfferDialog : Dialog
{
    public const string OFFER_ID = "offer_id", OFFER_GROUP = "offer_group", URL = "url", TITLE = "title", MESSAGE = "message",
        ACCEPT_TEXT = "accept_text", DECLINE_TEXT = "decline_text", SPRITE_KEY = "sprite_key", COINS_REWARD = "coins_reward",
        ALTRUISTIC = "altruistic";
    public const string DefaultOfferId = "free_offer";

    private string? _targetUrl;
    /// <summary>
    /// Set by ApplyOffer before it pays and cleared only by Show, so one show pays at most once
    /// however often Accept or Hide runs.
    /// </summary>
    private bool _applied;

    public FreeOfferDialog() : base("FreeOfferDialog")
    {
        var dim = Add(Theme.Dim());
        Card = Add(Theme.Card("FreeOfferCard", Theme.PopupWidth, 560));
        OfferImage = Card.Add(new Image("OfferImage", Theme.PanelOnDark) { PreserveAspect = true, CornerRadius = Theme.TileRadius, Active = false });
        OfferImage.StretchTop(200, Theme.MarginLarge, Theme.MarginLarge, Theme.MarginLarge);
        Icon = Card.Add(new IconView("OfferIcon", IconKind.Coin));
        Icon.Place(new Vector2(0.5f, 0), new Vector2(0, 64), new Vector2(96, 96), new Vector2(0.5f, 0));
        Title = Card.Add(Theme.TitleLabel("Title", ""));
        // Title and message sit at fixed heights in the 560-high card: the title from 236 to 280,
        // the message from 288 to 438, which leaves the lower 122 to the two buttons.
        Title.StretchTop(44, 236, Theme.MarginLarge, Theme.MarginLarge);
        Message = Card.Add(Theme.BodyLabel("Message", ""));
        Message.StretchTop(150, 288, Theme.MarginLarge, Theme.MarginLarge);
        DeclineButton = Card.Add(Theme.QuietButton("DeclineButton", ""));
        DeclineButton.Place(new Vector2(0, 1), new Vector2(Theme.MarginLarge, -Theme.MarginLarge), new Vector2(190, Theme.PrimaryButtonHeight), new Vector2(0, 1));
        // Declining takes the same path as going back, so both are logged as "declined" and an
        // altruistic offer still pays through Hide.
        DeclineButton.Clicked += OnBackPressed;
        AcceptButton = Card.Add(Theme.PrimaryButton("AcceptButton", ""));
        AcceptButton.Place(new Vector2(1, 1), new Vector2(-Theme.MarginLarge, -Theme.MarginLarge), new Vector2(190, Theme.PrimaryButtonHeight), new Vector2(1, 1));
        AcceptButton.Clicked += Accept;
        DialogAnimations.AddPopup(this, Card, dim);
    }

    public Panel Card { get; }
    public Image OfferImage { get; }
    public IconView Icon { get; }
    public Label Title { get; }
    public Label Message { get; }
    public Button AcceptButton { get; }
    public Button DeclineButton { get; }
    public Label AcceptButtonText => AcceptButton.Label!;
    public Label DeclineButtonText => DeclineButton.Label!;

    /// <summary>
    /// Without a bundle or an id the default stands in, so analytics and the coin credit have a
    /// name to use.
    /// </summary>
    private string OfferId => ShowBundle?.GetString(OFFER_ID, DefaultOfferId) ?? DefaultOfferId;
    private bool Altruistic => ShowBundle?.GetBool(ALTRUISTIC, false) ?? false;

    public override void Show(DialogDataBundle? bundle)
    {
        base.Show(bundle);
        // A dialog still marked as hiding after the base call keeps its old state: clearing
        // _applied here would let the offer being closed pay again.
        if (isHiding) return;
        _applied = false;
        _targetUrl = bundle?.GetString(URL);
        Title.Text = bundle?.GetString(TITLE, "") ?? "";
        Message.Text = bundle?.GetString(MESSAGE, "") ?? "";
        string accept = bundle?.GetString(ACCEPT_TEXT, "") ?? "", decline = bundle?.GetString(DECLINE_TEXT, "") ?? "";
        // A button without a visible text is not shown: a missing text, "" and "  " all trim to
        // length 0 and switch it off.
        AcceptButton.Active = accept.Trim().Length > 0;
        DeclineButton.Active = decline.Trim().Length > 0;
        AcceptButton.Text = accept;
        DeclineButton.Text = decline;
        string sprite = bundle?.GetString(SPRITE_KEY, "") ?? "";
        if (sprite.Length > 0 && SpritesManager.ContainsImage(sprite))
        {
            OfferImage.Texture = SpritesManager.GetImage(sprite);
            OfferImage.Color = Engine.Rendering.Color.White;
            OfferImage.Active = true;
        }
        // The coin icon stands in whenever no offer picture is showing, so the two never appear
        // together.
        Icon.Active = !OfferImage.Active;
        AndroidIosFirebaseAnalyticsManager.LogOfferEvent(OfferId, "showed");
        Foundation.Audio.SoundManager.instance?.TurnDownMusic();
    }

    public void Accept()
    {
        AndroidIosFirebaseAnalyticsManager.LogOfferEvent(OfferId, "accepted");
        if (!string.IsNullOrEmpty(_targetUrl)) ShopLinks.OpenWebAddress(Escaped(_targetUrl));
        // Read before closing, so the choice rests on the offer as accepted. An altruistic one is
        // left to Hide, which pays it on any close.
        bool altruistic = Altruistic;
        if (!IsHided) Close();
        if (!altruistic) ApplyOffer();
    }

    /// <summary>The address with the characters that may not stand in a URI escaped.</summary>
    private static string Escaped(string url) => Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) ? uri.AbsoluteUri : url;

    public override void OnBackPressed()
    {
        if (IsHided) return;
        AndroidIosFirebaseAnalyticsManager.LogOfferEvent(OfferId, "declined");
        Close();
        PlayButtonClickSound();
    }

    private void Close()
    {
        // The marker goes on a clone of the show bundle, so whoever receives it also gets the
        // offer's own values; without a show bundle it travels alone.
        var resume = (ShowBundle?.Clone() ?? new DialogDataBundle()).Add("messageDialogClose", "true");
        Manager?.Hide(1, false, resume, null);
    }

    public override void Hide(DialogDataBundle? bundle)
    {
        Foundation.Audio.SoundManager.instance?.TurnUpMusic();
        // Comes before base.Hide, while the dialog has not yet gone through the base class's
        // closing.
        if (Altruistic) ApplyOffer();
        base.Hide(bundle);
    }

    /// <summary>The offer's coins and the record of its acceptance, at most once per show.</summary>
    private void ApplyOffer()
    {
        if (_applied) return;
        // Set before the credit, so a call that comes back here while coins are being added finds
        // the offer already applied.
        _applied = true;
        int coins = ShowBundle?.GetInt(COINS_REWARD, 0) ?? 0;
        if (coins > 0) DataManager.Instance?.IncCoins(coins, OfferId);
        // Runs even when the offer carries no coins: a reward of 0 skips the credit but the
        // acceptance is still recorded, under "" if no group was given.
        ShopLinks.OfferAccepted(ShowBundle?.GetString(OFFER_GROUP, "") ?? "");
    }
}
