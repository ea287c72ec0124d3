namespace Game.Foundation;

public static class ArrayExtensions
{
    /// <summary>Each value divided by the sum of all of them; the sum is taken once, when the sequence is made.</summary>
    public static IEnumerable<float> NormalizeSum01(this IEnumerable<float> values)
    {
        var list = values as IReadOnlyList<float> ?? values.ToList();
        float sum = 0;
        for (int i = 0; i < list.Count; i++) sum += list[i];
        return list.Select(v => v / sum);
    }
}
