/*
 * Builds the whole widget tree once in the constructor, while Show refreshes the texts, price and
 * booster locks on each opening. The mode that Show reads from the bundle is kept in a field, and
 * GetEnergyPrice turns it into the price both for the button's label and for the test when play is
 * pressed. A press with enough energy packs the booster choices into a new bundle and goes on to
 * the search screen; too little leads to the energy shop or a message. Show may also put the
 * profile screen on top, and OnResume then decides from the returned bundle whether the player may
 * stay here.
 */
using System.Globalization;
using System.Numerics;
using Engine.Storage;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Foundation.UI;
using Game.MetaGame;
using Game.MetaGame.Boosters;
using Game.MetaGame.Profile;
using Game.Online.RemoteConfig;
using Game.Online.Analytics;
using Game.Online.Profile;
using Game.Online.Time;
using static Game.Competitive.DialogBridge;

namespace Game.Competitive.Entry;

/// <summary>
/// The duel details screen (MULTIPLAYER_DETAILS): the player's card, the rules, the three boosters behind their
/// duels-played locks and the play button with the duel's energy price. Play only tests the energy; the duel
/// screen spends it and the chosen boosters when the duel starts.
/// </summary>
public sealed class MultiplayerDetailsDialog : Dialog
{
    public const string MULTIPLAYER_MODE = "MULTIPLAYER_MODE";
    public const string SHOW_ADS_AFTER_SHOW = "SHOW_ADS_AFTER_SHOW";
    /// <summary>
    /// Saved preference that keeps the booster help from opening by itself more than once.
    /// </summary>
    public const string BoostersTutorialShownKey = "BoostersTutorialShown";
    /// <summary>
    /// Compared with the count of duels started, which the duel screen raises as it opens, so a
    /// lost or abandoned duel counts too.
    /// </summary>
    public const int LetterUnlock = 1, HalfWordUnlock = 3, ImmuneUnlock = 5;

    /// <summary>
    /// Must be set before GetEnergyPrice is called, since both the price and the visibility of the
    /// rules depend on it.
    /// </summary>
    private MultiplayerMode _multiplayerMode;

    public MultiplayerDetailsDialog() : base("MultiplayerDetailsDialog")
    {
        Add(Theme.Background());
        Content = Add(new Widget("Content"));
        Content.Stretch();
        // The header gets the same handler as the back key, so both ways out lead to the mode
        // screen.
        TitleLabel = Theme.ScreenHeader(Content, OnBackPressed);
        // the card opens the profile, as on the other screens that show it
        UserProfileView = Content.Add(new UserProfileView("UserProfileView"));
        UserProfileView.Place(new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(440, 120), new Vector2(0.5f, 0));
        UserProfileView.NickNameText.StretchTop(30, 20, 104, 16);
        UserProfileView.CustomText.StretchTop(24, 52, 104, 16);
        DuelRulesContent = Content.Add(new Panel("DuelRules", Theme.PanelOnDark) { CornerRadius = Theme.PanelRadius });
        DuelRulesContent.StretchTop(230, 220, Theme.MarginLarge, Theme.MarginLarge);
        RulesText = DuelRulesContent.Add(Theme.BodyLabel("RulesText", "", Theme.TextOnDark));
        RulesText.Stretch(16, 12, 16, 12);

        var boosters = Content.Add(new Widget("Boosters"));
        boosters.StretchTop(130, 470, 16, 16);
        BoostersCaption = boosters.Add(new Label("BoostersCaption", "", Theme.Caption, Theme.TextOnDark) { Wrap = true });
        BoostersCaption.StretchTop(26, 0, 48, 48);
        var help = boosters.Add(new Button("BoosterHelpButton", "?", Theme.Secondary, Theme.SecondaryPressed) { CornerRadius = Theme.PillRadius });
        help.Place(new Vector2(1, 0), new Vector2(-16, -4), new Vector2(36, 36), new Vector2(1, 0));
        // Toggles the help. The panel is created further down the constructor, but the lambda
        // reads the property only when clicked; a hidden panel opens and a visible one closes.
        help.Clicked += () => ShowBoosterHelpPanel(BoosterHelpPanel?.Active != true);
        LetterBoosterView = Booster(boosters, ResourceItem.LetterBooster, "Letter booster", 0);
        HalfwordBoosterView = Booster(boosters, ResourceItem.HalfWordBooster, "Half word booster", 1);
        ImmuneBoosterView = Booster(boosters, ResourceItem.ImmuneBooster, "Immunity booster", 2);

        PlayButton = Content.Add(Theme.PrimaryButton("PlayButton", ""));
        PlayButton.Place(new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(320, Theme.PrimaryButtonHeight + 8), new Vector2(0.5f, 1));
        PlayButton.Clicked += OnPlayClicked;
        PlayButtonText = PlayButton.Label!;
        PlayButton.Add(new IconView("PlayEnergyIcon", IconKind.Lightning))
            .Place(new Vector2(1, 0.5f), new Vector2(-28, 0), new Vector2(28, 28), new Vector2(1, 0.5f));

        RewardView = Content.Add(new RewardView("RewardView"));
        RewardView.Place(new Vector2(1, 0), new Vector2(-Theme.MarginSmall, Theme.MarginSmall + 2), new Vector2(96, 44), new Vector2(1, 0));

        // The panel is itself a button, so a tap on it closes the help.
        BoosterHelpPanel = Content.Add(new Button("BoosterHelpPanel", null, Theme.Panel, Theme.Panel) { CornerRadius = Theme.PanelRadius, Shadow = true, Active = false });
        BoosterHelpPanel.StretchTop(300, 200, Theme.MarginLarge, Theme.MarginLarge);
        BoosterHelpPanel.Clicked += () => ShowBoosterHelpPanel(false);
        BoosterHelpText = BoosterHelpPanel.Add(Theme.BodyLabel("BoosterHelpText", ""));
        BoosterHelpText.Stretch(20, 20, 20, 20);
        DialogAnimations.AddFullScreen(this, Content);
    }

    private static ResourceItemView Booster(Widget row, ResourceItem item, string term, int index)
    {
        var view = row.Add(new ResourceItemView(item, term));
        const float width = 150, gap = 12;
        // Index 1 sits at the row's centre and its neighbours one width plus gap away: offsets
        // -162, 0 and 162 for indexes 0, 1 and 2.
        view.Place(new Vector2(0.5f, 0), new Vector2((index - 1) * (width + gap), 36), new Vector2(width, 84), new Vector2(0.5f, 0));
        return view;
    }

    public Widget Content { get; }
    public Label TitleLabel { get; }
    public UserProfileView UserProfileView { get; }
    public Panel DuelRulesContent { get; }
    public Label RulesText { get; }
    public Label BoostersCaption { get; }
    public ResourceItemView LetterBoosterView { get; }
    public ResourceItemView HalfwordBoosterView { get; }
    public ResourceItemView ImmuneBoosterView { get; }
    public Button PlayButton { get; }
    public Label PlayButtonText { get; }
    public RewardView RewardView { get; }
    public Button BoosterHelpPanel { get; }
    public Label BoosterHelpText { get; }

    // The rules name the round's length as the duel's clock shows it, since remote configuration can change it.
    internal static string RoundClock(float seconds)
    {
        // Rounding comes before the split into minutes and seconds, so 119.6 becomes 120 and shows
        // as 2:00, not 1:60. A negative length shows as 0:00.
        int s = Math.Max(0, (int)MathF.Round(seconds));
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", s / 60, s % 60);
    }

    public override void Show(DialogDataBundle? bundle)
    {
        base.Show(bundle);
        // No bundle, or one without the key, gives mode value 0.
        _multiplayerMode = (MultiplayerMode)(bundle?.GetInt(MULTIPLAYER_MODE, 0) ?? 0);
        TitleLabel.Text = Term("Multiplayer duel mode");
        RulesText.Text = string.Format(CultureInfo.InvariantCulture, Term("Multiplayer duel rules"), RoundClock(RCManager.GetFloat(RCManager.DUEL_ROUND_TIME)));
        BoostersCaption.Text = Term("Take a booster");
        BoosterHelpText.Text = Term("Multiplayer boosters help");
        if (UserInfo.Me != null) UserProfileView.Load(UserInfo.Me);
        // Hidden first because GetEnergyPrice, called on the next line, only ever turns the rules
        // on; in a mode other than the duel they stay hidden.
        DuelRulesContent.Active = false;
        PlayButtonText.Text = string.Format(CultureInfo.InvariantCulture, Term("Multiplayer play button"), GetEnergyPrice());
        UpdateResourceItemViews();
        // Waits for the first started duel, which is also when the letter booster unlocks. Until
        // then the preference stays unset, so the help is still due on a later opening.
        if (DataManager.PlayedMltGamesNumber > 0 && !Prefs.GetBool(BoostersTutorialShownKey, false))
        {
            ShowBoosterHelpPanel(true);
            Prefs.SetBool(BoostersTutorialShownKey, true);
        }
        else BoosterHelpPanel.Active = false;
        AndroidIosFirebaseAnalyticsManager.SendEvent("mlt_details_opened");
        // Switched back on only when play passes the energy test.
        FirebaseSyncer.KeepConnectionStatusActual = false;
        RewardView.ShowCoinOfferDelayed(0.2f);
        // A duel shows the player's card to the opponent, so an incomplete profile is completed first, free.
        var me = UserInfo.Me;
        if (me != null && (string.IsNullOrEmpty(me.AvatarID) || string.IsNullOrEmpty(me.NickName)))
            Manager?.Show(DialogType.PROFILE, 0, false, new DialogDataBundle().Add(ProfileDialog.PAID, false));
    }

    /// <summary>Backing out of the profile that the details asked to complete leads back to the mode screen.</summary>
    public override void OnResume(DialogDataBundle? bundle)
    {
        base.OnResume(bundle);
        // No bundle, or the one from a closed message, asks for nothing, so the player stays on
        // this screen.
        if (bundle == null || bundle.HasString("messageDialogClose")) return;
        // A bundle without the flag counts as not closable and also leads back to the mode screen.
        if (!bundle.GetBool(ProfileDialog.CLOSABLE, false)) Manager?.Show(DialogType.SELECT_MULTIPLAYER, 2, false);
    }

    /// <summary>The duel's energy price, with the rules shown, in the duel mode; 1 in any other.</summary>
    public int GetEnergyPrice()
    {
        // Leaves before the rules are touched, so asking for the price has a visible side effect
        // in the duel mode only.
        if (_multiplayerMode != MultiplayerMode.Duel) return 1;
        DuelRulesContent.Active = true;
        return EnergyManager.DuelEnergyPrice;
    }

    /// <summary>The boosters unlock with duels started: letter after 1, half word after 3, immunity after 5.</summary>
    public void UpdateResourceItemViews()
    {
        // With 3 duels started, for example, the letter and half word boosters are open and
        // immunity is still locked.
        int played = DataManager.PlayedMltGamesNumber;
        LetterBoosterView.Locked = played < LetterUnlock;
        HalfwordBoosterView.Locked = played < HalfWordUnlock;
        ImmuneBoosterView.Locked = played < ImmuneUnlock;
    }

    public void ShowBoosterHelpPanel(bool visible)
    {
        BoosterHelpPanel.Active = visible;
        // Also heard when Show opens the help by itself.
        PlayButtonClickSound();
    }

    public void OnPlayClicked()
    {
        bool letter = LetterBoosterView.State == ResourceItemView.ViewState.Activated;
        bool half = HalfwordBoosterView.State == ResourceItemView.ViewState.Activated;
        // One value carries the choice, so the letter booster wins if both are activated; immunity
        // travels as a separate flag and can go with either. The enum is qualified because this
        // class's own Booster method would hide its name.
        int chosen = letter ? (int)Competitive.Booster.Letter : half ? (int)Competitive.Booster.HalfWord : (int)Competitive.Booster.None;
        int price = GetEnergyPrice();
        // Energy equal to the price is enough. Nothing is deducted here, so backing out of the
        // search costs nothing.
        if (EnergyManager.EnergyNumber < price)
        {
            if (Manager?.HasDialog(DialogType.ENERGY_SHOP) == true) Shop.ShopEnergyDialog.Open(Manager, price);
            else Message(Manager!, "Not enough energy", Term("Not enough energy message"));
        }
        else
        {
            FirebaseSyncer.KeepConnectionStatusActual = true;
            // The keys and the integer form of the booster match what the duel screen builds for
            // itself in ChosenBoostersBundle, so a change to either must be made in both.
            Manager?.Show(DialogType.MULTIPLAYER_SEARCH, 1, false, new DialogDataBundle()
                .Add(Duel.DuelDialog.IMMUNITY_ENABLED, ImmuneBoosterView.State == ResourceItemView.ViewState.Activated)
                .Add(Duel.DuelDialog.CHOSEN_BOOSTER, chosen));
        }
        PlayButtonClickSound();
    }

    public override void OnBackPressed()
    {
        Manager?.Show(DialogType.SELECT_MULTIPLAYER, 1, false);
        PlayButtonClickSound();
    }
}
