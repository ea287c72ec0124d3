/*
 * A click puts the stored text on the clipboard and turns the caption green, and a delayed call
 * later restores the magenta idle caption.
 */
using Engine.Rendering;
using Engine.UI;

namespace Game.Foundation.Debugging;

/// <summary>A developer label that copies its text to the clipboard and says so for 3 s.</summary>
public sealed class CopyToClipboard : Button
{
    public const string Idle = "[COPY TO CLIPBOARD]";
    public const string Done = "[SUCSESS]";
    public const float StatusSeconds = 3f;

    private Engine.Tweens.Tween? _reset;

    public CopyToClipboard(string text) : base("CopyToClipboard", Idle, Color.Transparent, Color.Transparent)
    {
        _buttonText = text;
        SetText(Idle, 1, 0, 1, 1);
        Clicked += CopyStringToClipboard;
    }

    public string _buttonText { get; set; }

    public void SetText(string text, float r, float g, float b, float a)
    {
        Text = text;
        // Channels run from 0 to 1 and the cast truncates, so 0.5 becomes 127.
        if (Label != null) Label.Color = new Color((byte)(r * 255), (byte)(g * 255), (byte)(b * 255), (byte)(a * 255));
    }

    public void CopyStringToClipboard()
    {
        Root?.Events.Clipboard?.SetText(_buttonText);
        // Without this, a second click 2 s after the first would lose its caption after 1 s, when
        // the first call fires.
        _reset?.Kill();
        SetText(Done, 0, 1, 0, 1);
        _reset = Tweens.DelayedCall(StatusSeconds, () => SetText(Idle, 1, 0, 1, 1), unscaled: true, target: this);
    }
}
