/*
 * Plays one-shot sound effects through the engine's audio service and keeps the sound and music
 * switches in the preferences store. Callers get the object from Ensure, which puts it on a game
 * object that survives scene changes; Awake then registers it as the shared instance and OnDestroy
 * withdraws it. PlayStarFalling schedules a star sound that ends in PlaySingle, where the sound
 * switch is read at the moment of playing, so muting during the delay still silences it.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Scenes;
using Engine.Storage;

namespace Game.Foundation.Audio;

/// <summary>
/// The older process-long sound object: star sounds and the hooks that screens call when they open and close.
/// The background music belongs to <see cref="AudioManager"/>, so that what is heard follows the player's switch.
/// </summary>
public sealed class SoundManager : Behaviour
{
    public const float lowPitchRange = 0.95f;
    public const float highPitchRange = 1.05f;

    public string Star1 = "sounds/star_1.wav";
    public string Star2 = "sounds/star_2.wav";
    public string Star3 = "sounds/star_3.wav";
    public string ButtonClick = "sounds/button_click.wav";

    public static SoundManager? instance { get; private set; }

    /// <summary>
    /// Looked up on each use, so the silent object steps in whenever no engine host is current and
    /// callers need no null check.
    /// </summary>
    private IAudio Audio => EngineHost.Current?.Audio ?? NullAudioInstance;
    private static readonly IAudio NullAudioInstance = new NullAudio();

    /// <summary>Creates the process-long object once.</summary>
    public static SoundManager Ensure()
    {
        if (instance != null && !instance.IsDestroyed) return instance;
        var go = new GameObject("SoundManager");
        EngineObject.DontDestroyOnLoad(go);
        return go.AddComponent<SoundManager>();
    }

    protected override void Awake()
    {
        // A second live copy removes its own game object and leaves the first registered; a
        // destroyed holder does not block its successor.
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        // The check keeps a discarded duplicate from unregistering the live object.
        if (instance == this) instance = null;
    }

    public bool IsSoundsMute => !Prefs.GetBool("SoundsOn", true);
    public bool IsMusicMute => !Prefs.GetBool("MusicOn", true);

    public void SetSoundsMute(bool mute) => Prefs.SetBool("SoundsOn", !mute);

    public void SetMusicMute(bool mute) => SetMusicMute(mute, true);

    public void SetMusicMute(bool mute, bool startIfNeeded) => Prefs.SetBool("MusicOn", !mute);

    public void PlayMusic() { }

    public void TurnDownMusic() { }

    public void TurnUpMusic() { }

    public void PlayStarFalling(int star, float delay)
    {
        // Star indexes start at zero: 0 plays Star1 and 2 plays Star3. Any other index schedules
        // nothing.
        switch (star)
        {
            case 0: Invoke(PlayStar1, delay); break;
            case 1: Invoke(PlayStar2, delay); break;
            case 2: Invoke(PlayStar3, delay); break;
        }
    }

    public void PlayStar1() => PlaySingle(Star1);
    public void PlayStar2() => PlaySingle(Star2);
    public void PlayStar3() => PlaySingle(Star3);

    public void PlaySingle(string clip)
    {
        if (!IsSoundsMute) Audio.PlayEffect(clip);
    }

    public void StopCurrentSingle() => Audio.StopEffects();

    public void CancelDelayedStars() => CancelInvoke();

    public void PlayButtonClick() { }
}
