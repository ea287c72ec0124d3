using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Automation;

/// <summary>Finds what is on screen: widgets that are active, shown, not faded out and not clipped away.</summary>
public static class UiQuery
{
    /// <summary>A widget on screen with the part of it that can be seen.</summary>
    public readonly record struct Seen(Widget Widget, RectF VisibleRect, int Layer, int Order);

    /// <summary>Every visible widget, in drawing order (front-most last).</summary>
    public static List<Seen> Visible(UiRoot root)
    {
        root.EnsureLayout();
        var list = new List<Seen>();
        Walk(root, root.CanvasRect, 1f, 0, list);
        list.Sort((a, b) => a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer) : a.Order.CompareTo(b.Order));
        return list;
    }

    private static void Walk(Widget w, RectF clip, float alpha, int layer, List<Seen> list)
    {
        if (!w.Active || !w.Visible) return;
        alpha *= w.Alpha;
        if (alpha <= 0.01f) return;
        if (w.Lift > 0) layer = Math.Max(layer, w.Lift);
        var rect = w.Rect;
        var seen = rect.Intersect(clip);
        if (seen.Width > 0.5f && seen.Height > 0.5f) list.Add(new Seen(w, seen, layer, list.Count));
        var inner = w.ClipChildren ? clip.Intersect(rect) : clip;
        if (w.ClipChildren && (inner.Width <= 0 || inner.Height <= 0)) return;
        foreach (var c in w.Children) Walk(c, inner, alpha, layer, list);
    }

    /// <summary>
    /// The front-most visible widget named <paramref name="target"/>, else the one whose text is exactly it,
    /// else the one whose text matches it ignoring case.
    /// </summary>
    public static Seen? Find(UiRoot root, string target)
    {
        var all = Visible(root);
        for (int pass = 0; pass < 3; pass++)
        {
            for (int i = all.Count - 1; i >= 0; i--)
            {
                var w = all[i].Widget;
                bool match = pass switch
                {
                    0 => w.Name == target,
                    1 => w.DisplayText?.Trim() == target,
                    _ => string.Equals(w.DisplayText?.Trim(), target, StringComparison.OrdinalIgnoreCase),
                };
                if (match) return all[i];
            }
        }
        return null;
    }

    /// <summary>The front-most visible widget whose text contains <paramref name="text"/>.</summary>
    public static Seen? FindText(UiRoot root, string text)
    {
        var all = Visible(root);
        for (int i = all.Count - 1; i >= 0; i--)
            if (all[i].Widget.DisplayText is { } t && t.Contains(text, StringComparison.Ordinal)) return all[i];
        return null;
    }

    public static Vector2 Center(Seen seen) => seen.VisibleRect.Center;
}
