using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A rectangle that draws itself: solid colour or vertical gradient, rounded corners, a picture (stretched or
/// nine-sliced), an outline, a soft shadow, and a horizontal, vertical or radial fill amount.
/// </summary>
public class Image : Widget
{
    public Image(string? name = null, Color? color = null) : base(name)
    {
        Color = color ?? Color.White;
        RaycastTarget = true;
    }

    public Color Color { get; set; }
    /// <summary>Multiplies <see cref="Color"/> and the picture (state tints).</summary>
    public Color Tint { get; set; } = Color.White;
    public float CornerRadius { get; set; }
    /// <summary>Set both for a vertical gradient instead of the solid colour.</summary>
    public Color? GradientTop { get; set; }
    public Color? GradientBottom { get; set; }

    public ITexture? Texture { get; set; }
    /// <summary>Part of the picture to draw, in its pixels; the whole picture when null.</summary>
    public RectF? SourceRect { get; set; }
    /// <summary>Nine-slice border (left, top, right, bottom) in picture pixels; null stretches the picture.</summary>
    public Vector4? NineSlice { get; set; }
    /// <summary>Keeps the picture's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    public Color? OutlineColor { get; set; }
    public float OutlineWidth { get; set; } = 2;

    public bool Shadow { get; set; }
    public Vector2 ShadowOffset { get; set; } = new(0, UiTheme.ShadowOffsetY);
    public float ShadowBlur { get; set; } = UiTheme.ShadowBlur;
    public Color ShadowColor { get; set; } = UiTheme.Shadow;

    public FillMethod FillMethod { get; set; }
    public float FillAmount { get; set; } = 1f;
    public bool FillFromEnd { get; set; }
    /// <summary>Radial fill: where the pie starts, degrees clockwise from 12 o'clock.</summary>
    public float FillStartAngle { get; set; }

    /// <summary>Skips drawing the body (an invisible hit area, a blocker).</summary>
    public bool DrawBody { get; set; } = true;

    /// <summary>The colour the body is drawn in now (buttons change it by state).</summary>
    protected virtual Color CurrentColor => Color;

    protected internal override void OnDraw(IRenderer r, float alpha)
    {
        if (!DrawBody) return;
        var rect = WorldRectRaw;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        float s = MathF.Min(WorldScaleRaw.X, WorldScaleRaw.Y);
        float radius = MathF.Min(CornerRadius * s, MathF.Min(rect.Width, rect.Height) / 2);
        var tint = Tint;
        var color = CurrentColor.Multiply(tint).Fade(alpha);

        if (Shadow && color.A > 0)
            r.FillShadow(rect.Offset(ShadowOffset.X * s, ShadowOffset.Y * s), radius, ShadowBlur * s, ShadowColor.Fade(alpha * (CurrentColor.A / 255f)));

        float fill = Math.Clamp(FillAmount, 0, 1);
        if (FillMethod != FillMethod.None && fill <= 0) return;

        if (FillMethod == FillMethod.Radial)
        {
            float outer = MathF.Min(rect.Width, rect.Height) / 2;
            float sweep = 360f * fill;
            float start = FillFromEnd ? FillStartAngle - sweep : FillStartAngle;
            r.FillArc(rect.Center, 0, outer, start, start + sweep, color);
            return;
        }

        var drawRect = FilledRect(rect, fill);
        if (Texture != null)
        {
            var src = SourceRect ?? new RectF(0, 0, Texture.Width, Texture.Height);
            if (NineSlice is { } border)
            {
                r.DrawTextureNineSlice(Texture, border, drawRect, color);
            }
            else
            {
                var dest = drawRect;
                if (FillMethod == FillMethod.Horizontal)
                    src = FillFromEnd ? new RectF(src.Right - src.Width * fill, src.Y, src.Width * fill, src.Height) : src with { Width = src.Width * fill };
                else if (FillMethod == FillMethod.Vertical)
                    src = FillFromEnd ? src with { Height = src.Height * fill } : new RectF(src.X, src.Bottom - src.Height * fill, src.Width, src.Height * fill);
                if (PreserveAspect && src.Width > 0 && src.Height > 0) dest = Fit(dest, src.Width / src.Height);
                r.DrawTexture(Texture, src, dest, color, Rotation);
            }
        }
        else if (GradientTop is { } top && GradientBottom is { } bottom)
        {
            r.FillGradient(drawRect, radius, top.Multiply(tint).Fade(alpha), bottom.Multiply(tint).Fade(alpha));
        }
        else if (color.A > 0)
        {
            if (radius > 0.5f) r.FillRoundedRect(drawRect, MathF.Min(radius, MathF.Min(drawRect.Width, drawRect.Height) / 2), color);
            else r.FillRect(drawRect, color);
        }

        if (OutlineColor is { } outline && OutlineWidth > 0)
            r.StrokeRoundedRect(rect, radius, OutlineWidth * s, outline.Multiply(tint).Fade(alpha));
    }

    private RectF FilledRect(RectF rect, float fill)
    {
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                float w = rect.Width * fill;
                return FillFromEnd ? new RectF(rect.Right - w, rect.Y, w, rect.Height) : rect with { Width = w };
            case FillMethod.Vertical:
                float h = rect.Height * fill;
                return FillFromEnd ? rect with { Height = h } : new RectF(rect.X, rect.Bottom - h, rect.Width, h);
            default:
                return rect;
        }
    }

    private static RectF Fit(RectF r, float aspect)
    {
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new RectF(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new RectF(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    /// <summary>Round images hit only inside their circle when set.</summary>
    public bool CircularHitArea { get; set; }

    protected internal override bool HitTest(Vector2 p)
    {
        if (!CircularHitArea) return true;
        var r = WorldRectRaw;
        var d = (p - r.Center) / (r.Size / 2);
        return d.LengthSquared() <= 1;
    }
}
