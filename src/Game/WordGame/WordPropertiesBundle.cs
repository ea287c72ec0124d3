namespace Game.WordGame;

/// <summary>One dictionary word's record.</summary>
public sealed class WordPropertiesBundle
{
    public bool? InGame { get; set; }
    public string? Description { get; set; }
    public bool? Valid { get; set; }
    /// <summary>True for a remote extra word.</summary>
    public bool Remote { get; set; }

    public static WordPropertiesBundle FromFile(string? description) =>
        new() { InGame = true, Description = description, Valid = true, Remote = false };
}
