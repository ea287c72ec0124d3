using System.Numerics;
using Engine.Rendering;
using Engine.Tweens;

namespace Engine.UI;

/// <summary>
/// The top of a UI tree: the logical canvas (540 x 960 portrait unless told otherwise), its scaler to the
/// window, the safe area, the event system, and the draw and hit-test walks.
/// </summary>
public sealed class UiRoot : Widget
{
    public const float DefaultWidth = 540, DefaultHeight = 960;

    private readonly struct Deferred
    {
        public Deferred(Widget widget, float alpha, RectF clip, int order)
        {
            Widget = widget;
            Alpha = alpha;
            Clip = clip;
            Order = order;
        }

        public Widget Widget { get; }
        public float Alpha { get; }
        public RectF Clip { get; }
        public int Order { get; }
    }

    private readonly List<Deferred> _lifted = new();
    private readonly Comparison<Deferred> _liftOrder = (a, b) =>
        a.Widget.Lift != b.Widget.Lift ? a.Widget.Lift.CompareTo(b.Widget.Lift) : a.Order.CompareTo(b.Order);
    private RectF? _safeArea;

    public UiRoot(TweenManager? tweens = null, Vector2? canvasSize = null) : base("Root")
    {
        CanvasSize = canvasSize ?? new Vector2(DefaultWidth, DefaultHeight);
        Scaler = new CanvasScaler(CanvasSize);
        Events = new EventSystem(this);
        RootTweens = tweens ?? TweenManager.Default;
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        SetRootInternal(this);
    }

    public Vector2 CanvasSize { get; }
    public RectF CanvasRect => new(0, 0, CanvasSize.X, CanvasSize.Y);
    public CanvasScaler Scaler { get; }
    public EventSystem Events { get; }
    internal TweenManager RootTweens { get; }

    /// <summary>What labels measure text with; the UI system sets it to the renderer it draws through.</summary>
    public IRenderer? Renderer { get; set; }

    private static IRenderer? _fallback;
    /// <summary>Measures text for widgets not attached to a root with a renderer.</summary>
    public static IRenderer FallbackMeasurer { get => _fallback ??= new NullRenderer(); set => _fallback = value; }

    /// <summary>The part of the canvas clear of notches and rounded corners; the whole canvas on a desktop.</summary>
    public RectF SafeArea
    {
        get => _safeArea ?? CanvasRect;
        set { _safeArea = value; MarkLayoutDirty(); }
    }

    /// <summary>Draws and hit-tests widgets only inside the canvas, so the letterbox stays clean.</summary>
    public bool ClipToCanvas { get; set; } = true;

    /// <summary>Widgets drawn in the last draw pass (a cost measure).</summary>
    public int LastDrawCount { get; private set; }

    private protected override void LayoutTop() => LayoutIn(CanvasRect, Vector2.One, Vector2.Zero);

    public Vector2 ScreenToCanvas(Vector2 screen) => Scaler.ScreenToCanvas(screen);
    public Vector2 CanvasToScreen(Vector2 canvas) => Scaler.CanvasToScreen(canvas);

    // ---- updating ----

    public void UpdateWidgets(UiFrame frame) => UpdateNode(this, frame);

    private static void UpdateNode(Widget w, UiFrame frame)
    {
        if (!w.Active || w.IsDestroyed) return;
        w.Animator?.Update(frame.DeltaTime, frame.UnscaledDeltaTime);
        w.OnUpdate(frame);
        var children = w.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            UpdateNode(c, frame);
            // a child may remove itself or siblings while updating
            if (i < children.Count && children[i] != c) i = IndexAfter(children, c, i);
        }
    }

    private static int IndexAfter(IReadOnlyList<Widget> list, Widget c, int i)
    {
        for (int j = Math.Min(i, list.Count - 1); j >= 0; j--) if (list[j] == c) return j;
        return i - 1;
    }

    // ---- drawing ----

    public void Draw(IRenderer renderer)
    {
        EnsureLayout();
        _lifted.Clear();
        LastDrawCount = 0;
        var clip = ClipToCanvas ? CanvasRect : new RectF(-1e6f, -1e6f, 2e6f, 2e6f);
        renderer.PushClip(clip);
        try
        {
            DrawNode(renderer, this, 1f, clip, false);
            if (_lifted.Count > 0)
            {
                _lifted.Sort(_liftOrder);
                // drawing a lifted subtree may find lifted widgets inside it; they are drawn by their own entry
                for (int i = 0; i < _lifted.Count; i++)
                {
                    var d = _lifted[i];
                    renderer.PushClip(d.Clip);
                    DrawNode(renderer, d.Widget, d.Alpha, d.Clip, true);
                    renderer.PopClip();
                }
            }
        }
        finally
        {
            renderer.PopClip();
        }
    }

    private void DrawNode(IRenderer r, Widget w, float parentAlpha, RectF clip, bool liftRoot)
    {
        if (!w.Active || !w.Visible) return;
        if (w.Lift > 0 && !liftRoot)
        {
            _lifted.Add(new Deferred(w, parentAlpha, clip, _lifted.Count));
            return;
        }
        float alpha = parentAlpha * w.Alpha;
        if (alpha <= 0.002f) return;
        var rect = w.WorldRectRaw;
        if (w.DrawsOutsideRect || rect.Overlaps(clip))
        {
            w.OnDraw(r, alpha);
            LastDrawCount++;
        }
        var children = w.Children;
        if (children.Count == 0) return;
        if (w.ClipChildren)
        {
            var inner = clip.Intersect(rect);
            if (inner.Width <= 0 || inner.Height <= 0) return;
            r.PushClip(rect);
            for (int i = 0; i < children.Count; i++) DrawNode(r, children[i], alpha, inner, false);
            r.PopClip();
        }
        else
        {
            for (int i = 0; i < children.Count; i++) DrawNode(r, children[i], alpha, clip, false);
        }
    }

    // ---- hit testing ----

    /// <summary>The front-most raycast target under a canvas point, lifted widgets first; null over nothing.</summary>
    public Widget? Raycast(Vector2 point)
    {
        EnsureLayout();
        var clip = ClipToCanvas ? CanvasRect : new RectF(-1e6f, -1e6f, 2e6f, 2e6f);
        if (!clip.Contains(point)) return null;
        _lifted.Clear();
        CollectLifted(this, clip);
        if (_lifted.Count > 0)
        {
            _lifted.Sort(_liftOrder);
            for (int i = _lifted.Count - 1; i >= 0; i--)
            {
                var d = _lifted[i];
                if (HitNode(d.Widget, point, d.Clip, true) is { } hit) return hit;
            }
        }
        return HitNode(this, point, clip, false);
    }

    private void CollectLifted(Widget w, RectF clip)
    {
        if (!w.Active || !w.Visible || !w.BlocksRaycasts) return;
        if (w.Lift > 0 && w != this) _lifted.Add(new Deferred(w, 1, clip, _lifted.Count));
        var inner = w.ClipChildren ? clip.Intersect(w.WorldRectRaw) : clip;
        foreach (var c in w.Children) CollectLifted(c, inner);
    }

    private static Widget? HitNode(Widget w, Vector2 p, RectF clip, bool liftRoot)
    {
        if (!w.Active || !w.Visible || !w.BlocksRaycasts) return null;
        if (w.Lift > 0 && !liftRoot) return null;
        var rect = w.WorldRectRaw;
        var children = w.Children;
        if (children.Count > 0 && (!w.ClipChildren || rect.Contains(p)))
        {
            var inner = w.ClipChildren ? clip.Intersect(rect) : clip;
            for (int i = children.Count - 1; i >= 0; i--)
                if (HitNode(children[i], p, inner, false) is { } hit) return hit;
        }
        if (w.RaycastTarget && rect.Contains(p) && clip.Contains(p) && w.HitTest(p)) return w;
        return null;
    }
}
