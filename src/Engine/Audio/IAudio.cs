namespace Engine.Audio;

/// <summary>
/// Sound by asset path ("sounds/click.wav", "music/menu.ogg"), WAV or OGG. Missing files and a machine without
/// an audio device are silence, never an error. Volume and mute are per channel and independent.
/// </summary>
public interface IAudio : IDisposable
{
    /// <summary>False when nothing can be heard (no device, or headless).</summary>
    bool Available { get; }

    /// <summary>Plays an effect; the same effect may overlap itself. <paramref name="volume"/> scales the channel volume.</summary>
    void PlayEffect(string assetPath, float volume = 1f, float pitch = 1f);
    void StopEffects();

    /// <summary>Starts a track, replacing the current one; playing the current track again keeps it going.</summary>
    void PlayMusic(string assetPath, bool loop = true);
    void StopMusic();
    void PauseMusic();
    void ResumeMusic();
    /// <summary>The asset path of the track playing or paused; null when none.</summary>
    string? CurrentMusic { get; }

    float GetVolume(AudioChannel channel);
    /// <summary>0 to 1; values outside are clamped.</summary>
    void SetVolume(AudioChannel channel, float volume);
    bool IsMuted(AudioChannel channel);
    void SetMuted(AudioChannel channel, bool muted);

    /// <summary>Keeps streamed music fed; called once a frame.</summary>
    void Update();
    /// <summary>Music is streaming and needs <see cref="Update"/> to keep playing.</summary>
    bool StreamsMusic => false;
}
