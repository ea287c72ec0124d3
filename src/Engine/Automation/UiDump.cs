/*
 * Walks the widget tree from the root and writes one nested JSON object per widget. ToJson first
 * collects the widgets UiQuery counts as visible, and Write uses that set to leave out branches
 * with nothing visible in them.
 */
using System.Text.Json;
using Engine.UI;

namespace Engine.Automation;

/// <summary>Writes the visible UI tree as JSON: name, type, text, canvas rectangle and whether it is enabled.</summary>
public static class UiDump
{
    public static string ToJson(UiRoot root)
    {
        // UiQuery.Visible also brings the layout up to date, so it must run before Write reads any
        // rectangle.
        var visible = new HashSet<Widget>(UiQuery.Visible(root).Select(s => s.Widget)) { root };
        using var ms = new MemoryStream();
        // Disposing the writer flushes it, so the stream is read only after this block.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
            Write(w, root, visible);
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    private static void Write(Utf8JsonWriter w, Widget widget, HashSet<Widget> visible)
    {
        // The full rectangle, not the part left after clipping.
        var r = widget.Rect;
        w.WriteStartObject();
        w.WriteString("name", widget.Name);
        w.WriteString("type", widget.GetType().Name);
        if (widget.DisplayText is { } text) w.WriteString("text", text);
        w.WriteStartArray("rect");
        w.WriteNumberValue(MathF.Round(r.X, 1));
        w.WriteNumberValue(MathF.Round(r.Y, 1));
        w.WriteNumberValue(MathF.Round(r.Width, 1));
        w.WriteNumberValue(MathF.Round(r.Height, 1));
        w.WriteEndArray();
        w.WriteBoolean("enabled", widget.InteractableInHierarchy);
        // A widget that is not visible itself, such as a zero-sized container, is kept when
        // something inside it shows.
        var shown = widget.Children.Where(c => visible.Contains(c) || HasVisibleDescendant(c, visible)).ToList();
        if (shown.Count > 0)
        {
            w.WriteStartArray("children");
            foreach (var c in shown) Write(w, c, visible);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    private static bool HasVisibleDescendant(Widget w, HashSet<Widget> visible)
    {
        foreach (var c in w.Children)
            if (visible.Contains(c) || HasVisibleDescendant(c, visible)) return true;
        return false;
    }
}
