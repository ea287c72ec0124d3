using Engine.Core;

namespace Engine.Audio;

/// <summary>Feeds the host's audio once a frame, late, after the game has asked for this frame's sounds.</summary>
public sealed class AudioPump : IEngineSystem
{
    private readonly Func<IAudio> _audio;

    public AudioPump(Func<IAudio> audio) => _audio = audio;

    public int Order => 10_000;
    public void Update(GameClock clock) { }
    public void LateUpdate(GameClock clock) => _audio().Update();
    /// <summary>Streamed music is fed often enough that its buffers never run dry.</summary>
    public double SecondsUntilDue(GameClock clock) => _audio().StreamsMusic ? 0.04 : double.PositiveInfinity;
    public void Shutdown() => _audio().StopMusic();
}
