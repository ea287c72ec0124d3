namespace Game.Online.Analytics;

/// <summary>The attribution service's settings at start. The key is never part of the text form.</summary>
public sealed record AttributionConfig(string DevKey, string AppId, bool IsDebug, string CustomerUserId)
{
    public override string ToString() => $"AttributionConfig {{ AppId = {AppId}, IsDebug = {IsDebug}, CustomerUserId = {CustomerUserId} }}";
}
