namespace Engine.UI;

/// <summary>The system clipboard, as text inputs see it.</summary>
public interface IClipboard
{
    string? GetText();
    void SetText(string text);
}
