using System.Globalization;
using System.Numerics;
using Engine.Tweens;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.UI;
using Game.MetaGame;

namespace Game.WordGame.Calendar;

/// <summary>
/// The month bar under the calendar: the month's candies fill it toward four points, and a point pays its coins
/// the first time the fill passes it in that month. The fill last shown is kept per month, so the bar animates
/// only what is new since the last look.
/// </summary>
public sealed class CandiesProgressBarUpdater : Widget
{
    public const float AnimationSeconds = 0.5f;
    private const float TrackHeight = 18, MarkerSize = 30;

    private readonly Image _track;
    private readonly PointView[] _points = new PointView[5];
    private MonthBar.Point[] _values = MonthBar.Points();
    private Tween? _tween;

    public CandiesProgressBarUpdater(string name = "MonthBar") : base(name)
    {
        _track = Add(new Image("Track", Theme.PanelOnDark) { CornerRadius = Theme.PillRadius });
        _track.StretchTop(TrackHeight, 34, MarkerSize / 2, MarkerSize / 2);
        ProgressBarImage = _track.Add(new Image("Fill", CandyView.CandyColor) { CornerRadius = Theme.PillRadius, FillMethod = FillMethod.Horizontal, FillAmount = 0 });
        ProgressBarImage.Stretch();
        for (int i = 1; i < _points.Length; i++) _points[i] = new PointView(this, i);
        var caption = Add(new Widget("MonthCandiesCaption"));
        caption.Place(new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(300, 28), new Vector2(0.5f, 0));
        caption.Add(new CandyView("MonthCandiesIcon")).Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(40, 26), new Vector2(0, 0.5f));
        CandiesText = caption.Add(new Label("MonthCandies", "", Theme.Body, Theme.TextOnDark) { Bold = true, Align = TextAlign.Left });
        CandiesText.Stretch(46, 0, 0, 0);
    }

    /// <summary>The month's collected candies, in words.</summary>
    public Label CandiesText { get; }

    public Image ProgressBarImage { get; }

    /// <summary>The fill shown, 0 (empty) to 1 (the last point).</summary>
    public float Fill => ProgressBarImage.FillAmount;

    /// <summary>Pays a point's coins from where it is drawn; the calendar passes the month and the crediting.</summary>
    public Action<int, Vector2, int> PointReached { get; set; } = (_, _, _) => { };

    public bool IsPointShownPassed(int point) => _points[point].Passed;

    public void InitProgressBarPoints()
    {
        _values = MonthBar.Points();
        for (int i = 1; i < _points.Length; i++) _points[i].SetValues(_values[i].Candies, _values[i].Coins, _values[i].Fill);
    }

    public void InitProgressBar(MonthSaveStruct month) =>
        SetFill(DataManager.Instance?.GetProgressBarFillLastShowedValue(month.Year, month.Month) ?? 0f);

    public void ResetProgressBar()
    {
        StopAnimation();
        SetFill(_values[0].Fill);
        for (int i = 1; i < _points.Length; i++) UpdatePointProgressState(i, false);
    }

    public void UpdatePointProgressState(int point, bool isCollected) => _points[point].Passed = isCollected;

    /// <summary>
    /// Shows the month's candies: at once when the fill is where it was last shown, else animated from there. Every
    /// point the candies reach is paid if it was not yet, on either road, so a point whose animation was cut short
    /// (a kill, a quick month switch) is paid at the next look.
    /// </summary>
    public void UpdateProgressBar(int collectedCandiesThisMonth, MonthSaveStruct month)
    {
        StopAnimation();
        CandiesText.Text = Classic.ClassicHints.FormatSafe(WordGameServices.Term("Month candies"), collectedCandiesThisMonth);
        var data = DataManager.Instance;
        float target = MonthBar.Target(collectedCandiesThisMonth, _values);
        float from = data?.GetProgressBarFillLastShowedValue(month.Year, month.Month) ?? 0f;
        if (Math.Abs(from - target) < 0.00001f)
        {
            SetFill(target);
            for (int i = 1; i < _points.Length; i++)
            {
                bool passed = MonthBar.Passed(i, collectedCandiesThisMonth, _values);
                UpdatePointProgressState(i, passed);
                if (passed) Reach(i);
            }
            return;
        }
        data?.SetProgressBarFillLastShowedValue(month.Year, month.Month, target);
        int cursor = 1;
        _tween = Tweens.Float(from, target, AnimationSeconds, value =>
        {
            SetFill(value);
            if (cursor < _points.Length && value >= _values[cursor].Fill && MonthBar.Passed(cursor, collectedCandiesThisMonth, _values))
            {
                UpdatePointProgressState(cursor, true);
                Reach(cursor);
                cursor++;
            }
        }, this).SetEase(Ease.OutCubic).OnComplete(() =>
        {
            for (int i = 1; i < _points.Length; i++)
            {
                bool passed = MonthBar.Passed(i, collectedCandiesThisMonth, _values);
                UpdatePointProgressState(i, passed);
                if (passed) Reach(i);
            }
        });
    }

    private void Reach(int point) => PointReached(point, _points[point].Marker.Rect.Center, _values[point].Coins);

    private void StopAnimation()
    {
        _tween?.Kill();
        _tween = null;
    }

    private void SetFill(float fill) => ProgressBarImage.FillAmount = Math.Clamp(fill, 0f, 1f);

    /// <summary>One point: its coins above the bar, a marker on it, its candy count below.</summary>
    private sealed class PointView
    {
        public PointView(CandiesProgressBarUpdater bar, int index)
        {
            string n = index.ToString(CultureInfo.InvariantCulture);
            Marker = bar.Add(new Image("Point" + n, Theme.Disabled) { CornerRadius = Theme.PillRadius, OutlineColor = Theme.GoldOutline });
            CoinsText = bar.Add(new Label("PointCoins" + n, "", Theme.Caption, Theme.Gold) { Bold = true });
            CandiesText = bar.Add(new Label("PointCandies" + n, "", Theme.Caption, Theme.TextOnDark) { Bold = true });
        }

        public Image Marker { get; }
        public Label CoinsText { get; }
        public Label CandiesText { get; }

        public bool Passed
        {
            get => Marker.Color == Theme.Gold;
            set => Marker.Color = value ? Theme.Gold : Theme.Disabled;
        }

        public void SetValues(int candies, int coins, float fill)
        {
            CandiesText.Text = candies.ToString(CultureInfo.InvariantCulture);
            CoinsText.Text = string.Format(CultureInfo.InvariantCulture, "+{0}", coins);
            // Points sit on the track, which is inset by half a marker at each end.
            float x = MarkerSize / 2 - fill * MarkerSize;
            Marker.Place(new Vector2(fill, 0), new Vector2(x, 43), new Vector2(MarkerSize, MarkerSize), new Vector2(0.5f));
            CoinsText.Place(new Vector2(fill, 0), new Vector2(x, 12), new Vector2(64, 22), new Vector2(0.5f));
            CandiesText.Place(new Vector2(fill, 0), new Vector2(x, 74), new Vector2(64, 22), new Vector2(0.5f));
        }
    }
}
