namespace Game.WordGame;

/// <summary>What a percent bar shows for a fraction: its label, its fill and the height of its marker.</summary>
public readonly record struct ProgressBarState(string Label, float Fill, float StickHeight)
{
    /// <summary>
    /// The bar for <paramref name="percent"/> (1 = 100 %): full at 1 or more, empty at 0 or less, otherwise the fill
    /// kept within the showing limits and the marker moved with it.
    /// </summary>
    public static ProgressBarState For(float percent, float botMinShowingProgress, float topMaxShowingProgress, float stickHeight0, float stickHeight100)
    {
        string label = ((int)(percent * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        if (percent >= 1f) return new ProgressBarState(label, 1f, stickHeight100);
        if (percent <= 0f) return new ProgressBarState(label, 0f, stickHeight0);
        float fill = MathF.Min(MathF.Max(percent, botMinShowingProgress), topMaxShowingProgress);
        return new ProgressBarState(label, fill, stickHeight0 + fill * (stickHeight100 - stickHeight0));
    }
}
