using System.Diagnostics.CodeAnalysis;
using Game.Foundation.Audio;
using Game.Foundation.UI;

namespace Game.WordGame.LetterRow;

/// <summary>The play-field widgets' sounds and picked-tile colour, through the sound manager and the colour table.</summary>
public static class PlayFieldSounds
{
    static PlayFieldSounds() => Reset();

    public static Action LetterClick { get; set; }
    public static Action LetterUnclick { get; set; }
    public static Action ButtonClick { get; set; }

    /// <summary>Draws the picked-tile colour of a new word (its first pick).</summary>
    public static Action NextPickedTileColor { get; set; }

    public static Func<Engine.Rendering.Color> CurrentPickedTileColor { get; set; }

    /// <summary>Puts every hook back on the sound manager and the colour table.</summary>
    [MemberNotNull(nameof(LetterClick), nameof(LetterUnclick), nameof(ButtonClick), nameof(NextPickedTileColor), nameof(CurrentPickedTileColor))]
    public static void Reset()
    {
        LetterClick = () => AudioManager.Instance?.PlayLetterTileClick();
        LetterUnclick = () => AudioManager.Instance?.PlayLetterTileUnClick();
        ButtonClick = () => AudioManager.Instance?.PlayButtonClick();
        NextPickedTileColor = ColorsManager.UpdateCurrentColor;
        CurrentPickedTileColor = () => ColorsManager.PickedCharTileColor;
    }
}
