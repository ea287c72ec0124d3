/*
 * Shows part of a larger content widget through a clipping viewport, tracking the position as one
 * offset. Drags, the wheel, coasting, tweens and ScrollIntoView change that offset through
 * ScrollOffset, which clamps it, marks the layout dirty and raises Scrolled. The layout pass then
 * runs ArrangeChildren, which clamps once more against the sizes of that pass and puts the content
 * at the negated offset. A drag, a wheel step and ScrollTo each kill the running tween and zero
 * the velocity first, so two sources of motion do not fight over the offset.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tweens;

namespace Engine.UI;

/// <summary>
/// A clipping viewport over a larger <see cref="Content"/>: dragged with inertia, scrolled by the wheel, and able
/// to bring a child into view. It takes over drags that start on buttons inside it.
/// </summary>
public class ScrollView : Widget, IDragHandler, IScrollHandler
{
    private Vector2 _offset;
    /// <summary>
    /// Offset units per second. It has the sign of the offset's change, so it points against the
    /// pointer's movement.
    /// </summary>
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Snapshot taken when a drag begins. OnDrag works from it rather than adding up steps, so a
    /// pointer that overshoots an end and comes back to its start restores the starting offset.
    /// </summary>
    private Vector2 _dragStartOffset, _dragStartPointer;
    private Tween? _scrollTween;

    public ScrollView(string? name = null, bool vertical = true, bool horizontal = false) : base(name)
    {
        RaycastTarget = true;
        ClipChildren = true;
        // Both axis flags have to be set before ConfigureContent, which picks the content's
        // anchors from them.
        Vertical = vertical;
        Horizontal = horizontal;
        Content = base.Add(new Widget(Name + "Content"));
        ConfigureContent();
    }

    public Widget Content { get; private set; }
    public bool Vertical { get; set; }
    public bool Horizontal { get; set; }
    /// <summary>Share of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public bool Inertia { get; set; } = true;
    /// <summary>Canvas units per wheel notch.</summary>
    public float WheelStep { get; set; } = 60f;

    /// <summary>Distance scrolled from the content's start (top-left), never negative.</summary>
    public Vector2 ScrollOffset
    {
        get => _offset;
        set
        {
            // Clamping comes before the comparison, so pushing further against an end changes
            // nothing and raises no event.
            var v = Clamp(value);
            if (v == _offset) return;
            _offset = v;
            MarkLayoutDirty();
            Scrolled?.Invoke(v);
        }
    }

    public Vector2 Velocity => _velocity;
    public bool IsDragging => _dragging;
    /// <summary>A <see cref="ScrollTo"/> is moving the content.</summary>
    public bool IsScrollAnimating => _scrollTween is { IsActive: true };

    public Vector2 ViewportSize => LocalRect.Size;
    public Vector2 ContentSize => Content.LocalRect.Size;
    /// <summary>
    /// Zero on an axis that does not scroll or whose content fits the view. Content 1000 high in a
    /// view 400 high gives 600.
    /// </summary>
    public Vector2 MaxOffset
    {
        get
        {
            var view = LocalRect.Size;
            var content = Content.LocalRect.Size;
            return new Vector2(Horizontal ? MathF.Max(0, content.X - view.X) : 0, Vertical ? MathF.Max(0, content.Y - view.Y) : 0);
        }
    }

    /// <summary>0 at the start, 1 at the end of each axis.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var max = MaxOffset;
            return new Vector2(max.X > 0 ? _offset.X / max.X : 0, max.Y > 0 ? _offset.Y / max.Y : 0);
        }
        // Multiplies each axis by its own range, so 0.5 with a range of 600 asks for 300;
        // ScrollOffset clamps values outside 0 to 1.
        set => ScrollOffset = value * MaxOffset;
    }

    public event Action<Vector2>? Scrolled;

    /// <summary>Replaces the content widget (a layout group that fits its content, for instance).</summary>
    public T SetContent<T>(T content) where T : Widget
    {
        if (Content != content)
        {
            // The old content is destroyed, not handed back. The offset is kept, and the next
            // ArrangeChildren clamps it to the new content.
            Content.Destroy();
            Content = base.Add(content);
            ConfigureContent();
        }
        return content;
    }

    /// <summary>
    /// On a scrolling axis both anchors sit at 0, so SizeDelta is the content's own length. On the
    /// other axis the anchors span 0 to 1, and a SizeDelta of 0 makes the content as large as the
    /// viewport.
    /// </summary>
    private void ConfigureContent()
    {
        Content.AnchorMin = Vector2.Zero;
        Content.AnchorMax = new Vector2(Horizontal ? 0 : 1, Vertical ? 0 : 1);
        Content.Pivot = Vector2.Zero;
        Content.SizeDelta = new Vector2(Horizontal ? Math.Max(Content.SizeDelta.X, 0) : 0, Vertical ? Math.Max(Content.SizeDelta.Y, 0) : 0);
    }

    /// <summary>Sets the content's scrollable length along the scrolling axes.</summary>
    public void SetContentSize(float width, float height)
    {
        Content.SizeDelta = new Vector2(Horizontal ? width : 0, Vertical ? height : 0);
    }

    private Vector2 Clamp(Vector2 v)
    {
        var max = MaxOffset;
        return new Vector2(Math.Clamp(v.X, 0, max.X), Math.Clamp(v.Y, 0, max.Y));
    }

    protected override void ArrangeChildren()
    {
        // the content may have changed size since the offset was set
        var c = Content;
        var clamped = ClampWith(c);
        // Writes the field and not ScrollOffset, so a correction made during layout neither raises
        // Scrolled nor marks the layout dirty again.
        if (clamped != _offset) _offset = clamped;
        var pos = new Vector2(-_offset.X, -_offset.Y);
        if (c.AnchoredPosition != pos) c.SetLayoutPlacementKeepAnchors(pos);
    }

    /// <summary>
    /// Works out the content's size from anchors and SizeDelta instead of reading its rect, which
    /// may still be from the previous layout. A stretched axis with a SizeDelta of 0 in a view of
    /// 300 gives 300, hence no range to scroll.
    /// </summary>
    private Vector2 ClampWith(Widget c)
    {
        var view = LocalRectRaw.Size;
        // content size before its layout this frame: stretched axes follow the viewport
        float cw = c.AnchorMin.X == c.AnchorMax.X ? c.SizeDelta.X : view.X + c.SizeDelta.X;
        float ch = c.AnchorMin.Y == c.AnchorMax.Y ? c.SizeDelta.Y : view.Y + c.SizeDelta.Y;
        if (c is LayoutGroup g && (g.FitHeight || g.FitWidth))
        {
            // A group that fits its children takes its length from them, so on the fitted axes the
            // preferred size replaces the one derived from SizeDelta.
            var p = g.GetPreferredSize();
            if (g.FitWidth) cw = p.X;
            if (g.FitHeight) ch = p.Y;
        }
        var max = new Vector2(Horizontal ? MathF.Max(0, cw - view.X) : 0, Vertical ? MathF.Max(0, ch - view.Y) : 0);
        return new Vector2(Math.Clamp(_offset.X, 0, max.X), Math.Clamp(_offset.Y, 0, max.Y));
    }

    public void OnBeginDrag(PointerEvent e)
    {
        StopScrollTween();
        _dragging = true;
        _velocity = Vector2.Zero;
        _dragStartOffset = _offset;
        _dragStartPointer = e.Position;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!_dragging) return;
        var s = WorldScale;
        // The pointer is in canvas units and the offset in the view's own, so at a scale of 2 a
        // movement of 100 scrolls 50.
        var moved = (e.Position - _dragStartPointer) / s;
        var before = _offset;
        // The content follows the pointer, so the offset goes the other way: from 100, a pointer
        // moved by -50 gives 150.
        ScrollOffset = _dragStartOffset - Mask(moved);
        if (e.DeltaTime > 0)
        {
            // Measured from the clamped offset, so dragging against an end lets the speed die
            // down. Averaging with the previous value smooths it: at a steady 800 it reads 400,
            // then 600.
            var v = (_offset - before) / e.DeltaTime;
            _velocity = Vector2.Lerp(_velocity, v, 0.5f);
        }
    }

    public void OnEndDrag(PointerEvent e)
    {
        _dragging = false;
        if (!Inertia || e.Cancelled) _velocity = Vector2.Zero;
    }

    public void OnScroll(PointerEvent e)
    {
        StopScrollTween();
        _velocity = Vector2.Zero;
        float step = e.Wheel * WheelStep;
        // A positive wheel value lowers the offset: from 100, one notch of 60 leads to 40. With
        // both axes enabled the wheel moves the vertical one.
        ScrollOffset = _offset - (Vertical ? new Vector2(0, step) : new Vector2(step, 0));
    }

    private Vector2 Mask(Vector2 v) => new(Horizontal ? v.X : 0, Vertical ? v.Y : 0);

    protected internal override void OnUpdate(UiFrame frame)
    {
        if (_dragging || _velocity == Vector2.Zero) return;
        float dt = frame.UnscaledDeltaTime;
        if (dt <= 0) return;
        var before = _offset;
        ScrollOffset = _offset + _velocity * dt;
        // The power makes the slowdown independent of frame rate: two half-second steps keep about
        // 0.367 each, which together is the 0.135 of one full second.
        _velocity *= MathF.Pow(DecelerationRate, dt);
        // An axis whose offset did not move has reached its limit, so its speed is dropped while
        // the other axis may coast on.
        if (_offset.X == before.X) _velocity.X = 0;
        if (_offset.Y == before.Y) _velocity.Y = 0;
        if (_velocity.LengthSquared() < 1f) _velocity = Vector2.Zero;
    }

    /// <summary>Animates (or jumps, with no duration) to an offset.</summary>
    public void ScrollTo(Vector2 offset, float duration = 0.15f, Ease ease = Ease.OutQuad)
    {
        StopScrollTween();
        _velocity = Vector2.Zero;
        if (duration <= 0)
        {
            ScrollOffset = offset;
            return;
        }
        // The target is clamped up front so the easing ends at a reachable offset instead of
        // stopping dead at the limit partway through.
        _scrollTween = Tweens.Vector(() => _offset, v => ScrollOffset = v, Clamp(offset), duration, this).SetEase(ease).SetUnscaled();
    }

    /// <summary>Scrolls the least distance that shows <paramref name="item"/> (a descendant of the content) whole, with a margin.</summary>
    public void ScrollIntoView(Widget item, float padding = 0, float duration = 0.15f)
    {
        if (!item.IsDescendantOf(Content)) return;
        // The rects read below must reflect pending layout changes, or the distance would be
        // measured from old positions.
        EnsureLayout();
        var view = Rect;
        var r = item.Rect;
        var s = WorldScale;
        var target = _offset;
        if (Horizontal)
        {
            // Rects are scaled and the offset is not, so padding is multiplied by the scale and
            // the distance divided by it. With the view at 100, the item at 80, padding 10 and
            // scale 2, the edge is at 60 and the target falls by 20. The start edge is tested
            // first, so it wins for an item that sticks out on both sides.
            if (r.X - padding * s.X < view.X) target.X -= (view.X - (r.X - padding * s.X)) / s.X;
            else if (r.Right + padding * s.X > view.Right) target.X += (r.Right + padding * s.X - view.Right) / s.X;
        }
        if (Vertical)
        {
            if (r.Y - padding * s.Y < view.Y) target.Y -= (view.Y - (r.Y - padding * s.Y)) / s.Y;
            else if (r.Bottom + padding * s.Y > view.Bottom) target.Y += (r.Bottom + padding * s.Y - view.Bottom) / s.Y;
        }
        if (target != _offset) ScrollTo(target, duration);
    }

    private void StopScrollTween()
    {
        _scrollTween?.Kill();
        _scrollTween = null;
    }
}
