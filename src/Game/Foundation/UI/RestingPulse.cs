using System.Numerics;
using Engine.Tweens;
using Engine.UI;

namespace Game.Foundation.UI;

/// <summary>
/// A reward pulse that always settles at the resting scale: a new one ends the last and starts from rest, where
/// two plain punches in a row would leave the widget swollen.
/// </summary>
public static class RestingPulse
{
    public static Tween Play(Widget w, Tween? running, float amount, float duration)
    {
        running?.Kill();
        w.Scale = Vector2.One;
        void Rest() => w.Scale = Vector2.One;
        return w.Punch(amount, duration).OnComplete(Rest).OnKill(Rest);
    }
}
