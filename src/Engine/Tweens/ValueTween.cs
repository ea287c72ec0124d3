namespace Engine.Tweens;

/// <summary>Moves one value from its start (read when the tween starts, unless given) to an end value.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T>? _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private Func<T, T>? _relative;
    private bool _hasFrom;

    public T StartValue { get; private set; }
    public T EndValue { get; private set; }

    public ValueTween(Func<T>? getter, Action<T> setter, T to, float duration, Func<T, T, float, T> lerp)
    {
        _getter = getter;
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _lerp = lerp;
        EndValue = to;
        StartValue = to;
        Duration = Math.Max(0, duration);
        if (getter == null) _hasFrom = true;
    }

    /// <summary>Starts from <paramref name="value"/> instead of the value at start.</summary>
    public ValueTween<T> From(T value)
    {
        StartValue = value;
        _hasFrom = true;
        return this;
    }

    /// <summary>The end value becomes a function of the start value (move by, scale by).</summary>
    public ValueTween<T> Relative(Func<T, T> endFromStart)
    {
        _relative = endFromStart;
        return this;
    }

    protected override void Capture()
    {
        if (!_hasFrom && _getter != null) StartValue = _getter();
        if (_relative != null) EndValue = _relative(StartValue);
    }

    protected override void Evaluate(float time) => _setter(_lerp(StartValue, EndValue, Progress(time)));
}
