namespace Game.Online.Messaging;

/// <summary>Where a push message or a link came from, and whether the game was already running when it came.</summary>
[Flags]
public enum MessageType
{
    NONE = 0,
    /// <summary>A push message in the first second after the push manager started: it started the game.</summary>
    FCM_NOTRUNNING = 1,
    /// <summary>A link in the first second after the link manager started.</summary>
    DEEPLINK_NOTRUNNING = 2,
    /// <summary>A later push message without a notification part.</summary>
    FCM_BACKGROUND = 4,
    /// <summary>A later push message with a notification part.</summary>
    FCM_FOREGROUND = 8,
    DEEPLINK_BACKGROUND = 16,
    FOREGROUND = FCM_FOREGROUND,
    BACKGROUND = FCM_BACKGROUND | DEEPLINK_BACKGROUND,
    NOTRUNNING = FCM_NOTRUNNING | DEEPLINK_NOTRUNNING,
    RUNNING = FCM_BACKGROUND | FCM_FOREGROUND | DEEPLINK_BACKGROUND,
}
