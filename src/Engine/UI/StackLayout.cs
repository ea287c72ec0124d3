/*
 * Lays children in a row or column, with one code path for both directions that swaps the main and
 * cross axes on _vertical. ContentSize adds up what the children want, while ArrangeChildren
 * measures them again, shares out spare room by weight and places them in order. Both take their
 * children from LayoutItems, so they agree on which ones count.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Children one after another along an axis (the vertical and horizontal layouts).</summary>
public abstract class StackLayout : LayoutGroup
{
    private readonly bool _vertical;
    /// <summary>
    /// Scratch buffer reused between layout passes. It can be longer than the item list and hold
    /// old entries past its end, so loops stop at items.Count.
    /// </summary>
    private Vector2[] _sizes = new Vector2[16];

    protected StackLayout(string? name, bool vertical) : base(name) => _vertical = vertical;

    /// <summary>Children take the group's full size across the axis.</summary>
    public bool ControlCrossSize { get; set; }

    protected override Vector2 ContentSize(float innerWidth)
    {
        var items = LayoutItems();
        float main = 0, cross = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var p = items[i].GetPreferredSize();
            main += _vertical ? p.Y : p.X;
            cross = MathF.Max(cross, _vertical ? p.X : p.Y);
        }
        // Spacing goes between children only: three children with spacing 10 add 20.
        if (items.Count > 1) main += Spacing * (items.Count - 1);
        return _vertical
            ? new Vector2(cross + Padding.Horizontal, main + Padding.Vertical)
            : new Vector2(main + Padding.Horizontal, cross + Padding.Vertical);
    }

    protected override void ArrangeChildren()
    {
        var items = LayoutItems();
        if (items.Count == 0) return;
        if (_sizes.Length < items.Count) _sizes = new Vector2[items.Count * 2];
        var rect = LocalRectRaw;
        float innerW = MathF.Max(0, rect.Width - Padding.Horizontal), innerH = MathF.Max(0, rect.Height - Padding.Vertical);
        float innerMain = _vertical ? innerH : innerW, innerCross = _vertical ? innerW : innerH;
        float total = Spacing * (items.Count - 1), weights = 0;
        for (int i = 0; i < items.Count; i++)
        {
            // children sized across the axis know their width before they say how tall they want to be
            if (ControlCrossSize && _vertical) items[i].SetLayoutSize(new Vector2(innerCross, items[i].SizeDelta.Y));
            // Has to follow the width assignment above, since the preferred height can depend on
            // the width.
            var p = items[i].GetPreferredSize();
            _sizes[i] = p;
            total += _vertical ? p.Y : p.X;
            weights += items[i].FlexibleWeight;
        }
        float spare = innerMain - total;
        // Weights share only room that is left over; children that overflow are not shrunk.
        if (spare > 0 && weights > 0)
        {
            for (int i = 0; i < items.Count; i++)
            {
                // With 190 spare and weights 1 and 3, the children grow by 47.5 and 142.5. A
                // weight of 0 keeps the preferred size.
                float add = spare * items[i].FlexibleWeight / weights;
                if (_vertical) _sizes[i].Y += add; else _sizes[i].X += add;
            }
            total = innerMain;
            // The weights have used up the room, so the alignment below must not shift the
            // children.
            spare = 0;
        }
        float alignMain = _vertical ? AlignY(ChildAlignment) : AlignX(ChildAlignment);
        float alignCross = _vertical ? AlignX(ChildAlignment) : AlignY(ChildAlignment);
        // Negative spare counts as 0, so overflowing children start at the padding and run past
        // the far end.
        float pos = (_vertical ? Padding.Top : Padding.Left) + MathF.Max(0, spare) * alignMain;
        for (int i = 0; i < items.Count; i++)
        {
            var s = _sizes[i];
            float main = _vertical ? s.Y : s.X;
            float cross = ControlCrossSize ? innerCross : (_vertical ? s.X : s.Y);
            // When children take the full cross size the difference is 0 and the alignment has no
            // effect.
            float crossPos = (_vertical ? Padding.Left : Padding.Top) + (innerCross - cross) * alignCross;
            if (_vertical) Place(items[i], crossPos, pos, cross, main);
            else Place(items[i], pos, crossPos, main, cross);
            pos += main + Spacing;
        }
    }
}
