using Engine.Core;
using Engine.Scenes;
using Game.Foundation;

namespace Game.Online.Database;

/// <summary>
/// Races an operation against a fixed delay on the game's unscaled clock. Whichever ends first decides; the
/// other's end is then ignored. Everything runs on the main thread.
/// </summary>
public sealed class TimedRace
{
    private bool _decided;
    private Engine.Routines.TimerHandle _timer;

    public bool TimedOut { get; private set; }

    private TimedRace() { }

    /// <summary>
    /// Starts the delay; <paramref name="onTimeout"/> runs when it ends first. Call <see cref="Finish"/> when the
    /// operation ends: it returns true when the operation won the race.
    /// </summary>
    public static TimedRace Start(int delayMillis, Action onTimeout)
    {
        var race = new TimedRace();
        void Expire()
        {
            if (race._decided) return;
            race._decided = true;
            race.TimedOut = true;
            onTimeout();
        }
        var timers = SceneSystem.Current?.Timers;
        if (timers != null) race._timer = timers.After(delayMillis / 1000f, Expire, unscaled: true);
        else
        {
            var dispatcher = MainThread.Dispatcher;
            _ = Task.Delay(delayMillis).ContinueWith(_ => dispatcher.Enqueue(Expire), TaskScheduler.Default);
        }
        return race;
    }

    public bool Finish()
    {
        if (_decided) return false;
        _decided = true;
        if (_timer.IsValid) SceneSystem.Current?.Timers.Cancel(_timer);
        return true;
    }
}
