/*
 * Draws a rank as a medal of three circles sized to the widget, using the colours and number that
 * Show takes from a RankConfig.
 */
using System.Globalization;
using Engine.Rendering;
using Engine.UI;
using Game.Foundation.UI;

namespace Game.MetaGame.Ranks;

/// <summary>A rank's small badge: a round medal in the rank's colours with the rank number on it.</summary>
public sealed class RankBadge : Widget
{
    public RankBadge(string name = "RankBadge") : base(name)
    {
        Number = Add(new Label(name + "Number", "", Theme.Caption, Color.White) { Bold = true, RichText = false });
        Number.Stretch();
    }

    public Label Number { get; }
    /// <summary>
    /// Plain colours until the first Show, so drawing has an icon from the start.
    /// </summary>
    public RankIcon Icon { get; private set; } = RankSOData.PlainIcon;

    public void Show(RankConfig config)
    {
        Icon = config.SmallIcon;
        Number.Text = config.RankNumber.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDraw(IRenderer r, float alpha)
    {
        var rect = Rect;
        // The shorter side sets the size, keeping the medal round. At 36 by 36 the radius is 18
        // and the face 14.4, leaving a rim of 3.6; the face must be drawn after the rim, which
        // would otherwise cover it.
        float radius = MathF.Min(rect.Width, rect.Height) / 2;
        r.FillCircle(rect.Center, radius, Icon.Rim.Fade(alpha));
        r.FillCircle(rect.Center, radius * 0.8f, Icon.Face.Fade(alpha));
        r.FillCircle(rect.Center + new System.Numerics.Vector2(-radius * 0.25f, -radius * 0.3f), radius * 0.22f, Color.White.Fade(0.35f * alpha));
    }
}
