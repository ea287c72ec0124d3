namespace Game.WordGame;

/// <summary>A stopwatch over the word game's monotonic real-time source, so tests can drive it by hand.</summary>
internal sealed class ClockStopwatch
{
    private double _startedAt;
    private double _accumulated;

    public bool IsRunning { get; private set; }

    public double ElapsedSeconds => _accumulated + (IsRunning ? WordGameServices.RealTime() - _startedAt : 0);

    public void Start()
    {
        if (IsRunning) return;
        _startedAt = WordGameServices.RealTime();
        IsRunning = true;
    }

    public void Stop()
    {
        if (!IsRunning) return;
        _accumulated += WordGameServices.RealTime() - _startedAt;
        IsRunning = false;
    }

    public void Reset()
    {
        IsRunning = false;
        _accumulated = 0;
    }

    public void Restart()
    {
        Reset();
        Start();
    }
}
