namespace Engine.Audio;

/// <summary>The two sources the game mixes: one music track and any number of short effects.</summary>
public enum AudioChannel { Music, Effects }
