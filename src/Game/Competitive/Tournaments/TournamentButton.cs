using System.Globalization;
using System.Numerics;
using Engine.UI;
using Game.Foundation.Localization;
using Game.Foundation.UI;
using Game.Online.Time;
using Game.WordGame;

namespace Game.Competitive.Tournaments;

/// <summary>
/// The state button of a tournament tile, checked about once a second on the server clock: before the start a
/// countdown to it, while it runs "Play" and a countdown to the end, after the end "Results" with the results
/// note, and, once results are due or have arrived, the player's place. A change after the first check is announced.
/// </summary>
public sealed class TournamentButton : Widget
{
    public enum ButtonState { BeforeStart = 0, TournamentActive = 1, AfterFinish = 2 }

    private double _lastUpdateTime = double.NegativeInfinity;
    private ButtonState? _currentState;
    private CancelationAction? _cancelationAction;

    public TournamentButton() : base("TournamentButton")
    {
        EnabledBackground = Add(new Image("EnabledBackground", Theme.Primary) { CornerRadius = Theme.ButtonRadius });
        EnabledBackground.StretchTop(44, 0, 0, 0);
        EnabledText = EnabledBackground.Add(new Label("EnabledText", "", Theme.ButtonText, Theme.TextOnAction) { Bold = true });
        EnabledText.Stretch();
        DisabledBackground = Add(new Image("DisabledBackground", Theme.Disabled) { CornerRadius = Theme.ButtonRadius });
        DisabledBackground.StretchTop(44, 0, 0, 0);
        DisabledText = DisabledBackground.Add(new Label("DisabledText", "", Theme.Caption, Theme.TextOnAction) { Bold = true });
        DisabledText.Stretch();
        UnderText = Add(new Label("UnderText", "", Theme.Caption, Theme.TextOnDark));
        UnderText.StretchTop(22, 48, 0, 0);
        TournamentPlaceText = Add(new Label("TournamentPlaceText", "", Theme.Caption, Theme.Gold) { Bold = true });
        TournamentPlaceText.StretchTop(22, 48, 0, 0);
        SetSize(150, 72);
    }

    public event Action<TournamentInfo> OnTournamentButtonRefreshed = delegate { };

    public Image EnabledBackground { get; }
    public Label EnabledText { get; }
    public Image DisabledBackground { get; }
    public Label DisabledText { get; }
    public Label UnderText { get; }
    public Label TournamentPlaceText { get; }
    public TournamentInfo? TournamentInfo { get; set; }
    public ButtonState? CurrentState => _currentState;

    public void SetTournamentInfo(TournamentInfo info)
    {
        TournamentInfo = info;
        _currentState = null;
        _lastUpdateTime = double.NegativeInfinity;
        Refresh(WordGame.LetterRow.CooldownButton.GameTime());
    }

    private static string Term(string term) => ScriptLocalization.Get(term) ?? term;

    protected override void OnUpdate(UiFrame frame) => Refresh(WordGame.LetterRow.CooldownButton.GameTime());

    /// <summary>Acts when more than a second has passed since the last time it acted.</summary>
    public void Refresh(double time)
    {
        if (TournamentInfo is not { } info || time - _lastUpdateTime <= 1) return;
        _lastUpdateTime = time;
        var now = FirebaseSyncer.ServerUtcNow;
        var state = now < info.StartDate ? ButtonState.BeforeStart : now > info.EndDate ? ButtonState.AfterFinish : ButtonState.TournamentActive;
        if (state != _currentState)
        {
            bool started = now > info.StartDate;
            // A result that has already arrived is shown at once, as the details screen does, not only once it is due.
            bool due = TournamentManager.ResultShouldBeReceived(info.ID) || TournamentManager.IsResultReceived(info.ID);
            EnabledBackground.Active = started;
            DisabledBackground.Active = !started;
            UnderText.Active = started && !due;
            TournamentPlaceText.Active = due;
            if (due) LoadPlace(info);
            var previous = _currentState;
            _currentState = state;
            if (previous != null) OnTournamentButtonRefreshed(info);
        }
        switch (state)
        {
            case ButtonState.AfterFinish:
                EnabledText.Text = Term("Results");
                UnderText.Text = Term("Calculation of the results");
                break;
            case ButtonState.TournamentActive:
                EnabledText.Text = Term("Play");
                UnderText.Text = Term("To end") + " " + TimeLeft(info.EndDate - now);
                break;
            default:
                DisabledText.Text = Term("To start") + " " + TimeLeft(info.StartDate - now);
                break;
        }
    }

    /// <summary>Whole days with their plural form, or "HH:mm:ss" under a day.</summary>
    public static string TimeLeft(TimeSpan span)
    {
        if (span < TimeSpan.Zero) span = TimeSpan.Zero;
        if (span.TotalDays >= 1) return WordsDeclinatorUtil.FormatDeclinate(Term("Days N"), (int)span.TotalDays);
        return span.ToString(@"hh\:mm\:ss", CultureInfo.InvariantCulture);
    }

    private void LoadPlace(TournamentInfo info)
    {
        _cancelationAction?.Cancel();
        TournamentPlaceText.Text = Term("Loading");
        var cancel = _cancelationAction = new CancelationAction();
        TournamentManager.EnsureInstance().LoadUserPlaceInTournament(info.ID, place =>
        {
            if (!cancel.Canceled) TournamentPlaceText.Text = string.Format(CultureInfo.CurrentCulture, Term("Tournament tile place"), place);
        }, text =>
        {
            if (!cancel.Canceled) TournamentPlaceText.Text = text;
        }, cancel);
    }

    protected override void OnDestroyed()
    {
        _cancelationAction?.Cancel();
        base.OnDestroyed();
    }
}
