using Engine.UI;

namespace Engine.Tweens;

/// <summary>
/// One named state of an <see cref="Animator"/>: a length, the tween that animates the widget (built anew each
/// time the state plays, so it starts from the widget as it is), events at given times, and what follows.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float length, Func<Widget, Tween>? build = null)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Length = Math.Max(0, length);
        Build = build;
    }

    public string Name { get; }
    public float Length { get; }
    public Func<Widget, Tween>? Build { get; set; }
    public bool Loop { get; set; }
    /// <summary>The state played when this one ends (not looping).</summary>
    public string? Next { get; set; }
    public IReadOnlyList<AnimationEvent> Events => _events;

    public AnimationClip AddEvent(float time, string name, Action? callback = null)
    {
        var e = new AnimationEvent(Math.Clamp(time, 0, Length), name, callback);
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > e.Time) i--;
        _events.Insert(i, e);
        return this;
    }
}
