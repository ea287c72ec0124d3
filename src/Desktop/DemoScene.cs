/*
 * Draws a fixed mock-up of a game screen, with sample words, tiles, buttons and type sizes, on a
 * 540x960 canvas scaled to the window. Update only sums the frame time; LateUpdate asks for the
 * renderer and passes both to the static Draw. Draw sets the canvas transform first, so the
 * coordinates after it are canvas units, and then paints from back to front, as later shapes cover
 * earlier ones. The small helpers build tiles, words, coin, stars and progress ring from the
 * renderer's basic shapes and keep no state.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Desktop;

/// <summary>
/// A still picture of the game's look drawn straight through the renderer: what the window shows until the
/// game's own screens draw. Also the quickest check that shapes, gradients and text render well.
/// </summary>
public sealed class DemoScene : IEngineSystem
{
    private static readonly Color BgTop = Color.Hex("#2B3A67"), BgBottom = Color.Hex("#1B2340");
    private static readonly Color Ink = Color.Hex("#1F2433"), Light = Color.Hex("#F4F6FF");
    private static readonly Color Primary = Color.Hex("#FF8A3D"), Secondary = Color.Hex("#4C6FFF");
    private static readonly Color Gold = Color.Hex("#FFC531"), GoldEdge = Color.Hex("#C98A0C");
    private static readonly Color TileFace = Color.Hex("#FFF6E5"), TileEdge = Color.Hex("#E8D7B8"), TileInk = Color.Hex("#2A2F45");
    private static readonly Color Positive = Color.Hex("#3CC68A"), Hint = Color.Hex("#FFC94D"), Muted = Color.Hex("#9AA3B8");

    /// <summary>
    /// Called again for each frame's drawing, so the scene holds no renderer of its own.
    /// </summary>
    private readonly Func<IRenderer> _renderer;
    private float _time;

    public DemoScene(Func<IRenderer> renderer) => _renderer = renderer;

    public int Order => 9_000;

    public void Update(GameClock clock) => _time += clock.DeltaTime;

    public void LateUpdate(GameClock clock) => Draw(_renderer(), _time);

    /// <summary>Fits the 540x960 canvas into the window, centred with bars on the long sides.</summary>
    public static (float Scale, Vector2 Offset) Fit(Vector2 screen)
    {
        // The tighter side decides: a 1080x1080 window gives min(2, 1.125) = 1.125, so the canvas
        // is 607.5 wide and the offset is (236.25, 0).
        float scale = Math.Min(screen.X / 540f, screen.Y / 960f);
        // A window with a zero side would give scale 0 and collapse the canvas; 1 keeps the
        // transform usable.
        if (scale <= 0) scale = 1;
        return (scale, (screen - new Vector2(540, 960) * scale) / 2);
    }

    public static void Draw(IRenderer r, float time)
    {
        var (scale, offset) = Fit(r.ScreenSize);
        r.SetCanvasTransform(scale, offset);
        // The gradient that follows covers only the canvas, so this colour is what the bars around
        // it show.
        r.Clear(BgBottom);
        r.FillGradient(new RectF(0, 0, 540, 960), 0, BgTop, BgBottom);

        // Top bar: level title and the coin counter chip.
        Text(r, "Уровень 12", new Vector2(24, 28), 28, FontWeight.Bold, Light);
        // Ends at 368 + 148 = 516, leaving the same margin of 24 as the title on the left. The
        // corner radius of 22 is half the height, which makes round ends.
        var chip = new RectF(368, 24, 148, 44);
        r.FillRoundedRect(chip, 22, Color.White.WithAlpha(0.12f));
        Coin(r, new Vector2(chip.X + 22, chip.Center.Y), 15);
        // The measured height is halved and taken off the centre line, so the number sits level
        // with the coin.
        Text(r, "1 250", new Vector2(chip.X + 46, chip.Center.Y - r.MeasureText("1 250", 22, FontWeight.Bold).Y / 2), 22, FontWeight.Bold, Light);

        // Stars of the level.
        for (int i = 0; i < 3; i++) Star(r, new Vector2(206 + i * 64, 112), i == 1 ? 26 : 22, i < 2 ? Gold : Color.White.WithAlpha(0.18f));

        // White panel with the board words.
        var panel = new RectF(24, 160, 492, 330);
        // The shadow goes first and 4 units lower, so the panel covers all but its soft edge.
        r.FillShadow(panel.Offset(0, 4), 20, 12, Color.Black.WithAlpha(0.25f));
        r.FillRoundedRect(panel, 20, Color.White.WithAlpha(0.96f));
        Text(r, "Слова из слова", new Vector2(48, 184), 22, FontWeight.Bold, Ink);
        Text(r, "Составьте слова из букв · Zoë, Łódź, Straße, Čeština", new Vector2(48, 218), 14, FontWeight.Regular, Ink.WithAlpha(0.7f));
        BoardWord(r, new Vector2(48, 252), "КОТ", found: true);
        BoardWord(r, new Vector2(48, 292), "ТОК", found: true);
        BoardWord(r, new Vector2(48, 332), "РОТ", found: false, hinted: 1);
        BoardWord(r, new Vector2(48, 372), "КОРТ", found: false);
        BoardWord(r, new Vector2(280, 252), "ОКТЯБРЬ", found: false, hinted: 2);
        BoardWord(r, new Vector2(280, 292), "КРОТ", found: true);
        var pill = new RectF(280, 336, 150, 32);
        r.FillRoundedRect(pill, 999, Positive);
        Text(r, "+3 слова", new Vector2(pill.X + 16, pill.Y + 6), 18, FontWeight.Bold, Color.White);
        Text(r, "Найдено 3 из 6 — отлично!", new Vector2(48, 430), 18, FontWeight.Regular, Ink);
        // The sum is 0.75 + 0.125 * sin, so the ring swings between 0.625 and 0.875. This is the
        // only part of the picture that depends on time.
        RadialProgress(r, new Vector2(462, 440), 24, 0.5f + 0.5f * MathF.Sin(time * 0.8f) * 0.25f + 0.25f);

        // Current word and the letter tiles.
        string current = "КРОТ";
        var cw = r.MeasureText(current, 40, FontWeight.Bold);
        Text(r, current, new Vector2(270 - cw.X / 2, 516), 40, FontWeight.Bold, Light);
        string letters = "ОКТЯБРЬ";
        // Seven tiles of 60 and six gaps of 8 make 468, so the row starts at 270 - 234 = 36 and
        // ends at 504, centred on the canvas.
        float tile = 60, gap = 8, total = letters.Length * tile + (letters.Length - 1) * gap;
        for (int i = 0; i < letters.Length; i++)
        {
            // The picked tiles are fixed by index, not derived from the current word; they sit 6
            // units higher and are dimmed to 0.4.
            bool picked = i is 1 or 4;
            var at = new Vector2(270 - total / 2 + i * (tile + gap), picked ? 588 - 6 : 588);
            Tile(r, new RectF(at.X, at.Y, tile, tile), letters[i].ToString(), picked ? 0.4f : 1f);
        }

        // Actions.
        var play = new RectF(60, 700, 420, 56);
        r.FillShadow(play.Offset(0, 4), 14, 10, Color.Black.WithAlpha(0.2f));
        // A darker copy 3 units lower stays visible below the button's face as its bottom edge.
        r.FillRoundedRect(play.Offset(0, 3), 14, Color.Hex("#E5702A"));
        r.FillRoundedRect(play, 14, Primary);
        Centered(r, "Играть / Play / Zoë", play, 22, FontWeight.Bold, Color.White);

        var left = new RectF(60, 776, 204, 44);
        // The two half buttons span the wide one above: 60 + 204 + 12 = 276, and 276 + 204 = 480 =
        // 60 + 420.
        var right = new RectF(276, 776, 204, 44);
        r.FillRoundedRect(left, 14, Secondary);
        Centered(r, "Подсказка", left, 18, FontWeight.Bold, Color.White);
        r.StrokeRoundedRect(right, 14, 2, Color.White.WithAlpha(0.6f));
        Centered(r, "Настройки", right, 18, FontWeight.Regular, Light);

        // Type scale.
        float x = 24;
        // Text is placed by its top, so taking the size off 900 brings the samples' lower ends
        // near one line. Each start depends on the measured width of the sample before it, plus
        // 14.
        foreach (var size in new[] { 14f, 18f, 22f, 28f, 40f, 48f })
        {
            string s = size >= 40 ? "Ёж" : "Ёж Ağ";
            Text(r, s, new Vector2(x, 900 - size), size, FontWeight.Bold, size >= 40 ? Hint : Light);
            x += r.MeasureText(s, size, FontWeight.Bold).X + 14;
        }
        DrawLineAccent(r);
    }

    private static void DrawLineAccent(IRenderer r)
    {
        r.DrawLine(new Vector2(24, 912), new Vector2(516, 912), 1.5f, Color.White.WithAlpha(0.15f));
        Text(r, "«WordWeave» — 14 px caption • № 1 • ½", new Vector2(24, 922), 14, FontWeight.Regular, Muted);
    }

    private static void Text(IRenderer r, string s, Vector2 at, float size, FontWeight w, Color c) => r.DrawText(s, at, size, w, c);

    private static void Centered(IRenderer r, string s, RectF box, float size, FontWeight w, Color c)
    {
        // Measuring must use the same size and weight as drawing, or the text drifts off centre.
        var m = r.MeasureText(s, size, w);
        r.DrawText(s, new Vector2(box.Center.X - m.X / 2, box.Center.Y - m.Y / 2), size, w, c);
    }

    /// <summary>
    /// Here alpha is a mixing weight, not opacity: 1 gives the full tile colours and 0 the backdrop
    /// colour.
    /// </summary>
    private static void Tile(IRenderer r, RectF box, string letter, float alpha)
    {
        // Dimmed by mixing towards the backdrop, so the edge does not show through the face.
        var under = Color.Lerp(BgTop, BgBottom, box.Center.Y / 960f);
        r.FillRoundedRect(box.Offset(0, 4), 12, Color.Lerp(under, TileEdge, alpha));
        r.FillRoundedRect(box, 12, Color.Lerp(under, TileFace, alpha));
        Centered(r, letter, box, 32, FontWeight.Bold, Color.Lerp(under, TileInk, alpha));
    }

    /// <summary>
    /// Draws one box per letter. A found word shows all its letters, and hinted is then ignored;
    /// otherwise the first hinted letters show and the rest are "_". "РОТ" with hinted 1 reads Р _
    /// _.
    /// </summary>
    private static void BoardWord(IRenderer r, Vector2 at, string word, bool found, int hinted = 0)
    {
        for (int i = 0; i < word.Length; i++)
        {
            // Boxes are 28 wide with a gap of 3. Seven letters from x = 280 end at 494, inside the
            // panel's right edge at 516.
            var box = new RectF(at.X + i * 31, at.Y, 28, 28);
            bool hint = !found && i < hinted;
            r.FillRoundedRect(box, 6, found ? Color.Hex("#EEF1FA") : hint ? Hint : Color.Hex("#F1F2F6"));
            if (found || hint) Centered(r, word[i].ToString(), box, 18, FontWeight.Bold, Ink);
            else Centered(r, "_", box, 18, FontWeight.Bold, Muted);
        }
    }

    private static void Coin(IRenderer r, Vector2 c, float radius)
    {
        // Layers build the coin from the back: rim, a face 2 units smaller, an inner ring, then a
        // pale arc as a shine. For radius 15 the ring runs from 8.7 to 10.5.
        r.FillCircle(c, radius, GoldEdge);
        r.FillCircle(c, radius - 2, Gold);
        r.FillArc(c, radius * 0.58f, radius * 0.7f, 0, 360, GoldEdge.WithAlpha(0.8f));
        r.FillArc(c, radius * 0.2f, radius * 0.86f, 290, 350, Color.White.WithAlpha(0.55f));
    }

    private static void Star(IRenderer r, Vector2 c, float radius, Color color)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Ten points lie 36 degrees apart. Starting at -90 puts point 0 at the top, as y grows
            // downwards; even points are the tips and odd ones the notches at 0.45 of the radius.
            float a = (-90 + i * 36) * MathF.PI / 180;
            float rr = i % 2 == 0 ? radius : radius * 0.45f;
            pts[i] = c + rr * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        Span<Vector2> tris = stackalloc Vector2[30];
        for (int i = 0; i < 10; i++)
        {
            tris[i * 3] = c;
            tris[i * 3 + 1] = pts[i];
            // The remainder joins the last point back to the first; without it the tenth wedge
            // would read past the array.
            tris[i * 3 + 2] = pts[(i + 1) % 10];
        }
        // Only nearly opaque stars get an outline and highlight, as a faint star would let the
        // outline show through its fill.
        if (color.A > 200)
        {
            Span<Vector2> outline = stackalloc Vector2[30];
            // Scales each corner away from the centre, so a radius of 26 becomes 29.12. Drawn
            // before the star itself, it leaves just a rim in view.
            for (int i = 0; i < 30; i++) outline[i] = c + (tris[i] - c) * 1.12f;
            r.FillTriangles(outline, GoldEdge);
        }
        r.FillTriangles(tris, color);
        if (color.A > 200)
        {
            // The lighter top half: the upper points' wedges.
            var light = Color.Lerp(color, Color.White, 0.35f);
            Span<Vector2> top = stackalloc Vector2[12];
            // Wedge k lies between points k and k + 1, so these four run from point 8 to point 2,
            // evenly on both sides of the top tip.
            int[] wedges = { 8, 9, 0, 1 };
            for (int k = 0; k < 4; k++)
            {
                top[k * 3] = c;
                top[k * 3 + 1] = pts[wedges[k]];
                top[k * 3 + 2] = pts[(wedges[k] + 1) % 10];
            }
            r.FillTriangles(top, light);
        }
    }

    private static void RadialProgress(IRenderer r, Vector2 c, float radius, float fraction)
    {
        r.FillCircle(c, radius, Color.Hex("#E6E9F2"));
        // The arc's inner radius is 0, which makes a pie slice, 270 degrees for 0.75; the white
        // disc drawn next hides its middle and leaves a ring. The clamp keeps the sweep between
        // nothing and one full turn.
        r.FillArc(c, 0, radius, 0, 360 * Math.Clamp(fraction, 0, 1), Secondary);
        r.FillCircle(c, radius * 0.62f, Color.White);
    }
}
