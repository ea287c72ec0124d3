using System.Numerics;
using Engine.Rendering;

namespace Game.MetaGame.Avatars;

/// <summary>A shape as a signed distance in pixels (negative inside), in the 128 × 128 canvas's coordinates, y down.</summary>
public delegate float Shape(float x, float y);

/// <summary>
/// Paints flat, softly anti-aliased shapes into avatar parts. A part covers a band of canvas rows; shapes are
/// given in canvas coordinates so that every part of a kind lines up with the face.
/// </summary>
public static class PartPainter
{
    /// <summary>A transparent part covering canvas rows [top, bottom), full width.</summary>
    public static AvatarPart Band(string name, int top, int bottom) => new(name, AvatarsManager.Size, bottom - top);

    /// <summary>Paints a shape in a colour over what the part holds; <paramref name="top"/> is the part's first canvas row.</summary>
    public static void Fill(AvatarPart part, int top, Shape shape, Color color)
    {
        float cr = color.R / 255f, cg = color.G / 255f, cb = color.B / 255f, ca = color.A / 255f;
        var px = part.Pixels;
        for (int row = 0; row < part.Height; row++)
        for (int col = 0; col < part.Width; col++)
        {
            float d = shape(col + 0.5f + (AvatarsManager.Size - part.Width) / 2, top + row + 0.5f);
            float cover = Math.Clamp(0.5f - d, 0f, 1f);
            if (cover <= 0) continue;
            float a = cover * ca;
            int i = (row * part.Width + col) * 4;
            float b = px[i + 3], k = 1 - a, outA = a + k * b;
            if (outA <= 0) continue;
            px[i] = (cr * a + px[i] * k * b) / outA;
            px[i + 1] = (cg * a + px[i + 1] * k * b) / outA;
            px[i + 2] = (cb * a + px[i + 2] * k * b) / outA;
            px[i + 3] = outA;
        }
    }

    public static Shape Circle(float cx, float cy, float r) => (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    public static Shape Ellipse(float cx, float cy, float rx, float ry) => (x, y) =>
    {
        float nx = (x - cx) / rx, ny = (y - cy) / ry;
        float k = MathF.Sqrt(nx * nx + ny * ny);
        // Distance scaled by the local radius: exact on the axes, close enough between them for a soft edge.
        float gx = nx / rx, gy = ny / ry;
        float grad = MathF.Sqrt(gx * gx + gy * gy);
        return grad > 1e-5f ? (k - 1) * k / grad : -MathF.Min(rx, ry);
    };

    public static Shape Box(float x0, float y0, float x1, float y1, float radius = 0) => (x, y) =>
    {
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2, hx = (x1 - x0) / 2 - radius, hy = (y1 - y0) / 2 - radius;
        float qx = MathF.Abs(x - cx) - hx, qy = MathF.Abs(y - cy) - hy;
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    };

    /// <summary>A stroke from a to b of the given width with round ends.</summary>
    public static Shape Line(float ax, float ay, float bx, float by, float width) => (x, y) =>
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        float h = Math.Clamp((px * dx + py * dy) / MathF.Max(dx * dx + dy * dy, 1e-5f), 0, 1);
        float ex = px - dx * h, ey = py - dy * h;
        return MathF.Sqrt(ex * ex + ey * ey) - width / 2;
    };

    /// <summary>A ring of radius r and the given width, kept between two angles (degrees, 0 = right, 90 = down).</summary>
    public static Shape Arc(float cx, float cy, float r, float width, float fromDeg, float toDeg) => (x, y) =>
    {
        float ang = MathF.Atan2(y - cy, x - cx) * 180 / MathF.PI;
        float mid = (fromDeg + toDeg) / 2, half = (toDeg - fromDeg) / 2;
        float off = ((ang - mid) % 360 + 540) % 360 - 180;
        if (MathF.Abs(off) <= half) return MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - width / 2;
        float e1 = (mid - half) * MathF.PI / 180, e2 = (mid + half) * MathF.PI / 180;
        float d1 = MathF.Sqrt(Sq(x - cx - r * MathF.Cos(e1)) + Sq(y - cy - r * MathF.Sin(e1)));
        float d2 = MathF.Sqrt(Sq(x - cx - r * MathF.Cos(e2)) + Sq(y - cy - r * MathF.Sin(e2)));
        return MathF.Min(d1, d2) - width / 2;
    };

    /// <summary>A polygon through the points (x, y pairs), in either winding.</summary>
    public static Shape Poly(params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return (x, y) =>
        {
            var p = new Vector2(x, y);
            float d = Vector2.DistanceSquared(p, pts[0]);
            bool inside = false;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i, i++)
            {
                var e = pts[j] - pts[i];
                var w = p - pts[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(Vector2.Dot(e, e), 1e-5f), 0, 1);
                d = MathF.Min(d, Vector2.Dot(b, b));
                if ((pts[i].Y > y) != (pts[j].Y > y) && x < (pts[j].X - pts[i].X) * (y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                    inside = !inside;
            }
            return inside ? -MathF.Sqrt(d) : MathF.Sqrt(d);
        };
    }

    public static Shape Union(params Shape[] shapes) => (x, y) =>
    {
        float d = float.MaxValue;
        foreach (var s in shapes) d = MathF.Min(d, s(x, y));
        return d;
    };

    public static Shape Minus(Shape a, Shape b) => (x, y) => MathF.Max(a(x, y), -b(x, y));

    public static Shape Within(Shape a, Shape b) => (x, y) => MathF.Max(a(x, y), b(x, y));

    /// <summary>Everything above (y less than) the line y = limit.</summary>
    public static Shape Above(float limit) => (_, y) => y - limit;

    public static Shape Below(float limit) => (_, y) => limit - y;

    /// <summary>The shape mirrored across the face's middle, joined to itself.</summary>
    public static Shape Mirrored(Shape s) => (x, y) => MathF.Min(s(x, y), s(AvatarsManager.Size - x, y));

    private static float Sq(float v) => v * v;
}
