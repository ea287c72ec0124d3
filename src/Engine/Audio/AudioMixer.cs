/*
 * Keeps a volume and a mute flag per channel in two arrays indexed by the enum value, and raises
 * Changed once a setter has stored a value that differs from the old one.
 */
namespace Engine.Audio;

/// <summary>Per-channel volume and mute, shared by every <see cref="IAudio"/>.</summary>
public sealed class AudioMixer
{
    private readonly float[] _volume = { 1f, 1f };
    private readonly bool[] _muted = new bool[2];

    public event Action<AudioChannel> Changed = delegate { };

    public float GetVolume(AudioChannel channel) => _volume[(int)channel];

    public void SetVolume(AudioChannel channel, float volume)
    {
        // NaN needs its own case: Math.Clamp would return it unchanged, and a stored NaN never
        // equals itself, so each repeated set would raise Changed.
        float v = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        if (_volume[(int)channel] == v) return;
        _volume[(int)channel] = v;
        Changed(channel);
    }

    public bool IsMuted(AudioChannel channel) => _muted[(int)channel];

    public void SetMuted(AudioChannel channel, bool muted)
    {
        if (_muted[(int)channel] == muted) return;
        _muted[(int)channel] = muted;
        Changed(channel);
    }

    /// <summary>What the channel actually plays at: zero while muted.</summary>
    public float Effective(AudioChannel channel) => _muted[(int)channel] ? 0f : _volume[(int)channel];
}
