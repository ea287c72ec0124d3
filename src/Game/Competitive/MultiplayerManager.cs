using System.Collections;
using Game.Foundation;

namespace Game.Competitive;

/// <summary>The duel data loaded at start-up: the simulated players' nickname lists of the current language.</summary>
public class MultiplayerManager
{
    public static List<string>? MaleNicknames { get; private set; }
    public static List<string>? FemaleNicknames { get; private set; }

    /// <summary>Loads "male_nicknames" then "female_nicknames"; ends one frame after the second file.</summary>
    public static IEnumerator InitializeCoroutine()
    {
        string? male = null, female = null;
        yield return FileLoader.LoadFileAsync("male_nicknames", t => male = t, false, false);
        yield return FileLoader.LoadFileAsync("female_nicknames", t => female = t, false, false);
        MaleNicknames = Split(male);
        FemaleNicknames = Split(female);
        yield return null;
    }

    private static List<string>? Split(string? text) =>
        string.IsNullOrEmpty(text) ? null : text.Split(new[] { '\n', '\r' }, StringSplitOptions.RemoveEmptyEntries).ToList();
}
