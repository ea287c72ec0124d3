using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Game.Foundation.UI;
using Game.Online.Time;

namespace Game.Competitive.Widgets;

/// <summary>
/// A countdown on the server clock: its bars fill to the share of time left, and during the last 10 seconds they
/// pulse once a second between the warning colour (at each whole second left) and the default colour (at each
/// half second). It stops by itself when the time is up; a stopped timer keeps its colour while its bars keep
/// following the clock until it is reset.
/// </summary>
public sealed class Timer : Widget
{
    public const float WarningSeconds = 10f;

#pragma warning disable IDE1006
    /// <summary>The duration in seconds; owners may change it at any time.</summary>
    public float time = 5;
    /// <summary>Whether the countdown is stopped; true until started.</summary>
    public bool stopped = true;
#pragma warning restore IDE1006

    private DateTime? _startDateTime;
    private Color _color;

    public Timer(string name = "Timer") : base(name)
    {
        DefaultColor = Theme.Positive;
        WarningColor = Theme.Negative;
        WarningCalmColor = Theme.Hint;
        var track = Add(new Image(name + "Track", Theme.PanelOnDark) { CornerRadius = Theme.PillRadius });
        track.StretchTop(12, 0);
        var bar = track.Add(new Image(name + "Bar", DefaultColor) { CornerRadius = Theme.PillRadius, FillMethod = FillMethod.Horizontal, FillAmount = 1 });
        bar.Stretch();
        PercentBars = new[] { bar };
        TimeText = Add(new Label(name + "Text", "", Theme.Body, Theme.TextOnDark) { Bold = true });
        TimeText.StretchTop(24, 14);
        _color = DefaultColor;
        Refresh();
    }

    public Image[] PercentBars { get; set; }
    public Color DefaultColor { get; set; }
    public Color WarningColor { get; set; }
    public Color WarningCalmColor { get; set; }
    /// <summary>The whole seconds left, as m:ss.</summary>
    public Label TimeText { get; }

    /// <summary>Server-clock instant of the start, or none while reset.</summary>
    public DateTime? StartDateTime => _startDateTime;

    public double ElapsedTime => _startDateTime is { } start ? Math.Clamp((FirebaseSyncer.ServerNow - start).TotalSeconds, 0, time) : 0;
    public double ElapsedTimePercent => time > 0 ? ElapsedTime / time : 0;
    public double RemainingTime => time - ElapsedTime;
    public double RemainingTimePercent => time > 0 ? RemainingTime / time : 0;
    public bool IsStopped => stopped;
    public Color CurrentColor => _color;

    public void StartTimer()
    {
        if (time > 0) stopped = false;
        _startDateTime = FirebaseSyncer.ServerNow;
        RefreshColor();
    }

    public void StopTimer() => stopped = true;

    public void ResetTimer()
    {
        _startDateTime = null;
        stopped = true;
        RefreshColor();
        Refresh();
    }

    /// <summary>The bars' colour with <paramref name="remaining"/> seconds left.</summary>
    public static Color ColorAt(double remaining, Color defaultColor, Color warningColor)
    {
        double t = 2 * remaining;
        if (t >= 2 * WarningSeconds) return defaultColor;
        int c = (int)t;
        float f = (float)Math.Clamp(t - c, 0, 1);
        return c % 2 == 1 ? Color.Lerp(defaultColor, warningColor, f) : Color.Lerp(warningColor, defaultColor, f);
    }

    private void RefreshColor() => _color = ColorAt(RemainingTime, DefaultColor, WarningColor);

    /// <summary>Brings the countdown up to the server clock (run every frame).</summary>
    public void Tick()
    {
        if (!stopped)
        {
            RefreshColor();
            if (ElapsedTime >= time) stopped = true;
        }
        Refresh();
    }

    private void Refresh()
    {
        float share = time > 0 ? (float)(RemainingTime / time) : 0;
        foreach (var bar in PercentBars)
        {
            bar.FillAmount = share;
            bar.Color = _color;
        }
        int left = (int)Math.Ceiling(RemainingTime - 1e-6);
        TimeText.Text = string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", left / 60, left % 60);
        TimeText.Color = _color == DefaultColor ? Theme.TextOnDark : _color;
    }

    protected override void OnUpdate(UiFrame frame) => Tick();
}
