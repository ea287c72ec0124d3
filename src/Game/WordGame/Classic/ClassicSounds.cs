namespace Game.WordGame.Classic;

/// <summary>The play screens' sounds; the sound manager fills these in at start-up.</summary>
public static class ClassicSounds
{
    public static Action WordConfirmed { get; set; } = () => { };
    public static Action WordAlreadyConfirmed { get; set; } = () => { };
    public static Action WordDiscarded { get; set; } = () => { };
    public static Action StarAchieved { get; set; } = () => { };
    public static Action ButtonClick { get; set; } = () => { };
}
