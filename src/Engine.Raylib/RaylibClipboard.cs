/*
 * Passes text between IClipboard and raylib's window clipboard, turning two kinds of read failure
 * into null so that callers get no exception from them.
 */
using Engine.UI;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The system clipboard through the window library.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string? GetText()
    {
        try { return Rl.GetClipboardText_(); }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException) { return null; }
    }

    public void SetText(string text) => Rl.SetClipboardText(text);
}
