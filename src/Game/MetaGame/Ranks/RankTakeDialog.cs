/*
 * Builds its widgets once in the constructor and reuses them on each showing. Show either settles
 * the duel or makes a RankChange with no steps, then Prepare draws the standing from before the
 * change. From there a named delay drives PlayNextStep, which applies one entry of
 * Change.Sequence, starts the delay again and, once the entries run out, calls ShowMessage for the
 * final standing and the gift. Change, _shownDiplomas and _stepIndex carry the replay between
 * these calls, so they must be set before the first delay fires. The replay only draws; stored
 * rank and coins are not touched by it.
 */
using System.Globalization;
using System.Numerics;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Audio;
using Game.Foundation.Localization;
using Game.Foundation.Screens;
using Game.Foundation.UI;
using Game.MetaGame.DailyTasks;
using Game.MetaGame.Profile;
using Game.Online.Analytics;
using Game.Online.Profile;

namespace Game.MetaGame.Ranks;

/// <summary>
/// The rank screen (RANK_TAKE), shown over the duel screen when a duel ends. It settles the duel on the stored
/// rank when it opens, and only while the duel is still marked as started: the mark is cleared in the same
/// step, so showing the screen again changes nothing. Two seconds later it replays the change diploma by diploma,
/// then says what happened and shows the gift of a new best rank. Closing hands its bundle back to the duel
/// screen, which goes on to the result.
/// </summary>
public sealed class RankTakeDialog : Dialog
{
    public const string MULTIPLAYER_MODE = "MULTIPLAYER_MODE";
    public const float AnimationDelay = 2f, StepSeconds = 0.5f, RankChangeSeconds = 0.45f;
    /// <summary>
    /// GiftItems is built in this order and read by the same index in Prepare. Coin has to stay
    /// first, because ShowMessage starts the coin flight from GiftItems[0].
    /// </summary>
    private static readonly ResourceItem[] GiftOrder =
    {
        ResourceItem.Coin, ResourceItem.BrainCharge, ResourceItem.MultiplayerKey,
        ResourceItem.LetterBooster, ResourceItem.HalfWordBooster, ResourceItem.ImmuneBooster,
    };

    private DialogDataBundle? _showBundle;
    /// <summary>
    /// The count drawn during the replay, which runs behind the stored one, and the index of the
    /// next step to play.
    /// </summary>
    private int _shownDiplomas, _stepIndex;

    public RankTakeDialog() : base("RankTakeDialog")
    {
        var dim = Add(Theme.Dim());
        Card = Add(Theme.Card("RankCard", Theme.PopupWidth, 600));
        AvatarView = Card.Add(new AvatarView("RankAvatar", withRank: false));
        AvatarView.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(110, 110), new Vector2(0.5f, 0));
        RankIcon = Card.Add(new RankBadge("RankIcon"));
        RankIcon.Place(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(72, 72), new Vector2(0.5f, 0));
        RankText = Card.Add(Theme.TitleLabel("RankText", ""));
        RankText.StretchTop(40, 228, 20, 20);
        for (int i = 0; i < RankSettlement.MaxDiplomas; i++)
        {
            var place = Card.Add(new IconView("Diploma" + i, IconKind.StarDisabled));
            // Index 1 sits on the centre line: indexes 0, 1 and 2 give offsets -64, 0 and 64, so
            // the row is centred only while there are three places.
            place.Place(new Vector2(0.5f, 0), new Vector2((i - 1) * 64, 282), new Vector2(52, 52), new Vector2(0.5f, 0));
            DiplomaPlaces.Add(place);
        }
        RankInfoText = Card.Add(Theme.BodyLabel("RankInfoText", ""));
        RankInfoText.StretchTop(72, 344, 24, 24);
        GiftContent = Card.Add(new Widget("RankGift"));
        GiftContent.StretchTop(72, 420, 16, 16);
        foreach (var item in GiftOrder)
        {
            var gift = GiftContent.Add(new ResourceItemRewardView("RankGift" + item) { Active = false });
            gift.Show(item, 0);
            GiftItems.Add(gift);
        }
        var close = Card.Add(Theme.PrimaryButton("CloseButton", ""));
        close.Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(240, Theme.PrimaryButtonHeight), new Vector2(0.5f, 1));
        close.Clicked += OnBackPressed;
        CloseButton = close;
        // solid, as it sits over the duel screen's own counter, which has counted the reward already
        Coins = Add(new CoinChip("CoinsChip") { Color = Theme.BackgroundTop });
        Coins.Place(new Vector2(1, 0), new Vector2(-Theme.MarginSmall, Theme.MarginSmall), Coins.SizeDelta, new Vector2(1, 0));
        DialogAnimations.AddPopup(this, Card, dim);
    }

    public Panel Card { get; }
    public AvatarView AvatarView { get; }
    public RankBadge RankIcon { get; }
    public Label RankText { get; }
    public List<IconView> DiplomaPlaces { get; } = new();
    public Label RankInfoText { get; }
    public Widget GiftContent { get; }
    public List<ResourceItemRewardView> GiftItems { get; } = new();
    public Button CloseButton { get; }
    /// <summary>The coin counter a new best rank's coins fly into.</summary>
    public CoinChip Coins { get; }
    public RankChange? Change { get; private set; }
    /// <summary>The sequence has been replayed and the message shown.</summary>
    public bool Finished { get; private set; }

    public override void Show(DialogDataBundle? bundle)
    {
        base.Show(bundle);
        // Leaving before the settlement keeps the started mark, so a later showing can still
        // settle the duel.
        if (isHiding) return;
        _showBundle = bundle;
        var mode = bundle?.GetInt(MULTIPLAYER_MODE, 0) ?? 0;
        int myScore = bundle?.GetInt("myScore", 0) ?? 0, opponentScore = bundle?.GetInt("opponentScore", 0) ?? 0;
        // Read into a local before the flag is cleared below, since one activation covers one
        // settled duel.
        bool immune = DataManager.ImmuneActivated;
        if (UserInfo.Me != null) AvatarView.Load(UserInfo.Me);
        CloseButton.Text = Term("Continue");
        Coins.ClearInFlight();
        Coins.Show(DataManager.Instance?.Coins ?? 0);
        if (DataManager.MultiplayerGameStarted)
        {
            Change = RankSettlement.Settle(myScore, opponentScore, immune);
            DataManager.ImmuneActivated = false;
            DataManager.MultiplayerGameStarted = false;
            // Inside the started check, so a repeated showing does not report the same duel twice.
            // A bundle without a mode reads as 0 and reports nothing.
            if (mode == 1) DailyTaskManager.OnDuelPlayed(myScore, Change.Won);
        }
        else Change = Unchanged(myScore, opponentScore);
        // paid already; the counter waits for the gift's coins to fly in
        Coins.Await(GiftCoins(Change), DataManager.Instance?.Coins ?? 0);
        // The balance is read again because the settlement may have paid coins since the first
        // Show above.
        Coins.Show(DataManager.Instance?.Coins ?? 0);
        Prepare(Change);
        Finished = false;
        Delays.Start(nameof(PlayNextStep), AnimationDelay, PlayNextStep);
        AndroidIosFirebaseAnalyticsManager.SendEvent("mlt_played");
    }

    /// <summary>The screen shown again for a duel already settled: the current standing, no steps.</summary>
    private static RankChange Unchanged(int myScore, int opponentScore)
    {
        // Previous and current standing are the same values and the step list is empty, so the
        // first PlayNextStep goes straight to the message, and no gift is shown.
        int rank = DataManager.Rank, diplomas = DataManager.Diplomas;
        return new RankChange(myScore > opponentScore, myScore == opponentScore, false, 0, false, rank, diplomas,
            DataManager.MaxSeasonRank, rank, diplomas, false, false, Array.Empty<RankStep>());
    }

    private void Prepare(RankChange change)
    {
        _shownDiplomas = change.PreviousDiplomas;
        _stepIndex = 0;
        ShowDiplomas(_shownDiplomas);
        ShowRank(change.PreviousRank);
        RankInfoText.Active = false;
        GiftContent.Active = false;
        // Looked up for the new rank whether or not it is a season best; ShowMessage decides if
        // the row appears.
        var rewards = RewardsManager.GetNewRankRewards(change.Rank);
        float x = 0;
        for (int i = 0; i < GiftOrder.Length; i++)
        {
            var label = GiftItems[i];
            label.Active = rewards.TryGetValue(GiftOrder[i], out int n) && n >= 1;
            if (!label.Active) continue;
            label.Show(GiftOrder[i], n);
            label.Place(new Vector2(0, 0), new Vector2(x, 0), new Vector2(64, 72));
            x += 68;
        }
        // Centres the visible gifts by their total width. Two gifts leave x at 136, so the left
        // inset is (PopupWidth - 136) / 2, and never less than 16.
        GiftContent.StretchTop(72, 420, MathF.Max(16, (Theme.PopupWidth - x) / 2), 16);
    }

    /// <summary>The coins a new season-best rank paid in this settlement.</summary>
    private static int GiftCoins(RankChange change) =>
        change.NewSeasonBest && RewardsManager.GetNewRankRewards(change.Rank).TryGetValue(ResourceItem.Coin, out int n) ? n : 0;

    private void ShowDiplomas(int count)
    {
        for (int i = 0; i < DiplomaPlaces.Count; i++) DiplomaPlaces[i].Kind = i < count ? IconKind.Star : IconKind.StarDisabled;
    }

    private void ShowRank(int rank)
    {
        var config = RankSOData.Default.Find(rank);
        RankIcon.Show(config);
        RankText.Text = UserProfileView.RankName(config);
    }

    private void PlayNextStep()
    {
        if (Change is not { } change) return;
        // Reached one wait after the last step, so that step stays visible before the message. Two
        // diploma steps play at 2 and 2.5 seconds, and the message comes at 3.
        if (_stepIndex >= change.Sequence.Count)
        {
            ShowMessage(change);
            return;
        }
        var step = change.Sequence[_stepIndex++];
        float wait = StepSeconds;
        switch (step)
        {
            case RankStep.Take:
                _shownDiplomas++;
                AudioManager.Instance?.PlayDiplomaGetting();
                break;
            case RankStep.Lose:
                _shownDiplomas--;
                AudioManager.Instance?.PlayDiplomaLosing();
                break;
            default:
                // Any other step is the rank change. A win empties the row, otherwise it is
                // filled, so the Take or Lose steps that follow count on from the new rank's end
                // of the row.
                _shownDiplomas = change.Won ? 0 : RankSettlement.MaxDiplomas;
                ShowRank(change.Rank);
                wait = RankChangeSeconds;
                break;
        }
        ShowDiplomas(_shownDiplomas);
        Delays.Start(nameof(PlayNextStep), wait, PlayNextStep);
    }

    private void ShowMessage(RankChange change)
    {
        // Drawn from the settled result rather than the running count, so the screen ends on the
        // right standing whatever the steps added up to.
        ShowDiplomas(change.Diplomas);
        ShowRank(change.Rank);
        RankInfoText.Text = RankSettlement.Message(change, Term);
        RankInfoText.Active = true;
        GiftContent.Active = change.NewSeasonBest && GiftItems.Any(g => g.Active);
        // The same amount that Show told the counter to await. It is above 0 only for a new season
        // best, when the coin gift is visible as the starting point.
        if (GiftCoins(change) is > 0 and var coins) CoinFlight.Fly(this, Coins, GiftItems[0].Rect.Center, coins);
        Finished = true;
    }

    public override void OnBackPressed()
    {
        PlayButtonClickSound();
        // The close button and the back action both come here; a second press while hiding only
        // clicks. Closing before the replay ends loses no progress, as the result was settled in
        // Show.
        if (isHiding || Manager == null) return;
        Manager.Hide(1, false, _showBundle, null);
    }

    /// <summary>
    /// A missing translation shows the term itself instead of an empty text.
    /// </summary>
    private static string Term(string term) => ScriptLocalization.Get(term) ?? term;
}
