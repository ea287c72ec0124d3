namespace Game.Online.Attribution;

/// <summary>Base of typed analytics events: enabled by default, parameters added one by one.</summary>
public abstract class AnalyticEventBase : IAnalyticEvent
{
    public virtual bool IsEnabledByDefault => true;
    public abstract string Name { get; }
    public virtual Dictionary<string, object?> Parameters { get; } = new(StringComparer.Ordinal);

    /// <summary>Sets a parameter: whole numbers as 64-bit integers, reals as doubles, texts unchanged; a key set again is replaced.</summary>
    public void AddParam(string key, object? value)
    {
        Parameters[key] = value switch
        {
            int i => (long)i,
            long l => l,
            float f => (double)f,
            double d => d,
            _ => value,
        };
    }
}
