namespace Services.Messaging;

/// <summary>A push message: its data entries, and a notification part when it has one.</summary>
public sealed record PushMessage(IReadOnlyDictionary<string, string> Data, PushNotification? Notification);
