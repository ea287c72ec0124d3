/*
 * One-line string tests; the search compares ordinally, so the current culture never affects it.
 */
namespace Game.Foundation;

public static class StringExtensions
{
    public static bool IsString(object? value) => value is string;

    public static bool ContainsIgnoreCase(this string source, string toCheck) =>
        source.Contains(toCheck, StringComparison.OrdinalIgnoreCase);
}
