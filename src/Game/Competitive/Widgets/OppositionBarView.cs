using System.Globalization;
using System.Numerics;
using Engine.UI;
using Game.Foundation.Localization;
using Game.Foundation.UI;

namespace Game.Competitive.Widgets;

/// <summary>
/// The tug-of-war bar between the two scores. It eases towards a target that weighs both totals, moving gently
/// early in a duel and more sharply as the lead grows; in the intrigue state it stops and hides the opponent's score.
/// </summary>
public sealed class OppositionBarView : Widget
{
    public enum BarState
    {
        Default = 0,
        Intrigue = 1,
    }

    public const int DEFAULT_MOBILITY_LEVEL = 20;
    /// <summary>The bar moves in fixed steps of this many seconds, whatever the frame rate.</summary>
    public const float StepSeconds = 0.02f;

    private float _mobilityLevel = DEFAULT_MOBILITY_LEVEL;
    private int _leftValue, _rightValue;
    private BarState _state;
    private float _targetProgress = 0.5f;
    private float _slider = 0.5f;
    private float _stepClock;

    public OppositionBarView(string name = "OppositionBarView") : base(name)
    {
        var track = Add(new Image(name + "Track", Theme.Opponent) { CornerRadius = Theme.PillRadius });
        track.Stretch(56, 8, 56, 8);
        Fill = track.Add(new Image(name + "Fill", Theme.Positive) { CornerRadius = Theme.PillRadius, FillMethod = FillMethod.Horizontal, FillAmount = 0.5f });
        Fill.Stretch();
        _leftScoreText = Add(new Label(name + "LeftScore", "0", Theme.Title, Theme.TextOnDark) { Bold = true });
        _leftScoreText.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(52, 40), new Vector2(0, 0.5f));
        _rightScoreText = Add(new Label(name + "RightScore", "0", Theme.Title, Theme.TextOnDark) { Bold = true });
        _rightScoreText.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(52, 40), new Vector2(1, 0.5f));
        _intrigueStateObject = track.Add(new Label(name + "Intrigue", "?", Theme.Body, Theme.TextOnAction) { Bold = true, Active = false });
        _intrigueStateObject.Place(new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(24, 24), new Vector2(1, 0.5f));
        RefreshTexts();
    }

    private readonly Label _leftScoreText, _rightScoreText;
    private readonly Label _intrigueStateObject;

    public Image Fill { get; }
    public Label LeftScoreText => _leftScoreText;
    public Label RightScoreText => _rightScoreText;
    public Widget IntrigueStateObject => _intrigueStateObject;

    /// <summary>The bar's position: my share, 0.5 when even.</summary>
    public float Progress => _slider;
    public float TargetProgress => _targetProgress;
    public float MobilityLevel => _mobilityLevel;

    public int LeftValue
    {
        get => _leftValue;
        set
        {
            _leftValue = value;
            RecalculateTarget();
            RefreshTexts();
        }
    }

    public int RightValue
    {
        get => _rightValue;
        set
        {
            _rightValue = value;
            RecalculateTarget();
            RefreshTexts();
        }
    }

    public BarState State
    {
        get => _state;
        set
        {
            _state = value;
            RefreshTexts();
        }
    }

    public void ResetView()
    {
        _leftValue = 0;
        _rightValue = 0;
        _mobilityLevel = DEFAULT_MOBILITY_LEVEL;
        RecalculateTarget();
        _state = BarState.Default;
        RefreshTexts();
        _slider = _targetProgress;
        Fill.FillAmount = _slider;
    }

    /// <summary>Where the bar heads for totals of <paramref name="left"/> and <paramref name="right"/>; raises the mobility level to their weighted difference.</summary>
    public static float Target(int left, int right, ref float mobilityLevel)
    {
        if (left == 0 && right == 0) return 0.5f;
        float l = MathF.Max(0.5f * left + 2, left), r = MathF.Max(0.5f * right + 2, right);
        float d = MathF.Abs(l - r);
        mobilityLevel = MathF.Max(mobilityLevel, d);
        float b = MathF.Max(MathF.Min(l, r) - (mobilityLevel - d) * 0.5f, 0);
        float p = (l - b) / ((l - b) + (r - b));
        float s = p * p * (3 - 2 * p);
        return s + (p - s) * 0.6f;
    }

    private void RecalculateTarget() => _targetProgress = Target(_leftValue, _rightValue, ref _mobilityLevel);

    private void RefreshTexts()
    {
        _leftScoreText.Text = _leftValue.ToString(CultureInfo.InvariantCulture);
        _rightScoreText.Text = _state == BarState.Intrigue
            ? ScriptLocalization.Get("Intrigue score value") ?? "?"
            : _rightValue.ToString(CultureInfo.InvariantCulture);
        _intrigueStateObject.Active = _state == BarState.Intrigue;
    }

    /// <summary>One fixed step: 10 % of the way to the target, unless frozen by the intrigue or already there.</summary>
    public void Step()
    {
        if (_state == BarState.Intrigue) return;
        if (MathF.Abs(_slider - _targetProgress) > 0.005f) _slider += (_targetProgress - _slider) * 0.1f;
        Fill.FillAmount = _slider;
    }

    protected override void OnUpdate(UiFrame frame)
    {
        _stepClock += frame.DeltaTime;
        // bounded, so a long frame does not run a burst of steps
        for (int i = 0; _stepClock >= StepSeconds && i < 10; i++)
        {
            _stepClock -= StepSeconds;
            Step();
        }
        if (_stepClock > StepSeconds) _stepClock = 0;
    }
}
