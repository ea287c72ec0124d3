using System.Collections;
using System.Numerics;
using Engine.Routines;
using Engine.Scenes;
using Engine.Tweens;
using Engine.UI;
using Game.Foundation.UI;

namespace Game.Foundation.Screens.Widgets;

/// <summary>
/// Scrolls a list at the end of the frame so that a given item lies inside the viewport horizontally (and,
/// unlocked, centred vertically).
/// </summary>
public sealed class ScrollRectEnsureVisible
{
    public ScrollRectEnsureVisible(ScrollView scrollView)
    {
        mScrollRect = scrollView ?? throw new ArgumentNullException(nameof(scrollView));
        _MaskTransform = scrollView;
    }

    public float _AnimTime { get; set; } = 0.15f;
    public float ScrollToPadding { get; set; }
    public bool _Snap { get; set; }
    public bool _LockX { get; set; }
    public bool _LockY { get; set; } = true;
    /// <summary>The viewport rectangle; the scroll view itself unless set.</summary>
    public Widget _MaskTransform { get; set; }

    public ScrollView mScrollRect { get; }
    public Widget mContent => mScrollRect.Content;

    /// <summary>Scrolls to the item at the end of this frame.</summary>
    public void MoveToItem(Widget target)
    {
        var routines = SceneSystem.Current?.Routines;
        if (routines == null) ScrollToItem(target);
        else routines.Start(MoveToItemOnEndOfFrame(target));
    }

    public IEnumerator MoveToItemOnEndOfFrame(Widget target)
    {
        yield return new WaitForEndOfFrame();
        ScrollToItem(target);
    }

    /// <summary>One step of bringing the item into view; false when nothing needed to move.</summary>
    public bool ScrollToItem(Widget target)
    {
        if (mScrollRect.IsDestroyed || target.IsDestroyed || _MaskTransform.IsDestroyed) return false;
        var view = _MaskTransform.Rect;
        var d = view.Center - WidgetGeometry.PivotOnCanvas(target);
        if (d.LengthSquared() < 0.0001f) return false;
        float h = view.Width / 2;
        float shift;
        if (d.X > 0)
        {
            if (d.X < h) return false;
            shift = d.X - h + ScrollToPadding;
        }
        else
        {
            if (h > -d.X) return false;
            shift = d.X + h - ScrollToPadding;
        }
        // The content moving right by a canvas distance is the offset shrinking by it in the view's own units.
        var scale = mScrollRect.WorldScale;
        var offset = mScrollRect.ScrollOffset;
        var next = new Vector2(_LockX ? offset.X : offset.X - shift / scale.X, _LockY ? offset.Y : offset.Y - d.Y / scale.Y);
        mScrollRect.ScrollTo(next, _Snap ? 0f : _AnimTime, Ease.OutQuad);
        return true;
    }
}
