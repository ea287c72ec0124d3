/*
 * Turns an icon kind and a rectangle into a run of filled circles, arcs, rectangles and triangles
 * on the renderer. Draw reduces the rectangle to a centre and a half-side and hands them to one
 * painter, which states its offsets and sizes as shares of that half-side, so icons scale with
 * their box. Y grows downward, so a negative Y offset moves a shape up. Painters work from back to
 * front: outline, body, then highlight, and changing that order hides the later details. No state
 * is kept between calls.
 */
using System.Numerics;
using Engine.Rendering;

namespace Game.Foundation.UI;

/// <summary>
/// Flat icons drawn with the renderer's shapes, one highlight each, fitted into a square: the coin is a gold disc
/// with an inner ring and a sheen, the star has five points and a lighter top half, and so on.
/// </summary>
public static class Icons
{
    /// <summary>
    /// A kind without a case here draws nothing and raises no error, so a new IconKind needs both a
    /// painter and a case.
    /// </summary>
    public static void Draw(IRenderer r, IconKind kind, RectF box, float alpha = 1f)
    {
        // The shorter side sets the size and the icon stays centred: a 64 by 40 box gives s = 40
        // and a radius of 20, leaving 12 free at the left and right.
        float s = Math.Min(box.Width, box.Height);
        var c = box.Center;
        switch (kind)
        {
            case IconKind.Coin: Coin(r, c, s / 2, alpha); break;
            case IconKind.Star: Star(r, c, s / 2, Theme.Gold, Color.Hex("#FFE08A"), Theme.GoldOutline, alpha); break;
            case IconKind.StarDisabled: Star(r, c, s / 2, Color.Hex("#C9CFDD"), Color.Hex("#DDE2EC"), Color.Hex("#9AA3B8"), alpha); break;
            case IconKind.Key: Key(r, c, s / 2, alpha); break;
            case IconKind.Bulb: Bulb(r, c, s / 2, alpha); break;
            case IconKind.Lightning: Lightning(r, c, s / 2, alpha); break;
            case IconKind.Crown: Crown(r, c, s / 2, alpha); break;
            case IconKind.Info: Info(r, c, s / 2, alpha); break;
            case IconKind.Lock: Lock(r, c, s / 2, alpha); break;
            case IconKind.Friends: Friends(r, c, s / 2, alpha); break;
        }
    }

    /// <summary>
    /// Each colour a painter uses passes through here; a shape that skipped it would ignore the
    /// caller's alpha while the rest of the icon fades.
    /// </summary>
    private static Color A(Color c, float alpha) => c.Fade(alpha);

    private static void Coin(IRenderer r, Vector2 c, float rad, float a)
    {
        // The gold disc drawn next is 0.88 of this radius, so the outline stays visible as a rim
        // 0.12 of the radius wide.
        r.FillCircle(c, rad, A(Theme.GoldOutline, a));
        r.FillCircle(c, rad * 0.88f, A(Theme.Gold, a));
        r.FillArc(c, rad * 0.58f, rad * 0.68f, 0, 360, A(Theme.GoldOutline.Fade(0.8f), a));
        // Sheen: a pale crescent at the upper left.
        r.FillArc(c, rad * 0.72f, rad * 0.82f, 280, 350, A(new Color(255, 255, 255, 170), a));
        r.FillCircle(c + new Vector2(-rad * 0.3f, -rad * 0.32f), rad * 0.1f, A(new Color(255, 255, 255, 190), a));
    }

    /// <summary>
    /// Returns ten corners, alternating outer tips (even indexes) and inner notches (odd),
    /// clockwise on screen from the top tip. The star painter's fan and its lighter half both rely
    /// on neighbours in the array being neighbours on the edge.
    /// </summary>
    public static Vector2[] StarPoints(Vector2 c, float outer, float inner)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Corners are 36 degrees apart, and the quarter turn taken off puts the first at the
            // top: i = 0 gives -90 degrees, so the point is (c.X, c.Y - outer).
            float ang = MathF.PI * i / 5 - MathF.PI / 2;
            float rr = i % 2 == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(ang) * rr, MathF.Sin(ang) * rr);
        }
        return pts;
    }

    private static void Star(IRenderer r, Vector2 c, float rad, Color body, Color light, Color outline, float a)
    {
        FillStar(r, c, rad, rad * 0.48f, A(outline, a));
        // Smaller than the outline star, so a rim shows all round: about 0.16 of the radius at the
        // tips and 0.08 at the notches, with the slight shift down making it thicker at the top.
        var inner = StarPoints(c + new Vector2(0, rad * 0.02f), rad * 0.84f, rad * 0.40f);
        FillPolygonFan(r, c, inner, A(body, a));
        // The lighter top half: the fan triangles whose outer points lie above the centre.
        var tris = new List<Vector2>();
        for (int i = 0; i < inner.Length; i++)
        {
            var p = inner[i];
            var q = inner[(i + 1) % inner.Length];
            // Both ends of an edge must be above the centre. Corners 8, 9, 0, 1 and 2 are, which
            // gives four triangles: 8-9, 9-0, 0-1 and 1-2.
            if (p.Y <= c.Y && q.Y <= c.Y) { tris.Add(c); tris.Add(p); tris.Add(q); }
        }
        r.FillTriangles(tris.ToArray(), A(light, a));
    }

    private static void FillStar(IRenderer r, Vector2 c, float outer, float inner, Color color) =>
        FillPolygonFan(r, c, StarPoints(c, outer, inner), color);

    /// <summary>
    /// Makes one triangle per edge, from c to two neighbouring corners. The outline may have
    /// notches, but each edge must be in plain view of c, or triangles would spill outside the
    /// shape.
    /// </summary>
    private static void FillPolygonFan(IRenderer r, Vector2 c, Vector2[] pts, Color color)
    {
        var tris = new Vector2[pts.Length * 3];
        for (int i = 0; i < pts.Length; i++)
        {
            tris[i * 3] = c;
            tris[i * 3 + 1] = pts[i];
            // The remainder closes the outline: with ten corners the last triangle joins corner 9
            // back to corner 0.
            tris[i * 3 + 2] = pts[(i + 1) % pts.Length];
        }
        r.FillTriangles(tris, color);
    }

    private static void Key(IRenderer r, Vector2 c, float rad, float a)
    {
        var gold = A(Theme.Gold, a);
        var edge = A(Theme.GoldOutline, a);
        var bow = c + new Vector2(-rad * 0.42f, -rad * 0.1f);
        r.FillCircle(bow, rad * 0.46f, edge);
        r.FillCircle(bow, rad * 0.36f, gold);
        // The hole is painted in the panel colour, not cut out, so it does not show what lies
        // behind the icon.
        r.FillCircle(bow, rad * 0.14f, A(Theme.Panel, a));
        // The shaft starts 0.3 of the radius from the bow's centre, inside the 0.36 gold disc, so
        // the two join without a gap.
        var shaft = new RectF(bow.X + rad * 0.3f, bow.Y - rad * 0.11f, rad * 1.0f, rad * 0.22f);
        // The negative inset grows the rectangle by 2 units a side, a fixed outline width that
        // does not scale with the icon.
        r.FillRoundedRect(shaft.Inset(-2), rad * 0.1f, edge);
        r.FillRoundedRect(shaft, rad * 0.08f, gold);
        r.FillRect(new RectF(shaft.Right - rad * 0.3f, shaft.Bottom, rad * 0.14f, rad * 0.28f), gold);
        r.FillRect(new RectF(shaft.Right - rad * 0.08f, shaft.Bottom, rad * 0.1f, rad * 0.2f), gold);
        r.FillCircle(bow + new Vector2(-rad * 0.16f, -rad * 0.2f), rad * 0.06f, A(new Color(255, 255, 255, 190), a));
    }

    private static void Bulb(IRenderer r, Vector2 c, float rad, float a)
    {
        var glass = c + new Vector2(0, -rad * 0.18f);
        r.FillCircle(glass, rad * 0.66f, A(Theme.GoldOutline, a));
        r.FillCircle(glass, rad * 0.58f, A(Theme.Hint, a));
        // The collar starts at 0.32 below the centre while the glass reaches down to 0.66 - 0.18 =
        // 0.48, so it overlaps the glass and must be drawn after it.
        r.FillRoundedRect(new RectF(c.X - rad * 0.3f, c.Y + rad * 0.32f, rad * 0.6f, rad * 0.22f), rad * 0.06f, A(Color.Hex("#8E97B0"), a));
        r.FillRoundedRect(new RectF(c.X - rad * 0.24f, c.Y + rad * 0.58f, rad * 0.48f, rad * 0.2f), rad * 0.08f, A(Color.Hex("#6B7390"), a));
        r.FillCircle(glass + new Vector2(-rad * 0.22f, -rad * 0.22f), rad * 0.13f, A(new Color(255, 255, 255, 200), a));
    }

    private static void Lightning(IRenderer r, Vector2 c, float rad, float a)
    {
        Vector2 P(float x, float y) => c + new Vector2(x * rad, y * rad);
        // Each three points make a triangle. The first two triangles form the upper half and the
        // last two the lower, an order the highlight below depends on.
        var bolt = new[]
        {
            P(0.15f, -0.95f), P(-0.55f, 0.12f), P(-0.02f, 0.12f),
            P(0.15f, -0.95f), P(-0.02f, 0.12f), P(0.12f, -0.08f),
            P(0.55f, -0.08f), P(-0.15f, 0.95f), P(-0.02f, 0.12f),
            P(0.55f, -0.08f), P(-0.02f, 0.12f), P(0.12f, -0.08f),
        };
        r.FillTriangles(bolt, A(Theme.Hint, a));
        // Repaints just the first six points, the upper half, in the lighter colour; inserting or
        // reordering triangles above changes what is lit.
        r.FillTriangles(bolt.AsSpan(0, 6), A(Color.Hex("#FFE08A"), a));
    }

    private static void Crown(IRenderer r, Vector2 c, float rad, float a)
    {
        Vector2 P(float x, float y) => c + new Vector2(x * rad, y * rad);
        var body = new[]
        {
            P(-0.8f, 0.5f), P(-0.9f, -0.45f), P(-0.4f, 0.05f),
            P(-0.8f, 0.5f), P(-0.4f, 0.05f), P(0f, 0.5f),
            P(-0.4f, 0.05f), P(0f, -0.6f), P(0.4f, 0.05f),
            P(-0.4f, 0.05f), P(0.4f, 0.05f), P(0f, 0.5f),
            P(0.4f, 0.05f), P(0.9f, -0.45f), P(0.8f, 0.5f),
            P(0.4f, 0.05f), P(0.8f, 0.5f), P(0f, 0.5f),
        };
        r.FillTriangles(body, A(Theme.Gold, a));
        // The band starts at 0.45, slightly above the body's lower edge at 0.5, so it covers that
        // edge.
        r.FillRoundedRect(new RectF(c.X - rad * 0.8f, c.Y + rad * 0.45f, rad * 1.6f, rad * 0.28f), rad * 0.06f, A(Theme.GoldOutline, a));
        // The balls sit just above the three tips of the body; the middle tip is taller, hence its
        // own height. Comparing with zero exactly works because x comes straight from the
        // literals.
        foreach (var x in new[] { -0.9f, 0f, 0.9f }) r.FillCircle(P(x, x == 0 ? -0.66f : -0.5f), rad * 0.12f, A(Theme.Gold, a));
        r.FillCircle(P(0, 0.12f), rad * 0.12f, A(Theme.Negative, a));
    }

    private static void Info(IRenderer r, Vector2 c, float rad, float a)
    {
        r.FillCircle(c, rad, A(Theme.Secondary, a));
        r.FillCircle(c + new Vector2(0, -rad * 0.45f), rad * 0.13f, A(Color.White, a));
        r.FillRoundedRect(new RectF(c.X - rad * 0.11f, c.Y - rad * 0.2f, rad * 0.22f, rad * 0.75f), rad * 0.08f, A(Color.White, a));
    }

    private static void Lock(IRenderer r, Vector2 c, float rad, float a)
    {
        var shackle = A(Color.Hex("#DDE2EC"), a);
        r.FillArc(c + new Vector2(0, -rad * 0.12f), rad * 0.32f, rad * 0.54f, 180, 360, shackle);
        // The two legs are as wide as the arc is thick (0.54 - 0.32 = 0.22) and run from just
        // above its ends to 0.06 below the body's top, where the body drawn next covers them.
        r.FillRect(new RectF(c.X - rad * 0.54f, c.Y - rad * 0.14f, rad * 0.22f, rad * 0.2f), shackle);
        r.FillRect(new RectF(c.X + rad * 0.32f, c.Y - rad * 0.14f, rad * 0.22f, rad * 0.2f), shackle);
        var body = new RectF(c.X - rad * 0.8f, c.Y, rad * 1.6f, rad * 0.95f);
        r.FillRoundedRect(body, rad * 0.2f, A(Theme.GoldOutline, a));
        r.FillRoundedRect(body.Inset(rad * 0.1f), rad * 0.14f, A(Theme.Hint, a));
        r.FillRoundedRect(new RectF(body.X + rad * 0.2f, body.Y + rad * 0.16f, body.Width - rad * 0.4f, rad * 0.14f), rad * 0.07f, A(Color.Hex("#FFE08A"), a));
        r.FillCircle(new Vector2(c.X, body.Y + rad * 0.55f), rad * 0.13f, A(Color.Hex("#4A5270"), a));
    }

    // Two people; the one behind is paler so the pair reads apart at tile size on any background.
    private static void Friends(IRenderer r, Vector2 c, float rad, float a)
    {
        // The figures do not fill the unscaled radius, so they can be enlarged and still fit: the
        // rightmost edge is (0.36 + 0.45) * 1.12, about 0.91 of the half-side.
        rad *= 1.12f;
        void Person(Vector2 at, float size, Color body)
        {
            // The shoulders are placed from the figure's own centre and size, so one shape serves
            // both people.
            r.FillRoundedRect(new RectF(at.X - size * 0.5f, at.Y + size * 0.04f, size, size * 0.6f), size * 0.3f, body);
            r.FillCircle(at + new Vector2(0, -size * 0.4f), size * 0.28f, body);
        }
        // The paler person is drawn first so that the front one overlaps it.
        Person(c + new Vector2(rad * 0.36f, -rad * 0.14f), rad * 0.9f, A(Color.Hex("#9DB7F5"), a));
        Person(c + new Vector2(-rad * 0.24f, rad * 0.14f), rad * 1.05f, A(Theme.Secondary, a));
        r.FillCircle(c + new Vector2(-rad * 0.36f, -rad * 0.4f), rad * 0.08f, A(new Color(255, 255, 255, 170), a));
    }
}
