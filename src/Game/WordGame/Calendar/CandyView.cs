using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Game.WordGame.Calendar;

/// <summary>A wrapped sweet drawn in code: a round candy with a twisted wrapper end on either side.</summary>
public sealed class CandyView : Widget
{
    public static readonly Color CandyColor = Color.Hex("#FF6FA8");
    public static readonly Color WrapperColor = Color.Hex("#FFB3D1");

    public CandyView(string name = "Candy") : base(name) { }

    protected override void OnDraw(IRenderer r, float alpha)
    {
        var b = Rect;
        var c = b.Center;
        float radius = Math.Min(b.Width * 0.3f, b.Height * 0.42f);
        var wrapper = WrapperColor.Fade(alpha);
        float wing = radius * 0.9f;
        r.DrawLine(c - new Vector2(radius + wing, 0), c - new Vector2(radius * 0.6f, 0), radius * 0.9f, wrapper);
        r.DrawLine(c + new Vector2(radius * 0.6f, 0), c + new Vector2(radius + wing, 0), radius * 0.9f, wrapper);
        r.FillCircle(c, radius, CandyColor.Fade(alpha));
        r.FillCircle(c - new Vector2(radius * 0.35f, radius * 0.35f), radius * 0.28f, Color.White.WithAlpha(0.55f).Fade(alpha));
    }
}
