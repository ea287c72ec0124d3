namespace Game.WordGame.Classic;

/// <summary>
/// A message a level screen opens on the message screen: its prepared layout (none for the plain one), title and
/// text, whether it replaces the confirmation under it, and the message that opens when it closes.
/// </summary>
public sealed record ClassicMessage(int? PreSavedMessage, string Title, string Message, bool HideConfirmation = false, ClassicMessage? Next = null)
{
    public const int HINT_CONFIRM = 0;
    public const int HELP_CONFIRM = 1;
    public const int LEVEL_LOCKED = 3;
    public const int NEW_RECORD = 5;
    public const int HINT_INTRO = 7;
    public const int HELP_INTRO = 8;
    public const int RESET_PLAY_DATA = 18;
}
