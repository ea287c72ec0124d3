namespace Services.Platform;

/// <summary>The system clipboard (a platform implementation comes with the window).</summary>
public interface IClipboard
{
    string? GetText();
    void SetText(string text);
}
