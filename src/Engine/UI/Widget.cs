using System.Numerics;
using Engine.Rendering;
using Engine.Tweens;

namespace Engine.UI;

/// <summary>
/// A node of the retained UI tree: a rectangle placed in its parent by anchors, pivot and offsets.
/// Coordinates are logical canvas units with Y growing downwards; anchor (0,0) is the parent's top-left corner
/// and (1,1) its bottom-right. With equal anchors the widget has a fixed size (<see cref="SizeDelta"/>) and sits
/// at <see cref="AnchoredPosition"/> from the anchor point; with spread anchors it stretches, and
/// <see cref="SizeDelta"/> is added to the stretched size. Later children draw over earlier ones.
/// </summary>
public class Widget : ITweenTarget
{
    private readonly List<Widget> _children = new();
    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100), _scale = Vector2.One;
    private Vector2 _pressScale = Vector2.One;
    private float _rotation;
    private bool _active = true, _visible = true;
    private int _lift;
    private bool _layoutDirty = true;
    private UiRoot? _root;

    internal RectF LocalRectRaw;
    internal RectF WorldRectRaw;
    internal Vector2 WorldScaleRaw = Vector2.One;
    internal Vector2 WorldOffsetRaw;

    public Widget(string? name = null) => Name = name ?? GetType().Name;

    public string Name { get; set; }
    public Widget? Parent { get; private set; }
    public IReadOnlyList<Widget> Children => _children;
    /// <summary>The root this widget is attached to, if any.</summary>
    public UiRoot? Root => _root;
    public bool IsDestroyed { get; private set; }
    /// <summary>Free slot for the code that built the widget (a cell's index, a model object).</summary>
    public object? Tag { get; set; }
    public Animator? Animator { get; set; }

    // ---- rect transform ----

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; MarkLayoutDirty(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; MarkLayoutDirty(); } } }
    /// <summary>The point of the rectangle (0..1 each way) that the position places and scaling keeps still.</summary>
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; MarkLayoutDirty(); } } }
    /// <summary>Offset of the pivot from the anchor reference point.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; MarkLayoutDirty(); } } }
    /// <summary>Size added to the anchors' span (the whole size when both anchors are equal).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; MarkLayoutDirty(); } } }
    public Vector2 Scale { get => _scale; set { if (_scale != value) { _scale = value; MarkLayoutDirty(); } } }
    /// <summary>Degrees clockwise; turns pictures and particles, not hit areas or layouts.</summary>
    public float Rotation { get => _rotation; set => _rotation = value; }

    /// <summary>Extra scale used by pressed buttons, kept apart so screen animations of <see cref="Scale"/> are not disturbed.</summary>
    protected Vector2 PressScale { get => _pressScale; set { if (_pressScale != value) { _pressScale = value; MarkLayoutDirty(); } } }

    // ---- state ----

    /// <summary>An inactive widget and its subtree neither update, draw nor take input.</summary>
    public bool Active
    {
        get => _active;
        set
        {
            if (_active == value) return;
            _active = value;
            MarkLayoutDirty();
            OnActiveChanged();
        }
    }

    public bool ActiveInHierarchy
    {
        get
        {
            for (var w = this; w != null; w = w.Parent) if (!w._active) return false;
            return true;
        }
    }

    /// <summary>A hidden widget and its subtree are laid out and updated but neither drawn nor hit.</summary>
    public bool Visible { get => _visible; set => _visible = value; }

    /// <summary>Whether controls in this subtree react; they still block taps when false.</summary>
    public bool Interactable { get; set; } = true;

    public bool InteractableInHierarchy
    {
        get
        {
            for (var w = this; w != null; w = w.Parent) if (!w.Interactable) return false;
            return true;
        }
    }

    /// <summary>Whether taps can land on this widget itself.</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>False lets taps pass through this whole subtree.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Opacity multiplied down the tree.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Draw-order lift: above 0 the subtree draws after (and is hit before) the rest, higher values on top.</summary>
    public int Lift { get => _lift; set => _lift = Math.Max(0, value); }

    /// <summary>Children outside this widget's rectangle are neither drawn nor hit.</summary>
    public bool ClipChildren { get; set; }

    // ---- layout element ----

    /// <summary>Layout groups skip this widget.</summary>
    public bool IgnoreLayout { get; set; }
    public float? PreferredWidth { get; set; }
    public float? PreferredHeight { get; set; }
    /// <summary>Share of the spare room a layout group gives this child along its axis (0: none).</summary>
    public float FlexibleWeight { get; set; }

    // ---- computed ----

    /// <summary>The rectangle on the canvas, after the scales of this widget and its ancestors.</summary>
    public RectF Rect { get { EnsureLayout(); return WorldRectRaw; } }

    /// <summary>The unscaled rectangle in the parent's space.</summary>
    public RectF LocalRect { get { EnsureLayout(); return LocalRectRaw; } }

    public Vector2 WorldScale { get { EnsureLayout(); return WorldScaleRaw; } }

    public Vector2 Size => LocalRect.Size;

    /// <summary>The text this widget shows, for automation and dumps; null when it shows none.</summary>
    public virtual string? DisplayText => null;

    public bool IsTweenTargetAlive => !IsDestroyed;

    // ---- tree ----

    public T Add<T>(T child) where T : Widget
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child.IsDestroyed) throw new InvalidOperationException($"widget {child.Name} was destroyed");
        for (var w = this; w != null; w = w.Parent)
            if (w == child) throw new InvalidOperationException("a widget cannot hold its ancestor");
        child.Parent?.RemoveChild(child);
        child.Parent = this;
        _children.Add(child);
        child.SetRoot(_root);
        MarkLayoutDirty();
        return child;
    }

    public T Insert<T>(int index, T child) where T : Widget
    {
        Add(child);
        _children.RemoveAt(_children.Count - 1);
        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
        return child;
    }

    public void RemoveChild(Widget child)
    {
        if (child.Parent != this) return;
        _children.Remove(child);
        child.Parent = null;
        child.SetRoot(null);
        MarkLayoutDirty();
    }

    public void RemoveFromParent() => Parent?.RemoveChild(this);

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    /// <summary>Moves this widget last among its siblings (drawn on top).</summary>
    public void BringToFront()
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent._children.Add(this);
        MarkLayoutDirty();
    }

    public void SendToBack()
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent._children.Insert(0, this);
        MarkLayoutDirty();
    }

    /// <summary>Detaches and destroys the subtree; its tweens stop and it can no longer be used.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        _root?.Events.OnWidgetDestroyed(this);
        RemoveFromParent();
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].Destroy();
        IsDestroyed = true;
        OnDestroyed();
    }

    public void ClearChildren()
    {
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].Destroy();
    }

    /// <summary>The first widget of this name in the subtree (this widget included), depth first.</summary>
    public Widget? Find(string name)
    {
        if (Name == name) return this;
        foreach (var c in _children)
            if (c.Find(name) is { } f) return f;
        return null;
    }

    public T? Find<T>(string name) where T : Widget => Find(name) as T;

    public IEnumerable<Widget> Descendants()
    {
        foreach (var c in _children)
        {
            yield return c;
            foreach (var d in c.Descendants()) yield return d;
        }
    }

    public bool IsDescendantOf(Widget ancestor)
    {
        for (var w = Parent; w != null; w = w.Parent) if (w == ancestor) return true;
        return false;
    }

    private void SetRoot(UiRoot? root)
    {
        if (_root == root) return;
        var old = _root;
        _root = root;
        if (old != null && root == null) old.Events.OnWidgetDestroyed(this);
        foreach (var c in _children) c.SetRoot(root);
    }

    internal void SetRootInternal(UiRoot root) => _root = root;

    // ---- placement helpers ----

    /// <summary>Fixed size, placed with its pivot at <paramref name="position"/> from the anchor point.</summary>
    public Widget Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public Widget Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    /// <summary>Spans the parent's width at the top, <paramref name="height"/> high, <paramref name="y"/> down from the top.</summary>
    public Widget StretchTop(float height, float y = 0, float left = 0, float right = 0)
    {
        AnchorMin = new Vector2(0, 0);
        AnchorMax = new Vector2(1, 0);
        Pivot = new Vector2(0.5f, 0);
        SizeDelta = new Vector2(-(left + right), height);
        AnchoredPosition = new Vector2((left - right) / 2, y);
        return this;
    }

    public Widget StretchBottom(float height, float y = 0, float left = 0, float right = 0)
    {
        AnchorMin = new Vector2(0, 1);
        AnchorMax = new Vector2(1, 1);
        Pivot = new Vector2(0.5f, 1);
        SizeDelta = new Vector2(-(left + right), height);
        AnchoredPosition = new Vector2((left - right) / 2, -y);
        return this;
    }

    /// <summary>Sets the size of a fixed-size widget.</summary>
    public Widget SetSize(float width, float height)
    {
        SizeDelta = new Vector2(width, height);
        return this;
    }

    /// <summary>Converts a canvas point to this widget's unscaled local space (the space of its <see cref="LocalRect"/>).</summary>
    public Vector2 CanvasToLocal(Vector2 canvas)
    {
        EnsureLayout();
        return (canvas - WorldOffsetRaw) / WorldScaleRaw;
    }

    public Vector2 LocalToCanvas(Vector2 local)
    {
        EnsureLayout();
        return WorldOffsetRaw + local * WorldScaleRaw;
    }

    // ---- layout ----

    /// <summary>Asks for a new layout pass of the tree this widget is in.</summary>
    public void MarkLayoutDirty()
    {
        var top = this;
        while (top.Parent != null) top = top.Parent;
        top._layoutDirty = true;
    }

    /// <summary>Brings every rectangle of the tree up to date now.</summary>
    public void EnsureLayout()
    {
        var top = this;
        while (top.Parent != null) top = top.Parent;
        if (!top._layoutDirty) return;
        top._layoutDirty = false;
        top.LayoutTop();
    }

    internal bool IsLayoutDirty => _layoutDirty;

    private protected virtual void LayoutTop()
    {
        var r = new RectF(0, 0, 0, 0);
        LayoutIn(r, Vector2.One, Vector2.Zero);
    }

    /// <summary>Computes this widget's rectangle inside <paramref name="parentRect"/> (the parent's local rect), then its children's.</summary>
    internal void LayoutIn(RectF parentRect, Vector2 parentScale, Vector2 parentOffset)
    {
        BeforeLayout(parentRect);
        float minX = parentRect.X + parentRect.Width * _anchorMin.X;
        float minY = parentRect.Y + parentRect.Height * _anchorMin.Y;
        float maxX = parentRect.X + parentRect.Width * _anchorMax.X;
        float maxY = parentRect.Y + parentRect.Height * _anchorMax.Y;
        float w = maxX - minX + _sizeDelta.X;
        float h = maxY - minY + _sizeDelta.Y;
        float refX = minX + (maxX - minX) * _pivot.X;
        float refY = minY + (maxY - minY) * _pivot.Y;
        float px = refX + _anchoredPosition.X;
        float py = refY + _anchoredPosition.Y;
        LocalRectRaw = new RectF(px - w * _pivot.X, py - h * _pivot.Y, w, h);
        LayoutTransform(parentScale, parentOffset, new Vector2(px, py));
        if (!_active) return;
        ArrangeChildren();
        for (int i = 0; i < _children.Count; i++) _children[i].LayoutIn(LocalRectRaw, WorldScaleRaw, WorldOffsetRaw);
        AfterLayout();
    }

    internal void LayoutTransform(Vector2 parentScale, Vector2 parentOffset, Vector2 pivotPoint)
    {
        var s = _scale * _pressScale;
        WorldScaleRaw = parentScale * s;
        WorldOffsetRaw = parentOffset + parentScale * pivotPoint * (Vector2.One - s);
        var r = LocalRectRaw;
        WorldRectRaw = new RectF(WorldOffsetRaw.X + WorldScaleRaw.X * r.X, WorldOffsetRaw.Y + WorldScaleRaw.Y * r.Y,
            WorldScaleRaw.X * r.Width, WorldScaleRaw.Y * r.Height);
    }

    /// <summary>Before this widget's rectangle is computed: fit-content widgets set their own size here.</summary>
    protected virtual void BeforeLayout(RectF parentRect) { }

    /// <summary>After this widget's rectangle is known, before its children's: layout groups place children here.</summary>
    protected virtual void ArrangeChildren() { }

    /// <summary>After the whole subtree is laid out.</summary>
    protected virtual void AfterLayout() { }

    /// <summary>The width the anchors and size delta give inside <paramref name="parentRect"/>.</summary>
    protected float WidthIn(RectF parentRect) => parentRect.Width * (_anchorMax.X - _anchorMin.X) + _sizeDelta.X;

    /// <summary>The size a layout group should give this widget.</summary>
    public virtual Vector2 GetPreferredSize()
    {
        var own = CurrentSizeEstimate();
        return new Vector2(PreferredWidth ?? own.X, PreferredHeight ?? own.Y);
    }

    /// <summary>The size from the rect transform alone: the size delta when fixed, else the last laid-out size.</summary>
    protected Vector2 CurrentSizeEstimate()
    {
        float w = _anchorMin.X == _anchorMax.X ? _sizeDelta.X : LocalRectRaw.Width;
        float h = _anchorMin.Y == _anchorMax.Y ? _sizeDelta.Y : LocalRectRaw.Height;
        return new Vector2(w, h);
    }

    /// <summary>Lets a layout group place a child without asking for another layout pass.</summary>
    internal void SetLayoutPlacement(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        _anchorMin = _anchorMax = anchor;
        _pivot = pivot;
        _anchoredPosition = position;
        _sizeDelta = size;
    }

    internal void SetLayoutSize(Vector2 size) => _sizeDelta = size;

    internal void SetLayoutPlacementKeepAnchors(Vector2 position) => _anchoredPosition = position;

    // ---- per frame ----

    /// <summary>Called once per frame for active widgets, before layout and drawing.</summary>
    protected internal virtual void OnUpdate(UiFrame frame) { }

    /// <summary>Draws this widget itself (children draw after it).</summary>
    protected internal virtual void OnDraw(IRenderer renderer, float alpha) { }

    /// <summary>Whether a canvas point inside <see cref="Rect"/> counts as a hit (round buttons may say no).</summary>
    protected internal virtual bool HitTest(Vector2 canvasPoint) => true;

    /// <summary>Drawn even when its rectangle lies outside the clip (particles fly out of their emitter).</summary>
    protected internal virtual bool DrawsOutsideRect => false;

    protected virtual void OnActiveChanged() { }
    protected virtual void OnDestroyed() { }

    /// <summary>The manager that runs this widget's tweens.</summary>
    public TweenManager Tweens => _root?.RootTweens ?? TweenManager.Default;

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
