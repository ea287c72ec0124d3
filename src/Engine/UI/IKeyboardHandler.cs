using Engine.Input;

namespace Engine.UI;

/// <summary>A widget that takes keyboard focus when pressed (text inputs).</summary>
public interface IKeyboardHandler
{
    void OnFocus();
    void OnBlur();
    /// <summary>A key went down; <paramref name="ctrl"/> and <paramref name="shift"/> tell the held modifiers.</summary>
    void OnKey(Key key, bool ctrl, bool shift);
    void OnText(string text);
    /// <summary>Paste with the clipboard's text.</summary>
    void OnPaste(string text);
}
