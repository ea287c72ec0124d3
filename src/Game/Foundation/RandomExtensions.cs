namespace Game.Foundation;

public static class RandomExtensions
{
    /// <summary>One element chosen uniformly; the list must not be empty.</summary>
    public static T Random<T>(this IReadOnlyList<T> list) => list[System.Random.Shared.Next(list.Count)];

    public static T Random<T>(this List<T> list) => list[System.Random.Shared.Next(list.Count)];

    public static T Random<T>(this T[] list) => list[System.Random.Shared.Next(list.Length)];
}
