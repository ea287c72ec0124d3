using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Game.Foundation.UI;

namespace Game.WordGame.LevelSelect;

/// <summary>
/// A horizontal percent bar: a track, its fill, a knob riding at the end of the fill and a percent label. The knob's
/// place along the track runs from <see cref="stickHeight0"/> at 0 % to <see cref="stickHeight100"/> at 100 %, as
/// fractions of the track's width.
/// </summary>
public sealed class ProgressBar : Widget
{
    public const float LabelWidth = 64;

    private float prevPercent = -1;

    public ProgressBar(string name = "ProgressBar") : base(name)
    {
        Track = Add(new Image(name + "Track", Color.White.WithAlpha(0.16f)) { CornerRadius = Theme.PillRadius, RaycastTarget = false });
        Track.Stretch(0, 0, LabelWidth + Theme.GapLarge, 0);
        PercentBar = Track.Add(new Image(name + "Fill", Theme.Positive)
        {
            CornerRadius = Theme.PillRadius,
            FillMethod = FillMethod.Horizontal,
            FillAmount = 0,
            RaycastTarget = false,
        });
        PercentBar.Stretch();
        PercentStick = Track.Add(new Image(name + "Stick", Color.White)
        {
            CornerRadius = Theme.PillRadius,
            Shadow = true,
            ShadowBlur = 6,
            ShadowOffset = new Vector2(0, 2),
            OutlineColor = Theme.Positive,
            OutlineWidth = 3,
            RaycastTarget = false,
        });
        PercentStick.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(24, 24), new Vector2(0.5f, 0.5f));
        PercentText = Add(new Label(name + "Percent", "0%", Theme.ButtonText, Theme.TextOnDark) { Bold = true, Align = TextAlign.Right });
        PercentText.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(LabelWidth, 32), new Vector2(1, 0.5f));
    }

    public Label? PercentText { get; set; }
    public Image PercentBar { get; }
    public Widget? PercentStick { get; set; }
    public Image Track { get; }

    /// <summary>The least fill shown for a share above 0, so a small start still shows.</summary>
    public float botMinShowingProgress { get; set; } = 0.04f;
    public float topMaxShowingProgress { get; set; } = 1f;
    public float stickHeight0 { get; set; }
    public float stickHeight100 { get; set; } = 1f;

    /// <summary>The share last shown; -1 before the first.</summary>
    public float Percent => prevPercent;

    /// <summary>Shows a share of 1 = 100 %.</summary>
    public void SetPercent(float currentPercent)
    {
        if (currentPercent == prevPercent) return;
        var state = ProgressBarState.For(currentPercent, botMinShowingProgress, topMaxShowingProgress, stickHeight0, stickHeight100);
        if (PercentText != null) PercentText.Text = state.Label;
        PercentBar.FillAmount = state.Fill;
        if (PercentStick != null)
        {
            var anchor = new Vector2(state.StickHeight, 0.5f);
            PercentStick.AnchorMin = PercentStick.AnchorMax = anchor;
        }
        prevPercent = currentPercent;
    }
}
