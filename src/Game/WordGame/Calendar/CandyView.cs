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
        // The sweet and its two wrapper ends fit the width: 1.9 radii to either side.
        float radius = Math.Min(b.Width * 0.24f, b.Height * 0.42f);
        var wrapper = WrapperColor.Fade(alpha);
        for (int side = -1; side <= 1; side += 2)
        {
            var inner = c + new Vector2(side * radius * 0.7f, 0);
            var outer = c + new Vector2(side * radius * 1.75f, 0);
            r.DrawLine(inner, outer + new Vector2(0, -radius * 0.55f), radius * 0.5f, wrapper);
            r.DrawLine(inner, outer + new Vector2(0, radius * 0.55f), radius * 0.5f, wrapper);
        }
        r.FillCircle(c, radius, CandyColor.Fade(alpha));
        r.FillCircle(c - new Vector2(radius * 0.35f, radius * 0.35f), radius * 0.28f, Color.White.WithAlpha(0.55f).Fade(alpha));
    }
}
