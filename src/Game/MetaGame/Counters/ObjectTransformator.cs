using System.Numerics;
using Engine.Tweens;
using Engine.UI;

namespace Game.MetaGame.Counters;

/// <summary>
/// Flies a widget from where it is to a target point. The two axes follow their own curves (the horizontal one
/// eases in, the vertical one eases out), which gives the flight its arc; the callback runs when it lands.
/// </summary>
public sealed class ObjectTransformator
{
    public const float FlightTime = 0.5f;
    private readonly Widget _target;
    private Vector2 _from, _to;
    private Action? _onFinish;

    public ObjectTransformator(Widget target) => _target = target;

    public float AnimationProgressX { get; set; }
    public float AnimationProgressY { get; set; }
    public bool TransitionActive { get; private set; }

    /// <summary>Starts a flight to <paramref name="targetPosition"/> (in the parent's coordinates) after <paramref name="delay"/> s.</summary>
    public void StartTransition(Vector2 targetPosition, Action? onFinish, float delay, bool manualControl)
    {
        AnimationProgressX = AnimationProgressY = 0;
        TransitionActive = true;
        _from = _target.AnchoredPosition;
        _to = targetPosition;
        _onFinish = onFinish;
        if (manualControl) return;
        var tweens = _target.Tweens;
        tweens.Custom(FlightTime, t =>
        {
            AnimationProgressX = Easing.Evaluate(Ease.InQuad, t);
            AnimationProgressY = Easing.Evaluate(Ease.OutBack, t);
            Step();
        }, target: _target).SetDelay(delay).OnComplete(Finish);
    }

    /// <summary>Places the widget for the current progress; progress past 0 or 1 stays on the end points.</summary>
    public void Step()
    {
        if (!TransitionActive) return;
        float px = Math.Clamp(AnimationProgressX, 0, 1), py = Math.Clamp(AnimationProgressY, 0, 1);
        _target.AnchoredPosition = new Vector2(_from.X + (_to.X - _from.X) * px, _from.Y + (_to.Y - _from.Y) * py);
    }

    public void Finish()
    {
        Step();
        _onFinish?.Invoke();
    }
}
