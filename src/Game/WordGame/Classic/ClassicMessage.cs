namespace Game.WordGame.Classic;

/// <summary>
/// A message the classic screen opens on the message screen: its prepared layout (none for the plain one), title
/// and text, and whether it replaces the confirmation under it.
/// </summary>
public sealed record ClassicMessage(int? PreSavedMessage, string Title, string Message, bool HideConfirmation = false)
{
    public const int HELP_CONFIRM = 1;
    public const int LEVEL_LOCKED = 3;
    public const int NEW_RECORD = 5;
    public const int RESET_PLAY_DATA = 18;
}
