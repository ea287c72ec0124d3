using Game.WordGame.LetterRow;

namespace Game.Competitive.Tournaments;

/// <summary>
/// The round's countdown on the game clock (the one the key cooldown reads, which tests drive by hand). A
/// survive round lengthens <see cref="Time"/>; the round ends when the time since the start reaches it.
/// </summary>
public sealed class TournamentRoundClock
{
    private double _start;
    private bool _running;

    /// <summary>Length of the round in seconds.</summary>
    public float Time { get; set; }

    public void ResetTimer() => _start = CooldownButton.GameTime();

    public void StartTimer()
    {
        _start = CooldownButton.GameTime();
        _running = true;
    }

    public void Stop() => _running = false;

    public double Remaining => _running ? Math.Max(0, Time - (CooldownButton.GameTime() - _start)) : 0;

    public bool IsStopped => !_running || CooldownButton.GameTime() - _start >= Time;

    /// <summary>"M:SS" of the time left, rounded up to whole seconds.</summary>
    public string Text
    {
        get
        {
            int s = (int)Math.Ceiling(Remaining);
            return $"{s / 60}:{s % 60:00}";
        }
    }
}
