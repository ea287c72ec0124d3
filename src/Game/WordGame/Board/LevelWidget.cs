/*
 * Builds a level header with two overlapping faces, one for an open level and one for a locked
 * level, of which one is active at a time. The number and word are written to both faces, so
 * switching between them needs no text update. The buttons are exposed for the owner to handle, as
 * no click is handled here.
 */
using System.Numerics;
using Engine.UI;
using Game.Foundation.UI;

namespace Game.WordGame.Board;

/// <summary>
/// The next-level header of the classic and bank screens: a face for an open level and a face for the locked one,
/// each with the level number and word, between a previous and a next button.
/// </summary>
public class LevelWidget : Widget
{
    public LevelWidget(string? name = null) : base(name ?? "LevelWidget")
    {
        SetSize(Theme.PlayFieldWidth, 64);
        PrevLevelButton = Add(Button.Secondary("PrevLevelButton", "\u2039"));
        PrevLevelButton.Place(new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(Theme.MinTouchTarget, Theme.MinTouchTarget), new Vector2(0, 0.5f));
        PrevLevelButton.CornerRadius = Theme.PillRadius;
        NextLevelButton = Add(Button.Secondary("NextLevelButton", "\u203A"));
        NextLevelButton.Place(new Vector2(1, 0.5f), new Vector2(0, 0), new Vector2(Theme.MinTouchTarget, Theme.MinTouchTarget), new Vector2(1, 0.5f));
        NextLevelButton.CornerRadius = Theme.PillRadius;

        LastAvailableWidget = Add(new Button("LastAvailableWidget", null, Theme.PanelOnDark, Theme.PanelOnDark.Fade(1.6f))
            { CornerRadius = Theme.ButtonRadius });
        // Both faces use the same insets, leaving 56 units on each side for the arrow buttons, so
        // switching faces does not move the header.
        LastAvailableWidget.Stretch(56, 0, 56, 0);
        (LevelNumberTextWhenAvailable, LevelWordTextWhenAvailable) = Face(LastAvailableWidget, Theme.TextOnDark);

        // Starts inactive to match the active open face, so the header begins in the enabled
        // state.
        LastUnavailableWidget = Add(new Button("LastUnavailableWidget", null, Theme.Disabled.WithAlpha(0.35f), Theme.Disabled.WithAlpha(0.5f))
            { CornerRadius = Theme.ButtonRadius, Active = false });
        LastUnavailableWidget.Stretch(56, 0, 56, 0);
        (LevelNumberTextWhenUnavailable, LevelWordTextWhenUnavailable) = Face(LastUnavailableWidget, Theme.TextOnDark.WithAlpha(0.7f));
    }

    /// <summary>
    /// Adds the number and word labels to a face and returns them for the constructor to keep.
    /// Sharing it gives both faces the same layout, with only the text colour differing.
    /// </summary>
    private static (Label Number, Label Word) Face(Widget face, Engine.Rendering.Color color)
    {
        var number = face.Add(new Label("LevelNumber", "", Theme.Caption, color));
        number.StretchTop(22, 6);
        var word = face.Add(new Label("LevelWord", "", Theme.Body, color) { Bold = true, BestFit = true, MinFontSize = 12 });
        word.StretchTop(28, 28, 8, 8);
        return (number, word);
    }

    public Label LevelNumberTextWhenAvailable { get; }
    public Label LevelWordTextWhenAvailable { get; }
    public Label LevelNumberTextWhenUnavailable { get; }
    public Label LevelWordTextWhenUnavailable { get; }
    public Button PrevLevelButton { get; }
    public Button NextLevelButton { get; }
    public Button LastAvailableWidget { get; }
    public Button LastUnavailableWidget { get; }

    /// <summary>True shows the open-level face, false the locked one.</summary>
    public bool Enabled
    {
        // Reads the open face alone, which is enough while the two are switched through this
        // property; setting a face's active state directly can make them disagree.
        get => LastAvailableWidget.Active;
        set
        {
            LastAvailableWidget.Active = value;
            LastUnavailableWidget.Active = !value;
        }
    }

    /// <summary>
    /// Changes whether the button can be pressed, not whether it is present, so the header keeps
    /// its shape at the first and last level.
    /// </summary>
    public bool NextAvailable { get => NextLevelButton.Interactable; set => NextLevelButton.Interactable = value; }
    public bool PrevAvailable { get => PrevLevelButton.Interactable; set => PrevLevelButton.Interactable = value; }

    public string LevelNumberText
    {
        // Reads one label for both, which holds as long as texts are set through this property
        // rather than on a single label.
        get => LevelNumberTextWhenAvailable.Text;
        set { LevelNumberTextWhenAvailable.Text = value; LevelNumberTextWhenUnavailable.Text = value; }
    }

    public string LevelWordText
    {
        get => LevelWordTextWhenAvailable.Text;
        // Writes the hidden face too, so the right word is already there when the level's state
        // changes.
        set { LevelWordTextWhenAvailable.Text = value; LevelWordTextWhenUnavailable.Text = value; }
    }
}
