using Engine.Core;

namespace Services.Ads;

/// <summary>Without a window: the clip "plays" for its length on the game clock (unscaled) and completes; <see cref="Interrupt"/> closes it early.</summary>
public sealed class HeadlessAdPresenter : IAdPresenter
{
    private AdClip? _clip;
    private Action<AdOutcome>? _done;
    private double _left;

    public bool Showing => _clip != null;
    public double SecondsLeft => _left;

    public void Present(AdClip clip, Action<AdOutcome> done)
    {
        _clip = clip;
        _done = done;
        _left = clip.LengthSeconds;
    }

    public void Update(GameClock clock)
    {
        if (_clip == null) return;
        _left -= clock.UnscaledDeltaTime;
        if (_left <= 0) Finish(AdOutcome.Completed);
    }

    public void Interrupt()
    {
        if (_clip != null) Finish(AdOutcome.Interrupted);
    }

    private void Finish(AdOutcome outcome)
    {
        var done = _done;
        _clip = null;
        _done = null;
        done?.Invoke(outcome);
    }
}
