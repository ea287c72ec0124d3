namespace Game.Online.Analytics;

/// <summary>Lists of event names as remote configuration holds them: {"Items":[...]}.</summary>
public sealed class Wrapper<T>
{
    public T[] Items { get; set; } = Array.Empty<T>();

    /// <summary>Replaces <see cref="Items"/> with the JSON's; an empty text leaves them as they were.</summary>
    public void FillWithString(string? json)
    {
        if (string.IsNullOrEmpty(json)) return;
        // A bare list is read as the items themselves; anything else unreadable leaves the list empty.
        if (json.TrimStart().StartsWith('[') && Engine.Json.JsonRecord.TryFromJson<T[]>(json, out var items, out _))
            Items = items ?? Array.Empty<T>();
        else
            Items = Engine.Json.JsonRecord.FromJson<Wrapper<T>>(json)?.Items ?? Array.Empty<T>();
    }
}
