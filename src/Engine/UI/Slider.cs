/*
 * Turns a pointer position along a track into a number, and that number into a fill amount and a
 * handle position. A press and each drag step go through SetFromPointer to Value, which clamps,
 * stores, calls Refresh and then raises ValueChanged. ArrangeChildren places the handle again
 * during layout, because its position depends on the width.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A value between two limits, set by pressing or dragging along a horizontal track.</summary>
public class Slider : Widget, IPointerDownHandler, IDragHandler
{
    private float _value;

    public Slider(string? name = null, float min = 0, float max = 1, float value = 0) : base(name)
    {
        RaycastTarget = true;
        MinValue = min;
        MaxValue = max;
        SizeDelta = new Vector2(300, UiTheme.MinTouchTarget);
        Track = Add(new Image(Name + "Track", UiTheme.PanelOnDark) { CornerRadius = 4, RaycastTarget = false });
        Track.AnchorMin = new Vector2(0, 0.5f);
        Track.AnchorMax = new Vector2(1, 0.5f);
        Track.SizeDelta = new Vector2(-24, 8);
        Fill = Track.Add(new Image(Name + "Fill", UiTheme.Secondary) { CornerRadius = 4, RaycastTarget = false, FillMethod = FillMethod.Horizontal });
        Fill.Stretch();
        Handle = Add(new Image(Name + "Handle", Color.White) { CornerRadius = 14, RaycastTarget = false, Shadow = true, ShadowBlur = 6 });
        Handle.SizeDelta = new Vector2(28, 28);
        // Sets the field directly, so no event is raised while constructing. Ordering the limits
        // matters because Math.Clamp throws when the lower one is greater.
        _value = Math.Clamp(value, Math.Min(min, max), Math.Max(min, max));
        Refresh();
    }

    public Image Track { get; }
    public Image Fill { get; }
    public Image Handle { get; }
    public float MinValue { get; set; }
    public float MaxValue { get; set; }
    public bool WholeNumbers { get; set; }

    public float Value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
            if (WholeNumbers) v = MathF.Round(v);
            if (v == _value) return;
            _value = v;
            // Runs before the event, so handlers find the fill and handle already matching the new
            // value.
            Refresh();
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>
    /// Equal limits give 0 instead of dividing by zero. Reversed limits work too: 7.5 between 10
    /// and 0 gives 0.25.
    /// </summary>
    public float NormalizedValue => MaxValue == MinValue ? 0 : (_value - MinValue) / (MaxValue - MinValue);

    public event Action<float>? ValueChanged;

    private void Refresh()
    {
        float t = NormalizedValue;
        Fill.FillAmount = t;
        Handle.AnchorMin = Handle.AnchorMax = new Vector2(0, 0.5f);
        Handle.Pivot = new Vector2(0.5f);
        // The margin of 12 at each end adds up to the 24 the track is shortened by. At a width of
        // 300 and t of 0.5 the handle sits at 12 + 138 = 150.
        Handle.AnchoredPosition = new Vector2(12 + t * MathF.Max(0, LocalRectRaw.Width - 24), 0);
    }

    protected override void ArrangeChildren()
    {
        float x = 12 + NormalizedValue * MathF.Max(0, LocalRectRaw.Width - 24);
        if (Handle.AnchoredPosition.X != x) Handle.AnchoredPosition = new Vector2(x, 0);
    }

    private void SetFromPointer(Vector2 canvas)
    {
        var track = Track.Rect;
        if (track.Width <= 0) return;
        // Both values are in canvas units, so no scale is needed: a track at 112 with width 276
        // and a pointer at 250 gives 0.5.
        float t = Math.Clamp((canvas.X - track.X) / track.Width, 0, 1);
        Value = MinValue + t * (MaxValue - MinValue);
    }

    public void OnPointerDown(PointerEvent e) => SetFromPointer(e.Position);
    public void OnBeginDrag(PointerEvent e) => SetFromPointer(e.Position);
    public void OnDrag(PointerEvent e) => SetFromPointer(e.Position);
    public void OnEndDrag(PointerEvent e) { }
}
