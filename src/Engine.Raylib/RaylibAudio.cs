/*
 * Plays short effects and one streamed music track through raylib, with volumes and mutes kept in
 * an AudioMixer. Effects are loaded on first use and cached by path, and each can overlap itself
 * through aliases. Music is a single stream that moves between stopped, playing and paused, and
 * Update must be called regularly to keep it fed. The constructor decides once whether a device is
 * available; without one, loading and playing are skipped, though the mixer settings and
 * CurrentMusic still change.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Resources;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Sound through the default audio device. Without a device every call is silence; a file that is missing or
/// unreadable is logged once and then ignored.
/// </summary>
public sealed class RaylibAudio : IAudio
{
    /// <summary>
    /// Counts the source itself, so an effect has at most three aliases.
    /// </summary>
    private const int VoicesPerEffect = 4;

    private readonly AudioMixer _mixer = new();
    /// <summary>
    /// A null value records a file that failed to load, so later plays neither retry nor log again.
    /// </summary>
    private readonly Dictionary<string, Voices?> _effects = new(StringComparer.Ordinal);
    private Music _music;
    /// <summary>
    /// Music is a struct without a null state, so _hasMusic tells whether _music holds a loaded
    /// stream.
    /// </summary>
    private bool _hasMusic, _musicPaused, _disposed;

    public bool Available { get; }
    /// <summary>
    /// Names the track last asked for, even when it could not be loaded or there is no device.
    /// </summary>
    public string? CurrentMusic { get; private set; }

    private sealed class Voices
    {
        public required Sound Source;
        public readonly List<Sound> Aliases = new();
        public int Next;
    }

    public RaylibAudio()
    {
        // The cheap check comes first, and the device is not opened when it fails.
        Available = LooksLikeAudioPresent() && TryOpenDevice();
        if (!Available) Log.Warning("no audio device: the game runs silent");
        // Playing music needs the new level pushed to it, while effects read the mixer at each
        // play.
        _mixer.Changed += channel => { if (channel == AudioChannel.Music) ApplyMusicVolume(); };
    }

    private static bool TryOpenDevice()
    {
        try
        {
            Rl.InitAudioDevice();
            // Streams hold about 0.19 s, so an idle window that feeds them every 0.04 s never lets music stutter.
            Rl.SetAudioStreamBufferSizeDefault(8192);
            return Rl.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>
    /// On Linux, probing a machine with no card and no sound server floods the console with driver errors;
    /// skip the probe when neither exists.
    /// </summary>
    private static bool LooksLikeAudioPresent()
    {
        if (!OperatingSystem.IsLinux()) return true;
        // A set PULSE_SERVER counts as present because the sound server it points to need not have
        // a socket in the runtime folder.
        if (Directory.Exists("/dev/snd") || Environment.GetEnvironmentVariable("PULSE_SERVER") != null) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return runtime != null && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public void PlayEffect(string assetPath, float volume = 1f, float pitch = 1f)
    {
        if (!Available || _disposed) return;
        float v = _mixer.Effective(AudioChannel.Effects) * Math.Clamp(volume, 0f, 1f);
        // A muted or zero-volume effect returns before Load, so it does not even read its file.
        if (v <= 0) return;
        if (Load(assetPath) is not { } voices) return;
        // Round-robin over aliases of one buffer so rapid repeats overlap instead of cutting each other off.
        Sound s;
        if (!Rl.IsSoundPlaying(voices.Source)) s = voices.Source;
        else
        {
            // Aliases are added only when needed. If the source keeps playing, plays two to four
            // create and use aliases 0, 1 and 2; the fifth has Next at 3, and 3 % 3 restarts alias
            // 0.
            if (voices.Aliases.Count < VoicesPerEffect - 1) voices.Aliases.Add(Rl.LoadSoundAlias(voices.Source));
            s = voices.Aliases[voices.Next++ % voices.Aliases.Count];
        }
        Rl.SetSoundVolume(s, v);
        Rl.SetSoundPitch(s, Math.Clamp(pitch, 0.25f, 4f));
        Rl.PlaySound(s);
    }

    private Voices? Load(string assetPath)
    {
        if (_effects.TryGetValue(assetPath, out var cached)) return cached;
        Voices? voices = null;
        if (ResolveSound(assetPath) is { } file)
        {
            var sound = Rl.LoadSound(file);
            if (Rl.IsSoundValid(sound)) voices = new Voices { Source = sound };
            else Log.Warning($"sound {assetPath} could not be decoded");
        }
        // Stored on failure too, which is what keeps the warnings to one per effect.
        _effects[assetPath] = voices;
        return voices;
    }

    private static string? ResolveSound(string assetPath)
    {
        // Lower-casing lets an extension such as .WAV pass the check.
        var ext = Path.GetExtension(assetPath).ToLowerInvariant();
        if (ext is not (".wav" or ".ogg"))
        {
            Log.Warning($"sound {assetPath}: only WAV and OGG are played");
            return null;
        }
        var path = PackageFiles.Resolve(assetPath);
        if (path == null || !File.Exists(path))
        {
            Log.Warning($"missing sound: {assetPath}");
            return null;
        }
        return path;
    }

    public void StopEffects()
    {
        foreach (var v in _effects.Values)
        {
            if (v == null) continue;
            Rl.StopSound(v.Source);
            foreach (var a in v.Aliases) Rl.StopSound(a);
        }
    }

    public void PlayMusic(string assetPath, bool loop = true)
    {
        if (_disposed) return;
        // Asking for the loaded track again does not restart it, only resumes it if paused; the
        // loop argument is then ignored. _hasMusic is tested as well because CurrentMusic is set
        // even when loading fails.
        if (CurrentMusic == assetPath && _hasMusic)
        {
            if (_musicPaused) ResumeMusic();
            return;
        }
        StopMusic();
        CurrentMusic = assetPath;
        if (!Available || ResolveSound(assetPath) is not { } file) return;
        var music = Rl.LoadMusicStream(file);
        if (!Rl.IsMusicValid(music))
        {
            Log.Warning($"music {assetPath} could not be decoded");
            return;
        }
        // Set before the copy into _music, since changing the local struct afterwards would not
        // reach the field.
        music.Looping = loop;
        _music = music;
        _hasMusic = true;
        _musicPaused = false;
        // Needs _hasMusic to be true already, and runs before playback so the track starts at the
        // right level.
        ApplyMusicVolume();
        Rl.PlayMusicStream(_music);
    }

    public void StopMusic()
    {
        if (_hasMusic)
        {
            Rl.StopMusicStream(_music);
            Rl.UnloadMusicStream(_music);
            _hasMusic = false;
        }
        _musicPaused = false;
        CurrentMusic = null;
    }

    public void PauseMusic()
    {
        // The guards in pause and resume make repeated calls harmless, as well as calls with no
        // track loaded.
        if (!_hasMusic || _musicPaused) return;
        Rl.PauseMusicStream(_music);
        _musicPaused = true;
    }

    public void ResumeMusic()
    {
        if (!_hasMusic || !_musicPaused) return;
        Rl.ResumeMusicStream(_music);
        _musicPaused = false;
    }

    private void ApplyMusicVolume()
    {
        if (_hasMusic) Rl.SetMusicVolume(_music, _mixer.Effective(AudioChannel.Music));
    }

    public float GetVolume(AudioChannel channel) => _mixer.GetVolume(channel);
    public void SetVolume(AudioChannel channel, float volume) => _mixer.SetVolume(channel, volume);
    public bool IsMuted(AudioChannel channel) => _mixer.IsMuted(channel);

    public void SetMuted(AudioChannel channel, bool muted)
    {
        _mixer.SetMuted(channel, muted);
        // An effect's volume is fixed when it starts, so muting has to stop those already
        // sounding.
        if (channel == AudioChannel.Effects && muted) StopEffects();
    }

    public bool StreamsMusic => _hasMusic && !_musicPaused;

    public void Update()
    {
        if (_hasMusic && !_musicPaused) Rl.UpdateMusicStream(_music);
    }

    public void Dispose()
    {
        if (_disposed) return;
        StopMusic();
        foreach (var v in _effects.Values)
        {
            if (v == null) continue;
            // Aliases share the source's sample data, so they are unloaded before it, and the
            // device is closed only after all sounds and music are gone.
            foreach (var a in v.Aliases) Rl.UnloadSoundAlias(a);
            Rl.UnloadSound(v.Source);
        }
        // Emptying the cache keeps a later StopEffects from touching unloaded sounds.
        _effects.Clear();
        if (Available) Rl.CloseAudioDevice();
        _disposed = true;
    }
}
