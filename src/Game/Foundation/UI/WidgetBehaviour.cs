using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace Game.Foundation.UI;

/// <summary>
/// Behaviour of the UI element it is added to (its <see cref="Target"/>): an empty, untouchable child that
/// layouts skip. It starts on the first frame its element is active, hears <see cref="OnEnable"/> on every frame
/// its element becomes active again, gets <see cref="Tick"/> every frame while active, and goes with its element.
/// </summary>
public abstract class WidgetBehaviour : Widget
{
    private long _lastFrame = long.MinValue;
    private long _ownFrames;
    private bool _started;

    protected WidgetBehaviour(string? name) : base(name)
    {
        SizeDelta = Vector2.Zero;
        IgnoreLayout = true;
        RaycastTarget = false;
        BlocksRaycasts = false;
    }

    /// <summary>The element this behaviour is on.</summary>
    public Widget? Target => Parent;

    public bool Started => _started;

    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Tick(UiFrame frame) { }

    protected sealed override void OnUpdate(UiFrame frame)
    {
        // Without a clock every update counts as the next frame of an unbroken run.
        long now = SceneSystem.Current?.Clock.FrameCount ?? ++_ownFrames;
        bool enabling = _lastFrame != now - 1 && _lastFrame != now;
        _lastFrame = now;
        if (enabling) OnEnable();
        if (!_started)
        {
            _started = true;
            Start();
        }
        if (IsDestroyed || Parent == null) return;
        Tick(frame);
    }
}
