using Game.Foundation.Audio;
using Game.Foundation.UI;

namespace Game.WordGame.LetterRow;

/// <summary>The play-field widgets' sounds and picked-tile colour, through the sound manager and the colour table.</summary>
public static class PlayFieldSounds
{
    public static Action LetterClick { get; set; } = () => AudioManager.Instance?.PlayLetterTileClick();
    public static Action LetterUnclick { get; set; } = () => AudioManager.Instance?.PlayLetterTileUnClick();
    public static Action ButtonClick { get; set; } = () => AudioManager.Instance?.PlayButtonClick();

    /// <summary>Draws the picked-tile colour of a new word (its first pick).</summary>
    public static Action NextPickedTileColor { get; set; } = ColorsManager.UpdateCurrentColor;

    public static Func<Engine.Rendering.Color> CurrentPickedTileColor { get; set; } = () => ColorsManager.PickedCharTileColor;
}
