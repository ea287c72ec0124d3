/*
 * Runs the wait between choosing a duel and playing it. Show resets the view, gets a friend or
 * random room from MultiplayerManager and subscribes the dialog to it; from then on the room's
 * callbacks drive the screen. An opponent who connects replaces the question mark, and a filled
 * room starts the delay that ends in StartGame, which unsubscribes and opens the duel. The bundle
 * given to Show is kept all that time because the duel needs its booster settings. SearchRing only
 * draws at the angle the dialog sets each frame.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Localization;
using Game.Foundation.Screens;
using Game.Foundation.UI;
using Game.MetaGame.Profile;
using Game.Online.Profile;
using static Game.Competitive.DialogBridge;

namespace Game.Competitive.Entry;

/// <summary>
/// The search screen (MULTIPLAYER_SEARCH): has the duel manager make the room, shows the player and, once found,
/// the opponent, and opens the duel screen one second after the room is full. A search cannot be cancelled.
/// </summary>
public sealed class MultiplayerSearchDialog : Dialog, IRoomListener
{
    /// <summary>
    /// HideAvatarsDelay counts from StartGame, not from the filled room, so the avatars stay
    /// visible while the duel screen opens.
    /// </summary>
    public const float StartDelay = 1f, HideAvatarsDelay = 0.5f;
    public const float SearchImageRotateSpeedMultiplier = 1.6f;
    public const string HintsCategory = "MULTIPLAYER SEARCH HINTS";

    /// <summary>
    /// Kept because StartGame runs later, from a delay, and still has to read the immunity and
    /// booster choices.
    /// </summary>
    private DialogDataBundle? _showBundle;
    /// <summary>
    /// The room this dialog listens to; null until one is obtained and again after StartGame.
    /// </summary>
    private MultiplayerRoom? _room;

    public MultiplayerSearchDialog() : base("MultiplayerSearchDialog")
    {
        Add(Theme.Background());
        Content = Add(new Widget("Content"));
        Content.Stretch();
        TitleLabel = Content.Add(Theme.TitleLabel("Title", "", Theme.TextOnDark));
        TitleLabel.StretchTop(48, 40, Theme.MarginLarge, Theme.MarginLarge);
        SearchImage = Content.Add(new SearchRing());
        SearchImage.Place(new Vector2(0.5f, 0), new Vector2(0, 160), new Vector2(300, 300), new Vector2(0.5f, 0));
        AvatarView = Content.Add(new AvatarView("AvatarView"));
        AvatarView.Place(new Vector2(0.5f, 0), new Vector2(-110, 520), new Vector2(150, 150), new Vector2(0.5f, 0));
        OpponentAvatarView = Content.Add(new AvatarView("OpponentAvatarView"));
        OpponentAvatarView.Place(new Vector2(0.5f, 0), new Vector2(110, 520), new Vector2(150, 150), new Vector2(0.5f, 0));
        OpponentSearchingView = Content.Add(new Label("OpponentSearching", "?", Theme.BigNumber, Theme.TextOnDark) { Bold = true });
        // Same rectangle as the opponent's avatar, so the two must be switched together: Show
        // activates the question mark, OnPlayerConnected the avatar.
        OpponentSearchingView.Place(new Vector2(0.5f, 0), new Vector2(110, 520), new Vector2(150, 150), new Vector2(0.5f, 0));
        Versus = Content.Add(new Label("Versus", "VS", Theme.Title, Theme.Gold) { Bold = true });
        Versus.Place(new Vector2(0.5f, 0), new Vector2(0, 570), new Vector2(70, 50), new Vector2(0.5f, 0));
        HintText = Content.Add(Theme.BodyLabel("HintText", "", Theme.TextOnDark));
        HintText.StretchBottom(120, 60, Theme.MarginLarge, Theme.MarginLarge);
        DialogAnimations.AddFullScreen(this, Content);
    }

    public Widget Content { get; }
    public Label TitleLabel { get; }
    public SearchRing SearchImage { get; }
    public AvatarView AvatarView { get; }
    public AvatarView OpponentAvatarView { get; }
    public Label OpponentSearchingView { get; }
    public Label Versus { get; }
    public Label HintText { get; }
    /// <summary>
    /// Lets StartGame act once per search; Show clears it so that the same dialog can search again.
    /// </summary>
    public bool Starting { get; private set; }

    /// <summary>
    /// The view is reset before a room is requested, so the reset cannot overwrite what a room
    /// callback changes.
    /// </summary>
    public override void Show(DialogDataBundle? bundle)
    {
        base.Show(bundle);
        _showBundle = bundle;
        Starting = false;
        TitleLabel.Text = Term("Searching opponent");
        if (UserInfo.Me != null) AvatarView.Load(UserInfo.Me);
        AvatarView.Active = true;
        OpponentAvatarView.Active = false;
        OpponentSearchingView.Active = true;
        // Blank terms are dropped so that none can be drawn, and an empty list is handled apart
        // because it has no index to draw.
        var hints = ScriptLocalization.Service().GetTermsOfCategory(HintsCategory).Where(t => !string.IsNullOrEmpty(t)).ToList();
        HintText.Text = hints.Count == 0 ? "" : Term(hints[Engine.Mathx.Rng.Shared.Range(0, hints.Count)]);
        MultiplayerManager.EnsureInstance();
        // A friend duel the match server started: the word is the match's, the opponent the invited friend.
        var matchWord = bundle?.GetString(ClientController.MatchWordKey, "") ?? "";
        // Both the word and the friend's data are needed; if either is missing, the search goes on
        // as a random duel.
        if (matchWord.Length > 0 && ClientController.Instance is { Messages.FriendInfo: { } friend } client)
        {
            _room = MultiplayerManager.PlayFriendDuel(matchWord, friend, client);
            _room.Subscribe(this);
            return;
        }
        // The room arrives through the callback, while a false result is treated as a missing duel
        // word: the player gets a message and is sent to the main screen, as back does nothing
        // here.
        if (!MultiplayerManager.PlayRandomDuel(room =>
            {
                _room = room;
                room.Subscribe(this);
            }))
        {
            Message(Manager!, "Error", Term("Duel word missing message"));
            Manager?.Show(DialogType.MAIN, 1, false);
        }
    }

    protected override void OnUpdate(UiFrame frame)
    {
        base.OnUpdate(frame);
        // The angle is computed from the time instead of being added up, so it does not depend on
        // the frame rate: 1.6 * 60 is 96 degrees per unit of time, and a time of 2 gives -192.
        SearchImage.RotationDegrees = -(float)frame.Time * SearchImageRotateSpeedMultiplier * 60;
    }

    public override void OnBackPressed() { }

    public void OnPlayerConnected(Player player)
    {
        // The room reports the local player too, whose card Show has already loaded.
        if (player.Info.IsMe) return;
        OpponentAvatarView.Active = true;
        OpponentSearchingView.Active = false;
        OpponentAvatarView.Load(player.Info);
        OpponentAvatarView.SetOnlineStatus(true);
    }

    public void OnRoomFilled() => Delays.Start(nameof(StartGame), StartDelay, StartGame);

    public void StartGame()
    {
        if (Starting) return;
        Starting = true;
        // Unsubscribing before the duel opens keeps later room events from reaching this screen.
        _room?.Unsubscribe(this);
        _room = null;
        // Has to survive hiding, because the duel screen is requested right below, well before
        // this delay ends.
        Delays.Start(nameof(HideAvatars), HideAvatarsDelay, HideAvatars, survivesHide: true);
        // Only these two settings are passed on; without a bundle they become false and 0.
        Manager?.Show(DialogType.DUEL_GAME, 1, false, new DialogDataBundle()
            .Add(Duel.DuelDialog.IMMUNITY_ENABLED, _showBundle?.GetBool(Duel.DuelDialog.IMMUNITY_ENABLED, false) ?? false)
            .Add(Duel.DuelDialog.CHOSEN_BOOSTER, _showBundle?.GetInt(Duel.DuelDialog.CHOSEN_BOOSTER, 0) ?? 0));
    }

    public void HideAvatars()
    {
        AvatarView.Active = false;
        OpponentAvatarView.Active = false;
    }

    /// <summary>
    /// Required by IRoomListener but without effect: this screen reacts only to a connecting player
    /// and a filled room.
    /// </summary>
    public void OnPlayerDisconnected(Player player) { }
    public void OnGameStarted() { }
    public void OnGameEnded() { }
    public void OnWordEntered(Player player, string word, int score) { }
    public void OnMessageSent(Player player, string message) { }
    public void OnStartIntrigue() { }
}

/// <summary>The turning ring of the search: three arcs of the gold accent around a soft disc.</summary>
public sealed class SearchRing : Widget
{
    public SearchRing() : base("SearchImage") { }

    public float RotationDegrees { get; set; }

    protected override void OnDraw(IRenderer r, float alpha)
    {
        var rect = Rect;
        // Half the shorter side keeps the ring inside a rectangle that is not square; at 300 by
        // 300 the radius is 150 and the ring runs from 129 to 150.
        float radius = MathF.Min(rect.Width, rect.Height) / 2;
        r.FillCircle(rect.Center, radius * 0.78f, Theme.PanelOnDark.Fade(alpha));
        for (int i = 0; i < 3; i++)
        {
            // Each arc spans 70 of its 120 degrees, leaving gaps of 50: at rotation 0 they cover
            // 0-70, 120-190 and 240-310, with opacity falling from 1 to 0.75 and 0.5.
            float start = RotationDegrees + i * 120;
            r.FillArc(rect.Center, radius * 0.86f, radius, start, start + 70, Theme.Gold.Fade(alpha * (1 - i * 0.25f)));
        }
    }
}
