/*
 * Routes the play screens' sounds through replaceable static delegates. The static constructor
 * calls Reset before first use, so each delegate starts out set, and a replacement stays in force
 * for the whole process until Reset runs again.
 */
using System.Diagnostics.CodeAnalysis;
using Game.Foundation.Audio;

namespace Game.WordGame.Classic;

/// <summary>The play screens' sounds, through the sound manager; tests may listen in.</summary>
public static class ClassicSounds
{
    static ClassicSounds() => Reset();

    public static Action WordConfirmed { get; set; }
    public static Action WordAlreadyConfirmed { get; set; }
    public static Action WordDiscarded { get; set; }
    public static Action StarAchieved { get; set; }
    public static Action ButtonClick { get; set; }

    /// <summary>Puts every sound back on the sound manager.</summary>
    [MemberNotNull(nameof(WordConfirmed), nameof(WordAlreadyConfirmed), nameof(WordDiscarded), nameof(StarAchieved), nameof(ButtonClick))]
    public static void Reset()
    {
        // The instance is looked up on each call, so the sound is skipped while there is no
        // manager.
        WordConfirmed = () => AudioManager.Instance?.PlayWordConfirmed();
        WordAlreadyConfirmed = () => AudioManager.Instance?.PlayWordAlreadyConfirmed();
        WordDiscarded = () => AudioManager.Instance?.PlayWordDiscarded();
        StarAchieved = () => AudioManager.Instance?.PlayStarAchieved();
        ButtonClick = () => AudioManager.Instance?.PlayButtonClick();
    }
}
