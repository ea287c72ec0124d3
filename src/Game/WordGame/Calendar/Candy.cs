using System.Numerics;
using Engine.Tweens;
using Engine.UI;

namespace Game.WordGame.Calendar;

/// <summary>A collected candy flying from its tile to the candy counter.</summary>
public static class Candy
{
    public const float FlightSeconds = 0.5f;

    /// <summary>Flies a candy across <paramref name="layer"/>; <paramref name="onFinish"/> runs when it lands (or at once without a counter).</summary>
    public static void Move(Widget layer, Vector2 from, Widget? to, Action? onFinish)
    {
        if (to == null || !layer.ActiveInHierarchy)
        {
            onFinish?.Invoke();
            return;
        }
        var origin = layer.Rect.Position;
        var candy = layer.Add(new CandyView("FlyingCandy") { RaycastTarget = false });
        candy.Place(Vector2.Zero, from - origin, new Vector2(36, 28), new Vector2(0.5f));
        bool landed = false;
        void Land()
        {
            if (landed) return;
            landed = true;
            candy.Destroy();
            onFinish?.Invoke();
        }
        candy.Tweens.Custom(FlightSeconds, p =>
        {
            var target = to.Rect.Center;
            // a little arc upward on the way to the counter
            var lift = new Vector2(0, -60 * 4 * p * (1 - p));
            candy.AnchoredPosition = Vector2.Lerp(from, target, p) + lift - origin;
            candy.Scale = new Vector2(1 + 0.3f * (1 - Math.Abs(2 * p - 1)));
        }, null, candy).SetEase(Ease.InOutQuad).OnComplete(Land).OnKill(Land);
    }
}
