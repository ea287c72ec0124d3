using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Game.Foundation.UI;

/// <summary>
/// Scales the element it is on (a full-canvas container) down just enough for the reference layout to fit the
/// screen's safe area, centred in it. Recomputed only when the safe area, the window size or its orientation
/// changes. On the desktop the safe area is the whole canvas, so the factor stays 1.
/// </summary>
public sealed class CanvasScalerSafeArea : WidgetBehaviour
{
    private Vector2 _initialReferenceResolution;
    private Vector2 _lastSafeSize;
    private Vector2 _lastScreenSize;
    private DeviceOrientation _lastOrientation = DeviceOrientation.AutoRotation;

    public CanvasScalerSafeArea() : base(nameof(CanvasScalerSafeArea)) { }

    /// <summary>The window size in pixels; by default the one the canvas was last fitted to.</summary>
    public Func<Vector2>? ScreenSize { get; set; }

    /// <summary>The safe area in window pixels; by default the root's safe area as it lies in the window.</summary>
    public Func<RectF>? SafeArea { get; set; }

    /// <summary>The reference resolution the layout is now scaled for (the canvas size times <see cref="Factor"/>).</summary>
    public Vector2 ReferenceResolution { get; private set; }
    public float Factor { get; private set; } = 1f;
    /// <summary>How many times the scale was worked out (once per change).</summary>
    public int Rescales { get; private set; }

    protected override void Start()
    {
        _initialReferenceResolution = Root?.CanvasSize ?? new Vector2(UiRoot.DefaultWidth, UiRoot.DefaultHeight);
        ReferenceResolution = _initialReferenceResolution;
    }

    protected override void Tick(UiFrame frame)
    {
        var root = Root;
        if (root == null || Target == null) return;
        var screen = ScreenSize?.Invoke() ?? root.Scaler.ScreenSize;
        if (screen.X <= 0 || screen.Y <= 0) screen = root.CanvasSize;
        var safeRect = SafeArea?.Invoke() ?? DefaultSafeArea(root);
        var safe = safeRect.Size;
        var orientation = screen.Y >= screen.X ? DeviceOrientation.Portrait : DeviceOrientation.Landscape;
        if ((safe - _lastSafeSize).LengthSquared() < 1e-10f && screen == _lastScreenSize && orientation == _lastOrientation) return;
        _lastSafeSize = safe;
        _lastScreenSize = screen;
        _lastOrientation = orientation;
        if (safe.X <= 0 || safe.Y <= 0) return;

        var r = _initialReferenceResolution;
        float k = MathF.Min(screen.X / r.X, screen.Y / r.Y);
        float m = MathF.Max(r.X * k / safe.X, r.Y * k / safe.Y);
        Factor = m;
        ReferenceResolution = r * m;
        Rescales++;
        Apply(root, safeRect, screen, m);
    }

    private void Apply(UiRoot root, RectF safeOnScreen, Vector2 screen, float m)
    {
        var target = Target!;
        target.Scale = new Vector2(1f / m);
        // The safe area's centre, in canvas units, relative to the canvas centre.
        var scaler = new CanvasScaler(root.CanvasSize);
        scaler.Update(screen);
        var centre = scaler.ScreenToCanvas(safeOnScreen.Center);
        target.AnchoredPosition = centre - root.CanvasSize / 2;
    }

    private static RectF DefaultSafeArea(UiRoot root)
    {
        var safe = root.SafeArea;
        var a = root.Scaler.CanvasToScreen(safe.Position);
        var b = root.Scaler.CanvasToScreen(safe.Position + safe.Size);
        return new RectF(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }
}
