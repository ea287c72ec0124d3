using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Game.Foundation.UI;

/// <summary>
/// The way back from a full screen: a chevron on a light square of a full touch target, at the screen's top-left
/// margin until placed elsewhere.
/// </summary>
public sealed class BackChevron : Button
{
    private const float IconInset = 14;

    public BackChevron(Action onBack, string name = "BackButton") : base(name, null, Theme.PanelOnDark, Color.White.WithAlpha(0.22f))
    {
        ArgumentNullException.ThrowIfNull(onBack);
        Place(Vector2.Zero, new Vector2(Theme.MarginSmall, Theme.MarginSmall), new Vector2(Theme.MinTouchTarget, Theme.MinTouchTarget), Vector2.Zero);
        Icon = Add(new ChevronView("BackIcon"));
        Icon.Stretch(IconInset, IconInset, IconInset, IconInset);
        Clicked += onBack;
    }

    public Widget Icon { get; }

    private sealed class ChevronView : Widget
    {
        public ChevronView(string name) : base(name) { }

        protected override void OnDraw(IRenderer r, float alpha)
        {
            var b = Rect;
            var color = Theme.TextOnDark.Fade(alpha);
            float t = Math.Max(2.5f, b.Width * 0.16f);
            var tip = new Vector2(b.X + b.Width * 0.3f, b.Center.Y);
            r.DrawLine(tip, new Vector2(b.X + b.Width * 0.68f, b.Y + b.Height * 0.12f), t, color);
            r.DrawLine(tip, new Vector2(b.X + b.Width * 0.68f, b.Bottom - b.Height * 0.12f), t, color);
            r.FillCircle(tip, t / 2, color);
        }
    }
}
