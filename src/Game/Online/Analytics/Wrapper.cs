namespace Game.Online.Analytics;

/// <summary>Lists of event names as remote configuration holds them: {"Items":[...]}.</summary>
public sealed class Wrapper<T>
{
    public T[] Items { get; set; } = Array.Empty<T>();

    /// <summary>Replaces <see cref="Items"/> with the JSON's; an empty text leaves them as they were.</summary>
    public void FillWithString(string? json)
    {
        if (string.IsNullOrEmpty(json)) return;
        var parsed = Engine.Json.JsonRecord.FromJson<Wrapper<T>>(json);
        Items = parsed?.Items ?? Array.Empty<T>();
    }
}
