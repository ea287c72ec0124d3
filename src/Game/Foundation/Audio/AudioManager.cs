/*
 * Plays the game's background loop and short sounds through one audio backend, and keeps the
 * player's two mute switches in stored preferences. Awake publishes the instance, picks first-run
 * defaults and applies volumes and mutes; Start then begins the loop. The loop is started even
 * when music is muted, because muting acts on the channel and not on playback. The named play
 * methods pair a clip with its scale and go through Play, some after a delay. The stored switches
 * are the lasting state, and RefreshVolumes brings the channels back in line with them.
 */
using System.Collections;
using Engine.Audio;
using Engine.Core;
using Engine.Routines;
using Engine.Scenes;
using Engine.Storage;
using Game.Online.RemoteConfig;

namespace Game.Foundation.Audio;

/// <summary>
/// Music and sound effects with the player's two switches. The music channel carries the background loop and the
/// effects channel every short sound; each effect plays at the effects volume times its own scale.
/// </summary>
public sealed class AudioManager : Behaviour
{
    public const float MUSIC_VOLUME_DEFAULT = 1.0f;
    public const float SFX_VOLUME_DEFAULT = 0.65f;
    public const string MuteMusicKey = "MuteMusic";
    public const string MuteSoundsKey = "MuteSounds";
    public const string ManuallySwitchedKey = "ManuallySwitched";

    public string buttonClick = "sounds/button_click.wav";
    public string letterTileClick = "sounds/letter_tile.wav";
    public string starAchieved = "sounds/star_achieved.wav";
    public string wordConfirmed = "sounds/word_confirmed.wav";
    public string wordDiscarded = "sounds/word_discarded.wav";
    public string wordAlreadyConfirmed = "sounds/word_already_confirmed.wav";
    public string myCrownFalling = "sounds/my_crown_falling.wav";
    public string opponentCrownFalling = "sounds/opponent_crown_falling.wav";
    public string diplomaGetting = "sounds/diploma_getting.wav";
    public string diplomaLosing = "sounds/diploma_losing.wav";
    public string coin = "sounds/coin.wav";
    public string music = "sounds/music_calm_loop.wav";

    public static AudioManager? Instance { get; private set; }

    /// <summary>The audio the manager plays through; the host's unless set.</summary>
    public IAudio Audio
    {
        // Resolved on first use and then kept, so a later change of host is not picked up; a
        // replacement has to come through the setter.
        get => _audio ??= EngineHost.Current?.Audio ?? new NullAudio();
        set => _audio = value;
    }

    /// <summary>How many app starts the player-data store counted (new players get their own default).</summary>
    public static Func<int> StartedAmount { get; set; } = StoredStartedAmount;

    public static void ResetHooks() => StartedAmount = StoredStartedAmount;

    /// <summary>
    /// A missing count reads as 0, which Awake treats as a new player.
    /// </summary>
    private static int StoredStartedAmount() => Prefs.GetInt("StartedAmount", 0);

    private IAudio? _audio;

    protected override void Awake()
    {
        Instance = this;
        // Runs only while neither switch is stored. The setters below write both keys, so the
        // default is chosen once and later launches keep the stored values.
        if (!Prefs.HasKey(MuteMusicKey) && !Prefs.HasKey(MuteSoundsKey))
        {
            // A count of 0 or 1 takes the new-player default, 2 or more the other.
            bool muted = StartedAmount() < 2
                ? RCManager.GetBool(RCManager.NEW_USERS_SOUND_DEFAULT_MUTED)
                : RCManager.GetBool(RCManager.OLD_USERS_SOUND_DEFAULT_MUTED);
            MuteMusic = muted;
            MuteSounds = muted;
        }
        RefreshVolumes();
    }

    protected override void Start() => StartMusic();

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this one: a newer manager that replaced it in
        // its own Awake must stay reachable.
        if (Instance == this) Instance = null;
    }

    public bool MuteMusic
    {
        get => Prefs.GetBool(MuteMusicKey, false);
        set
        {
            Audio.SetMuted(AudioChannel.Music, value);
            Prefs.SetBool(MuteMusicKey, value);
            // Two seconds after muting, the loop is restarted unheard, so a later unmute finds it
            // playing from a fresh start instead of where it was silenced.
            if (value) Invoke(RestartMusic, 2f);
        }
    }

    public bool MuteSounds
    {
        get => Prefs.GetBool(MuteSoundsKey, false);
        set
        {
            Audio.SetMuted(AudioChannel.Effects, value);
            Prefs.SetBool(MuteSoundsKey, value);
        }
    }

    /// <summary>The player used a switch in the settings screen.</summary>
    public bool ManuallySwitched
    {
        // Stored apart from the mute setters, which also run for the defaults in Awake; a caller
        // must set it to record the player's own choice.
        get => Prefs.GetBool(ManuallySwitchedKey, false);
        set => Prefs.SetBool(ManuallySwitchedKey, value);
    }

    public void RefreshVolumes()
    {
        Audio.SetVolume(AudioChannel.Music, MUSIC_VOLUME_DEFAULT);
        Audio.SetVolume(AudioChannel.Effects, SFX_VOLUME_DEFAULT);
        Audio.SetMuted(AudioChannel.Music, MuteMusic);
        Audio.SetMuted(AudioChannel.Effects, MuteSounds);
    }

    /// <summary>
    /// Mutes the channels without touching the preferences, so the player's choice survives. Calls
    /// do not nest: a single cancel restores the stored state, and setting either switch meanwhile
    /// applies to its channel at once.
    /// </summary>
    public void MuteAllSoundsTemporary()
    {
        Audio.SetMuted(AudioChannel.Music, true);
        Audio.SetMuted(AudioChannel.Effects, true);
    }

    public void CancelTemporarySoundsMute() => RefreshVolumes();

    /// <summary>Starts the background loop on the music channel; what is heard follows <see cref="MuteMusic"/>.</summary>
    public void StartMusic() => Audio.PlayMusic(music, loop: true);

    private void RestartMusic()
    {
        Audio.StopMusic();
        StartMusic();
    }

    public void PlayDelayed(string clip, float delay, float volumeScale)
    {
        // A zero or negative delay plays at once, without a routine.
        if (delay <= 0) Play(clip, volumeScale);
        else StartRoutine(PlayAfter(clip, delay, volumeScale));
    }

    private IEnumerator PlayAfter(string clip, float delay, float volumeScale)
    {
        yield return new WaitForSeconds(delay);
        Play(clip, volumeScale);
    }

    private void Play(string clip, float volumeScale) => Audio.PlayEffect(clip, volumeScale);

    /// <summary>
    /// The scale multiplies the effects volume: 0.65 × 0.5 gives 0.325 here.
    /// </summary>
    public void PlayButtonClick() => Play(buttonClick, 0.5f);
    public void PlayLetterTileClick() => Play(letterTileClick, 1.0f);
    public void PlayLetterTileUnClick() => Play(letterTileClick, 1.0f);
    public void PlayStarAchieved() => Play(starAchieved, 0.4f);
    public void PlayWordConfirmed() => Play(wordConfirmed, 0.6f);
    public void PlayWordDiscarded() => Play(wordDiscarded, 0.35f);
    public void PlayWordAlreadyConfirmed() => Play(wordAlreadyConfirmed, 0.6f);
    public void PlayMyCrownFalling() => PlayDelayed(myCrownFalling, 0.14f, 0.6f);
    public void PlayOpponentCrownFalling() => PlayDelayed(opponentCrownFalling, 0.27f, 0.6f);
    public void PlayDiplomaGetting() => PlayDelayed(diplomaGetting, 0.1f, 0.7f);
    public void PlayDiplomaLosing() => Play(diplomaLosing, 0.6f);
    /// <summary>Coins counted into a balance.</summary>
    public void PlayCoin() => Play(coin, 0.5f);
}
