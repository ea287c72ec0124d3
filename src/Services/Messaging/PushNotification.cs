/*
 * Carries a push message's title and body, either of which may be null.
 */
namespace Services.Messaging;

public sealed record PushNotification(string? Title, string? Body);
