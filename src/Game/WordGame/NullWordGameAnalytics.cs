namespace Game.WordGame;

/// <summary>Drops every report; used until the analytics sink is wired in.</summary>
public sealed class NullWordGameAnalytics : IWordGameAnalytics
{
    public void SendEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters) { }
    public void SendEventHit(string category, string action, string label, long value) { }
    public void SetUserProperty(string name, string value) { }
}
