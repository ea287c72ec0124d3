/*
 * Builds a switch from child widgets and keeps one boolean in step with the check image's Active
 * flag. A tap reaches OnClick, which goes through the IsOn setter and so raises ValueChanged.
 * SetIsOnWithoutNotify writes the same two values silently.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>An on/off switch: a box with a check mark and a caption; a tap flips it.</summary>
public class Toggle : Widget, IClickHandler
{
    private bool _isOn;

    public Toggle(string? name = null, string text = "", bool isOn = false) : base(name)
    {
        // The row itself takes taps; box and check opt out so hits on them fall through to it.
        RaycastTarget = true;
        SizeDelta = new Vector2(240, UiTheme.MinTouchTarget);
        Box = Add(new Image(Name + "Box", Color.White) { CornerRadius = 8, OutlineColor = UiTheme.Disabled, RaycastTarget = false });
        Box.Place(new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(32, 32), new Vector2(0, 0.5f));
        Check = Box.Add(new Image(Name + "Check", UiTheme.Positive) { CornerRadius = 5, RaycastTarget = false });
        Check.Stretch(6, 6, 6, 6);
        Label = Add(new Label(Name + "Text", text, UiTheme.Body, UiTheme.TextOnDark) { Align = TextAlign.Left, Wrap = false });
        // Starts after the 32-unit box plus a 12-unit gap, leaving 196 of the default 240 width.
        Label.Stretch(44, 0, 0, 0);
        _isOn = isOn;
        Check.Active = isOn;
    }

    public Image Box { get; }
    public Image Check { get; }
    public Label Label { get; }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            Check.Active = value;
            // Raised last, so handlers see the new state and check mark.
            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising <see cref="ValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool on)
    {
        _isOn = on;
        Check.Active = on;
    }

    public event Action<bool>? ValueChanged;

    public override string? DisplayText => Label.PlainText;

    public void OnClick(PointerEvent e)
    {
        if (InteractableInHierarchy) IsOn = !IsOn;
    }
}
