namespace Game.WordGame;

/// <summary>What the word game reports to the analytics sink.</summary>
public interface IWordGameAnalytics
{
    /// <summary>An event with typed parameters (int, long, float, double, string).</summary>
    void SendEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters);
    /// <summary>A category/action hit with a label and a value.</summary>
    void SendEventHit(string category, string action, string label, long value);
    void SetUserProperty(string name, string value);
}
