/*
 * Draws a pressable image whose colour and scale follow a pressed flag, and raises an event on a
 * click. The pointer handlers only set or clear the flag. The colour is worked out from it on each
 * read, while the per-frame update moves a progress value between 0 and 1 and turns it into the
 * press scale. Clicks take a separate path that ignores the flag, so code can click the button
 * without a press.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A pressable image with an optional caption. Its colour follows its state (normal, pressed, disabled) and a
/// press scales it to 0.95 over 0.08 s. <see cref="Clicked"/> is raised on a tap (press and release over it).
/// </summary>
public class Button : Image, IPointerDownHandler, IPointerUpHandler, IClickHandler
{
    private bool _pressed;
    private float _pressProgress;

    public Button(string? name = null, string? text = null, Color? color = null, Color? pressedColor = null) : base(name, color ?? UiTheme.Primary)
    {
        NormalColor = color ?? UiTheme.Primary;
        // An explicit pressed colour wins. With no colour at all the theme's pair is used, and a
        // custom colour alone gets a darkened copy of itself.
        PressedColor = pressedColor ?? (color == null ? UiTheme.PrimaryPressed : Darken(NormalColor));
        CornerRadius = UiTheme.ButtonRadius;
        SizeDelta = new Vector2(200, UiTheme.PrimaryButtonHeight);
        if (text != null)
        {
            Label = Add(new Label((name ?? "Button") + "Text", text, UiTheme.ButtonSize, UiTheme.ButtonText) { Bold = true, Wrap = false });
            Label.Stretch(8, 0, 8, 0);
            Label.BestFit = true;
            Label.MinFontSize = 12;
            Label.MaxFontSize = UiTheme.ButtonSize;
        }
    }

    public static Button Primary(string name, string text) => new(name, text);

    public static Button Secondary(string name, string text) =>
        new(name, text, UiTheme.Secondary, UiTheme.SecondaryPressed) { SizeDelta = new Vector2(200, UiTheme.SecondaryButtonHeight) };

    public Label? Label { get; set; }

    /// <summary>The caption's text (empty without a caption).</summary>
    public string Text
    {
        get => Label?.Text ?? "";
        set { if (Label != null) Label.Text = value; }
    }

    public Color NormalColor { get; set; }
    public Color PressedColor { get; set; }
    public Color DisabledColor { get; set; } = UiTheme.Disabled;
    public float PressedScale { get; set; } = UiTheme.PressScale;
    public float PressDuration { get; set; } = UiTheme.PressDuration;

    public bool IsPressed => _pressed;

    public event Action? Clicked;

    public override string? DisplayText => Label?.PlainText;

    protected override Color CurrentColor =>
        !InteractableInHierarchy ? DisabledColor : _pressed ? PressedColor : NormalColor;

    /// <summary>Sets the colour used in the normal state (and the solid colour).</summary>
    public new Color Color
    {
        // Reads back the normal colour even while another state is shown. The property hides the
        // base one, so assigning through an Image reference leaves NormalColor as it was.
        get => NormalColor;
        set { NormalColor = value; base.Color = value; }
    }

    public void OnPointerDown(PointerEvent e) => _pressed = true;

    public void OnPointerUp(PointerEvent e) => _pressed = false;

    public void OnClick(PointerEvent e) => Click();

    /// <summary>Raises <see cref="Clicked"/> as a tap would (when interactable).</summary>
    public void Click()
    {
        if (!InteractableInHierarchy || !ActiveInHierarchy) return;
        Clicked?.Invoke();
    }

    protected internal override void OnUpdate(UiFrame frame)
    {
        float target = _pressed && InteractableInHierarchy ? 1 : 0;
        if (_pressProgress == target) return;
        // At 0.08 s a frame of 0.016 s steps 0.2, so a full press takes about five frames. A
        // duration of zero or less finishes in one step and avoids the division.
        float step = PressDuration <= 0 ? 1 : frame.UnscaledDeltaTime / PressDuration;
        // Clamping lands exactly on the target, which lets the equality test above end the
        // animation.
        _pressProgress = target > _pressProgress ? MathF.Min(target, _pressProgress + step) : MathF.Max(target, _pressProgress - step);
        float s = 1 + (PressedScale - 1) * _pressProgress;
        PressScale = new Vector2(s, s);
    }

    protected override void OnActiveChanged()
    {
        // Snaps back without animating, so a button hidden in mid-press returns unpressed and at
        // full scale.
        if (Active) return;
        _pressed = false;
        _pressProgress = 0;
        PressScale = Vector2.One;
    }

    private static Color Darken(Color c) => new((byte)(c.R * 0.88f), (byte)(c.G * 0.88f), (byte)(c.B * 0.88f), c.A);
}
