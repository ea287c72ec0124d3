using Game.Foundation.Audio;

namespace Game.WordGame.Classic;

/// <summary>The play screens' sounds, through the sound manager; tests may listen in.</summary>
public static class ClassicSounds
{
    public static Action WordConfirmed { get; set; } = () => AudioManager.Instance?.PlayWordConfirmed();
    public static Action WordAlreadyConfirmed { get; set; } = () => AudioManager.Instance?.PlayWordAlreadyConfirmed();
    public static Action WordDiscarded { get; set; } = () => AudioManager.Instance?.PlayWordDiscarded();
    public static Action StarAchieved { get; set; } = () => AudioManager.Instance?.PlayStarAchieved();
    public static Action ButtonClick { get; set; } = () => AudioManager.Instance?.PlayButtonClick();
}
