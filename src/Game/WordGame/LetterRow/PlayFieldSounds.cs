namespace Game.WordGame.LetterRow;

/// <summary>The sounds the play-field widgets make; the sound manager fills these in at start-up.</summary>
public static class PlayFieldSounds
{
    public static Action LetterClick { get; set; } = () => { };
    public static Action LetterUnclick { get; set; } = () => { };
    public static Action ButtonClick { get; set; } = () => { };

    /// <summary>The colour of the picked tiles of the word now being built; drawn anew with each word's first pick.</summary>
    public static Func<Engine.Rendering.Color> NextPickedTileColor { get; set; } = PickedTilePalette.Next;

    public static Func<Engine.Rendering.Color> CurrentPickedTileColor { get; set; } = () => PickedTilePalette.Current;

    public static void Reset()
    {
        LetterClick = () => { };
        LetterUnclick = () => { };
        ButtonClick = () => { };
        NextPickedTileColor = PickedTilePalette.Next;
        CurrentPickedTileColor = () => PickedTilePalette.Current;
    }
}
