/*
 * Builds all its controls once in the constructor; UpdateRules then fills them for one tournament
 * and can be called again for another. For an active tournament it shows a dimmed play button and
 * asks TournamentManager for the next attempt, and the answer either sets the price on the button
 * or falls through to ShowFinished. For one that is over it goes straight to ShowFinished. The
 * answer arrives later, so it is checked against the tournament now held in _tournamentInfo before
 * it touches the panel.
 */
using System.Globalization;
using System.Numerics;
using Engine.Storage;
using Engine.UI;
using Game.Foundation.Localization;
using Game.Foundation.UI;

namespace Game.Competitive.Tournaments;

/// <summary>
/// The rules panel of the details screen: title, text, the generated rules line, the rewards of places 1 to 3,
/// and the play button, armed once the server has said which attempt comes next and so what it costs. A
/// tournament that is over shows the results note until its results are due or received, then the share button.
/// </summary>
public sealed class TournamentRulesWidget : Panel
{
    public const string RulesTipShowerKey = "RULES_TIP_SHOWER";
    private const char NoBreakSpace = '\u00A0';

    /// <summary>
    /// The tournament on show, null until the first UpdateRules. Server answers are compared with
    /// it, so it must be set before the request goes out.
    /// </summary>
    private TournamentInfo? _tournamentInfo;

    public TournamentRulesWidget() : base("RulesWidget", Theme.PanelOnDark)
    {
        CornerRadius = Theme.PanelRadius;
        // The server's texts can be of any length: they shrink a little, then end in an ellipsis inside their boxes.
        _titleText = Add(new Label("RulesTitle", "", Theme.Title, Theme.TextOnDark)
            { Bold = true, Wrap = false, BestFit = true, MinFontSize = 14, MaxFontSize = Theme.Title, Ellipsis = true });
        _titleText.StretchTop(36, 10, 56, 56);
        _rulesTipButton = Add(new Button("RulesTipButton", "?", Theme.Secondary, Theme.SecondaryPressed) { CornerRadius = Theme.PillRadius });
        _rulesTipButton.Place(new Vector2(1, 0), new Vector2(-10, 10), new Vector2(36, 36), new Vector2(1, 0));
        // The lambda reads _rulesTip at the time of the click, so it can be attached here although
        // the tip is created further down.
        _rulesTipButton.Clicked += () => SetTournamentRulesTipVisible(!_rulesTip!.Active);
        _rulesText = Add(new Label("RulesText", "", Theme.Caption, Theme.TextOnDark)
            { Wrap = true, BestFit = true, MinFontSize = 11, MaxFontSize = Theme.Caption, Ellipsis = true });
        _rulesText.StretchTop(40, 48, 16, 16);
        _generatedRulesText = Add(new Label("GeneratedRules", "", Theme.Caption, Theme.TextOnDark) { Wrap = true, RichText = true });
        _generatedRulesText.StretchTop(44, 90, 16, 16);
        _rewardsCaption = Add(new Label("RewardsCaption", "", Theme.Caption, Theme.TextOnDark));
        _rewardsCaption.StretchTop(22, 138, 16, 16);
        _place1RewardText = PlaceReward(0);
        _place2RewardText = PlaceReward(1);
        _place3RewardText = PlaceReward(2);

        _playButton = Add(Theme.PrimaryButton("PlayButton", ""));
        _playButton.Place(new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(260, Theme.PrimaryButtonHeight), new Vector2(0.5f, 1));
        _playButtonText = _playButton.Label!;
        _playButtonCoin = _playButton.Add(new IconView("PlayCoin", IconKind.Coin));
        _playButtonCoin.Place(new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(24, 24), new Vector2(1, 0.5f));
        // Dims the play button while the attempt number is awaited. It also stays on after a
        // failed request, under the error caption.
        _playButtonSplash = _playButton.Add(new Image("PlaySplash", Theme.DarkOverlay) { CornerRadius = Theme.ButtonRadius, RaycastTarget = true });
        _playButtonSplash.Stretch();
        // The play button, this note and the share button occupy the same strip at the bottom;
        // UpdateRules and ShowFinished keep exactly one of them active.
        _resultsCalculation = Add(new Label("ResultsCalculation", "", Theme.Body, Theme.TextOnDark) { Wrap = true });
        _resultsCalculation.StretchBottom(Theme.PrimaryButtonHeight, 12, 16, 16);
        _tournamentFinishedButton = Add(Theme.SecondaryButton("ShareResultButton", ""));
        _tournamentFinishedButton.Place(new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(260, Theme.PrimaryButtonHeight), new Vector2(0.5f, 1));

        // The tip closes when tapped; it leaves the play button free.
        _rulesTip = Add(new Button("RulesTip", null, Engine.Rendering.Color.White, Engine.Rendering.Color.White) { CornerRadius = Theme.ButtonRadius, Shadow = true });
        // The button height plus 20 covers the play button's own 12 offset and leaves 8 between it
        // and the tip.
        _rulesTip.Stretch(12, 52, 12, Theme.PrimaryButtonHeight + 20);
        _rulesTip.Clicked += () => SetTournamentRulesTipVisible(false);
        _rulesTipText = _rulesTip.Add(new Label("RulesTipText", "", Theme.Caption, Theme.TextOnPanel) { Wrap = true });
        _rulesTipText.Stretch(12, 10, 12, 10);
        _rulesTip.Active = false;
    }

    private Label PlaceReward(int place)
    {
        var chip = Add(new Panel("Place" + (place + 1) + "Reward", Theme.Panel) { CornerRadius = Theme.PillRadius });
        // Places count from 0 and chips are 110 wide at steps of 120, so they start at 16, 136 and
        // 256 with gaps of 10.
        chip.Place(new Vector2(0, 0), new Vector2(16 + place * 120, 164), new Vector2(110, 30), Vector2.Zero);
        var label = chip.Add(new Label("Text", "", Theme.Caption, Theme.TextOnPanel) { Bold = true });
        // The margin of 32 keeps the number clear of the coin, which takes 22 plus its inset of 6.
        label.Stretch(8, 0, 32, 0);
        var coin = chip.Add(new IconView("Coin", IconKind.Coin));
        coin.Place(new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(22, 22), new Vector2(1, 0.5f));
        return label;
    }

    private readonly Label _titleText, _rulesText, _generatedRulesText, _rulesTipText, _rewardsCaption;
    private readonly Label _place1RewardText, _place2RewardText, _place3RewardText;
    private readonly Button _rulesTip;
    private readonly Button _rulesTipButton;
    private readonly Label _resultsCalculation;
    private readonly Button _tournamentFinishedButton, _playButton;
    private readonly Label _playButtonText;
    private readonly IconView _playButtonCoin;
    private readonly Image _playButtonSplash;

    public Label TitleText => _titleText;
    public Label RulesText => _rulesText;
    public Button PlayButton => _playButton;
    public Label PlayButtonText => _playButtonText;
    public IconView PlayButtonCoin => _playButtonCoin;
    public Image PlayButtonSplash => _playButtonSplash;
    public Button TournamentFinishedButton => _tournamentFinishedButton;
    public Label ResultsCalculation => _resultsCalculation;
    public Label GeneratedRulesText => _generatedRulesText;
    public Button RulesTip => _rulesTip;
    public IReadOnlyList<Label> PlaceRewardTexts => new[] { _place1RewardText, _place2RewardText, _place3RewardText };

    /// <summary>The next attempt's 0-based number from the server; null until it answered, and when the player may not play.</summary>
    public int? AttemptNumber { get; private set; }

    /// <summary>
    /// A term without a translation is shown as its own key rather than as an empty text.
    /// </summary>
    private static string Term(string term) => ScriptLocalization.Get(term) ?? term;

    /// <summary>
    /// The translation itself is the format string. If it is missing, the key is used, and a key
    /// without placeholders appears without its number.
    /// </summary>
    private static string Format(string term, params object[] args) => string.Format(CultureInfo.CurrentCulture, Term(term), args);

    /// <summary>
    /// The callback runs only when the server has answered for the tournament still on show. It
    /// gets the attempt and its price, or null and 0 when no play is possible; a finished
    /// tournament, a failed request or an outdated answer does not call it.
    /// </summary>
    public void UpdateRules(TournamentInfo info, Action<int?, int>? onUpdated)
    {
        _tournamentInfo = info;
        _titleText.Text = info.Title;
        _rulesText.Text = info.LongDescription;
        _generatedRulesText.Text = GeneratedRules(info);
        _rulesTipText.Text = Term(info.Type + "_DESCRIPTION") + "\n\n" + Term("Participants description");
        _rewardsCaption.Text = Term("Rewards for places");
        // GetRewardForPlace counts from 0, so index 0 is the first place.
        _place1RewardText.Text = info.GetRewardForPlace(0).ToString(CultureInfo.InvariantCulture);
        _place2RewardText.Text = info.GetRewardForPlace(1).ToString(CultureInfo.InvariantCulture);
        _place3RewardText.Text = info.GetRewardForPlace(2).ToString(CultureInfo.InvariantCulture);
        _tournamentFinishedButton.Text = Term("Share button");
        _resultsCalculation.Text = Term("Calculation of the results");
        // Cleared before the request, so that the previous tournament's attempt is not read as
        // this one's during the wait.
        AttemptNumber = null;
        if (info.Active)
        {
            _playButton.Active = true;
            _tournamentFinishedButton.Active = false;
            _playButtonSplash.Active = true;
            _resultsCalculation.Active = false;
            _playButtonText.Text = Term("Loading");
            _playButtonCoin.Active = false;
            TournamentManager.EnsureInstance().GetNextAttemptNumber(info.ID, attempt =>
            {
                // The panel may have been given another tournament during the wait; this answer
                // would then put the wrong price on the button.
                if (_tournamentInfo != info) return;
                AttemptNumber = attempt;
                int price = 0;
                // Both the attempt and its price must exist. A price of 50 gives "Play for 50"
                // with the coin, a price of 0 gives plain "Play" without it. A null attempt is the
                // normal refusal and is not logged, while an attempt without a price is reported.
                if (attempt is int a && info.GetAttemptPrice(a) is int p)
                {
                    price = p;
                    _playButtonCoin.Active = price > 0;
                    _playButtonText.Text = price > 0 ? Term("Play for") + " " + price.ToString(CultureInfo.InvariantCulture) : Term("Play");
                }
                else
                {
                    // No attempt left, or a record without prices: nothing can be bought.
                    if (attempt != null)
                        Online.Crash.FirebaseCrashlytics.LogException(new InvalidDataException($"tournament {info.ID} has no attempt prices: the attempt is refused"));
                    // Withdraws a number that came without a price, so readers of the property and
                    // the callback both see that play is not possible.
                    AttemptNumber = null;
                    // The tournament can still be running here. Its results are then not yet due,
                    // so the note shows unless a result has already been received.
                    ShowFinished(info);
                }
                _playButtonSplash.Active = false;
                onUpdated?.Invoke(AttemptNumber, price);
            }, () =>
            {
                // Only the caption changes: AttemptNumber stays null, and this method does not ask
                // again by itself.
                if (_tournamentInfo == info) _playButtonText.Text = Term("Loading error");
            });
        }
        else ShowFinished(info);
    }

    private void ShowFinished(TournamentInfo info)
    {
        _playButtonSplash.Active = false;
        _playButton.Active = false;
        // Results are due 15 minutes after the end. For an end at 12:00 with nothing received, the
        // note still shows at 12:10 and the share button at 12:16; a result that arrives earlier
        // counts at the next call. A tournament missing from the manager's list is never due, so
        // it stays pending until its result is received.
        bool pending = !TournamentManager.ResultShouldBeReceived(info.ID) && !TournamentManager.IsResultReceived(info.ID);
        _resultsCalculation.Active = pending;
        _tournamentFinishedButton.Active = !pending;
    }

    /// <summary>Kind, attempts and room size in one bold line that never breaks inside a sentence.</summary>
    public static string GeneratedRules(TournamentInfo info)
    {
        string text = Format("Tournament type TYPE", Term(info.Type + "_KEY_NAME")) + ".\n"
            + Format("Maximum attempts N", info.MaxAttempts) + ". " + Format("Participants N", info.ParticipantsNumber);
        // Replacing the spaces leaves the line feed after the type sentence as the intended break.
        // The bold tags need the label's RichText.
        return "<b>" + text.Replace(' ', NoBreakSpace) + "</b>";
    }

    /// <summary>
    /// One flag per tournament type, not per tournament. The key is stored on the device, so
    /// renaming an enum member would lose its flag.
    /// </summary>
    public static string TipKey(TournamentType type) => RulesTipShowerKey + type;

    public void SetTournamentRulesTipVisible(bool visible)
    {
        // Set on closing as well as on opening. Before the first UpdateRules there is no type to
        // record, and only the visibility changes.
        if (_tournamentInfo != null) Prefs.SetBool(TipKey(_tournamentInfo.Type), true);
        _rulesTip.Active = visible;
    }

    /// <summary>
    /// Only enables or disables the button; whether it is visible is decided by UpdateRules and
    /// ShowFinished.
    /// </summary>
    public void SetShareAvailable(bool available) => _tournamentFinishedButton.Interactable = available;
}
