using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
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

    /// <summary>
    /// Shakes sideways around the widget's resting position <paramref name="cycles"/> times, dying out, and comes
    /// back to it. A shake that starts while another runs shakes around the same resting position.
    /// </summary>
    public static CallbackTween Shake(this Widget w, Vector2 strength, float duration, int cycles = 3)
    {
        var rest = RestOf(w);
        var t = w.Tweens.Custom(duration, p =>
        {
            float wave = MathF.Sin(p * cycles * 2 * MathF.PI) * (1 - p);
            w.AnchoredPosition = rest.Position + strength * wave;
        }, null, w);
        t.SetEase(Ease.Linear);
        Overlap(t, () => { if (rest.Shakes++ == 0) rest.Position = w.AnchoredPosition; },
            () => { if (--rest.Shakes == 0) w.AnchoredPosition = rest.Position; });
        return t;
    }

    /// <summary>
    /// Swells by <paramref name="amount"/> and settles back to the widget's resting scale (a highlight pulse).
    /// Pulses that overlap all swell from that resting scale, so however often they overlap the widget ends at it.
    /// </summary>
    public static CallbackTween Punch(this Widget w, float amount, float duration)
    {
        var rest = RestOf(w);
        var t = w.Tweens.Custom(duration, p => w.Scale = rest.Scale * (1 + amount * MathF.Sin(p * MathF.PI)), null, w);
        t.SetEase(Ease.Linear);
        Overlap(t, () => { if (rest.Punches++ == 0) rest.Scale = w.Scale; },
            () => { if (--rest.Punches == 0) w.Scale = rest.Scale; });
        return t;
    }

    /// <summary>What a widget returns to once its running punches and shakes are over.</summary>
    private sealed class Rest
    {
        public Vector2 Scale = Vector2.One, Position;
        public int Punches, Shakes;
    }

    private static readonly ConditionalWeakTable<Widget, Rest> Rests = new();

    private static Rest RestOf(Widget w) => Rests.GetValue(w, _ => new Rest());

    /// <summary>The resting value is taken when the first of the overlapping tweens starts and put back when the last one ends.</summary>
    private static void Overlap(Tween t, Action begin, Action end)
    {
        bool running = false;
        t.OnStart(() => { running = true; begin(); });
        void Finish()
        {
            if (!running) return;
            running = false;
            end();
        }
        t.OnComplete(Finish);
        t.OnKill(Finish);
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
