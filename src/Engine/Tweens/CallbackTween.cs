namespace Engine.Tweens;

/// <summary>A tween whose effect is a callback of the eased progress (shakes, counters, anything custom).</summary>
public sealed class CallbackTween : Tween
{
    private readonly Action<float> _apply;
    private readonly Action? _capture;

    public CallbackTween(float duration, Action<float> apply, Action? capture = null)
    {
        Duration = Math.Max(0, duration);
        _apply = apply ?? throw new ArgumentNullException(nameof(apply));
        _capture = capture;
    }

    protected override void Capture() => _capture?.Invoke();

    protected override void Evaluate(float time) => _apply(Progress(time));
}
