/*
 * Records requests in place of playing them: effect paths pile up in a list, the current track is
 * a path plus a paused flag, and volume and mute go to a private mixer, so clamping still applies.
 */
namespace Engine.Audio;

/// <summary>Silence that still remembers what was asked, so headless runs and tests can check the game's requests.</summary>
public sealed class NullAudio : IAudio
{
    private readonly AudioMixer _mixer = new();
    private readonly List<string> _effects = new();
    private bool _musicPaused;

    public bool Available => false;
    public string? CurrentMusic { get; private set; }
    public bool MusicPlaying => CurrentMusic != null && !_musicPaused;
    /// <summary>Every effect asked for, in order.</summary>
    public IReadOnlyList<string> PlayedEffects => _effects;

    /// <summary>
    /// The path is recorded even when the channel is muted or the volume is 0; volume and pitch are
    /// dropped.
    /// </summary>
    public void PlayEffect(string assetPath, float volume = 1f, float pitch = 1f) => _effects.Add(assetPath);
    public void StopEffects() { }

    public void PlayMusic(string assetPath, bool loop = true)
    {
        CurrentMusic = assetPath;
        _musicPaused = false;
    }

    public void StopMusic()
    {
        CurrentMusic = null;
        _musicPaused = false;
    }

    /// <summary>
    /// Pausing with no track leaves the flag false, and PlayMusic and StopMusic clear it, so a new
    /// track never starts out paused.
    /// </summary>
    public void PauseMusic() => _musicPaused = CurrentMusic != null;
    public void ResumeMusic() => _musicPaused = false;

    public float GetVolume(AudioChannel channel) => _mixer.GetVolume(channel);
    public void SetVolume(AudioChannel channel, float volume) => _mixer.SetVolume(channel, volume);
    public bool IsMuted(AudioChannel channel) => _mixer.IsMuted(channel);
    public void SetMuted(AudioChannel channel, bool muted) => _mixer.SetMuted(channel, muted);

    public void Update() { }
    public void Dispose() { }
}
