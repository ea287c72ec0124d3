using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tweens;

/// <summary>
/// Tweens of widgets, run by the widget's UI (or <see cref="TweenManager.Default"/> before it is attached) with
/// the widget as target, so <c>widget.Tweens.Kill(widget)</c> stops them.
/// </summary>
public static class WidgetTweens
{
    /// <summary>Moves the anchored position.</summary>
    public static ValueTween<Vector2> MoveTo(this Widget w, Vector2 to, float duration) =>
        w.Tweens.Vector(() => w.AnchoredPosition, v => w.AnchoredPosition = v, to, duration, w);

    public static ValueTween<Vector2> MoveBy(this Widget w, Vector2 by, float duration) =>
        w.Tweens.Vector(() => w.AnchoredPosition, v => w.AnchoredPosition = v, by, duration, w).Relative(start => start + by);

    /// <summary>Fades the widget's alpha (and so its subtree's).</summary>
    public static ValueTween<float> FadeTo(this Widget w, float alpha, float duration) =>
        w.Tweens.Float(() => w.Alpha, v => w.Alpha = v, alpha, duration, w);

    public static ValueTween<Vector2> ScaleTo(this Widget w, Vector2 scale, float duration) =>
        w.Tweens.Vector(() => w.Scale, v => w.Scale = v, scale, duration, w);

    public static ValueTween<Vector2> ScaleTo(this Widget w, float scale, float duration) => w.ScaleTo(new Vector2(scale), duration);

    public static ValueTween<Color> ColorTo(this Image image, Color to, float duration) =>
        image.Tweens.Color(() => image.Color, c => image.Color = c, to, duration, image);

    public static ValueTween<Color> ColorTo(this Label label, Color to, float duration) =>
        label.Tweens.Color(() => label.Color, c => label.Color = c, to, duration, label);

    /// <summary>Shakes sideways around the current position <paramref name="cycles"/> times, dying out, and comes back to it.</summary>
    public static CallbackTween Shake(this Widget w, Vector2 strength, float duration, int cycles = 3)
    {
        var origin = Vector2.Zero;
        var t = w.Tweens.Custom(duration, p =>
        {
            float wave = MathF.Sin(p * cycles * 2 * MathF.PI) * (1 - p);
            w.AnchoredPosition = origin + strength * wave;
        }, () => origin = w.AnchoredPosition, w);
        t.SetEase(Ease.Linear);
        return t;
    }

    /// <summary>Swells by <paramref name="amount"/> and settles back (a highlight pulse).</summary>
    public static CallbackTween Punch(this Widget w, float amount, float duration)
    {
        var start = Vector2.One;
        var t = w.Tweens.Custom(duration, p => w.Scale = start * (1 + amount * MathF.Sin(p * MathF.PI)), () => start = w.Scale, w);
        t.SetEase(Ease.Linear);
        return t;
    }

    /// <summary>Counts a number up (or down) in the label's text.</summary>
    public static ValueTween<float> CountTo(this Label label, long from, long to, float duration, Func<long, string>? format = null)
    {
        format ??= n => n.ToString(CultureInfo.InvariantCulture);
        var t = label.Tweens.Float(from, to, duration, v => label.Text = format((long)MathF.Round(v)), label);
        t.SetEase(Ease.OutCubic);
        return t;
    }
}
